/*
 * Drives a car's rigid body once per frame from LateUpdate, which picks a single mode: paused,
 * player at the wheel, parked or mission, police, or lane traffic. A driving mode fills inputY
 * (throttle) and inputX (steering), and Accelerate_steer_mechanics then turns them into forces and
 * a rotation, so it has to come last. Start caches components and saves the tuning; only after it
 * has run does OnEnable reset the car on each activation, which lets pooled cars be reused. Wheel
 * contact flags, isbrake and check_player carry state between these steps.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// The controller of every car: traffic on its lane loop, police chasing the player, parked and
/// mission cars, and whichever of them the player drives. Forces go on the car's own rigid body.
/// </summary>
public partial class main_car_ai_script : Behaviour
{
    public bool mission_car;
    public bool environment_car;
    /// <summary>
    /// Read afresh each frame by the traffic and police modes as throttle 0 instead of 1.
    /// BrakeApply sets it, while No_Brake and OnEnable clear it.
    /// </summary>
    public bool isbrake;
    public Transform path_ref;
    /// <summary>
    /// Index in the path's node list of the point being steered to. Set it and path_ref before
    /// activating the car, because OnEnable reads both to choose the heading.
    /// </summary>
    public int currentnode;
    public int next_node;
    public Vector3 relativevector;
    public GameObject Sensor_collider;
    /// <summary>
    /// Shared by all cars: a traffic car farther than this from the camera is switched off. Left at
    /// 0, it would switch off a traffic car at its first distance check.
    /// </summary>
    public static int radius_to_destroy_vehicle;
    public bool start_method_has_passed;
    public Vector3 manual_distance_car_ai;
    /// <summary>
    /// Holds the squared distance to the current node; distance_measure_sqrt holds the real one.
    /// The camera pair below works the same way.
    /// </summary>
    public float distance_measure;
    public float distance_measure_sqrt;
    public Camera cam;
    public Vector3 manual_distance_car_ai_cam;
    public float distance_measure_car_cam;
    public float distance_measure_sqrt_car_cam;
    public float inputY;
    public float inputX;
    public int tiresOnGround;
    public int FtiresOnGround;
    public int BtiresOnGround;
    /// <summary>
    /// The tuning in force now. It is overwritten with the player_ values when the player takes
    /// over, with 90 for police, and from horsepower_save when a car returns to traffic.
    /// </summary>
    public float horsepower;
    public float steering;
    public float tireGrip;
    public float horsepower_save;
    public float steering_save;
    public float tiregrip_save;
    public float player_horse_power;
    public float player_steering;
    public float player_tire_grip;
    public GameObject main_body_collider;
    /// <summary>
    /// Sideways and forward speed in the car's own axes, measured in Accelerate_steer_mechanics.
    /// Code that runs earlier in the frame, such as the stuck check, sees the previous frame's
    /// values.
    /// </summary>
    public float xVel;
    public float zVel;
    public bool touchLB;
    public bool touchLF;
    public bool touchRB;
    public bool touchRF;
    public Vector3 relative_vector;
    public GameObject Body;
    public GameObject Wheel_Meshes;
    public GameObject Wheel_Colliders;
    public GameObject Exploded_objects_parent;
    public float Car_health = 100;
    public GameObject[] all_exploding_objects = Array.Empty<GameObject>();
    /// <summary>
    /// Runs in step with rigid_for_exploded_objects, index for index. Null entries in
    /// all_exploding_objects are skipped, so an index here need not match that array.
    /// </summary>
    public List<Vector3> def_pos_for_exploded_objects = new();
    public List<Rigidbody> rigid_for_exploded_objects = new();
    public bool explode_once = true;
    public Collider[] blast_surrounding = Array.Empty<Collider>();
    public string tag_must = "Enemy";
    public GameObject car_health_down_smoke;
    public bool car_health_smoke_bool = true;
    public bool check_player;
    public bool police_car;
    /// <summary>
    /// True while the player's tuning is loaded. It makes the takeover run on one frame only, and
    /// tells the first traffic frame afterwards to restore the saved tuning.
    /// </summary>
    public bool once;
    public float m_horizontal_val;
    public float m_vertical_val;
    public GameObject center_of_mass;
    public AudioSource car_audio_source;
    public AudioSource car_collision_audiosource;
    public AudioClip car_horn;
    public AudioClip car_collide_sound;
    public AudioClip human_collide_sound;
    public GameObject car_Trigger;
    public float car_trigger_radius;
    public GameObject car_sit_transform;
    public GameObject car_door;
    public GameObject[] Drivers = Array.Empty<GameObject>();
    public GameObject Driver;
    public GameObject Player_Driver;
    public EnemySubscribe driver_enemy_subscribe_script;
    public Animator driver_anim;
    public Rigidbody driver_rigid;
    public CapsuleCollider driver_capsule;
    public NavAgent driver_agent;
    public Generic_Health_System driver_health_system;
    public GameObject collision_particle;
    public ParticleSystem particle_for_collision;
    public Path_maker path;
    public float speed;
    public Rigidbody car_rigidbody;
    public float car_speed_axis;
    public int rand_numb_generator_for_driver;
    public Transform target;
    public Vector3 manual_distance_police_car_ai;
    public float police_distance_measure;
    public float police_distance_measure_sqrt;
    public Transform police_idle_pos;
    public bool not_more_police;
    public ContactPoint point_hit;
    public Quaternion rot = Quaternion.Identity;
    public Vector3 pos;
    public bool pause_once;
    /// <summary>The blast effect copied where the car explodes (fire, smoke, flash, bang); scene.</summary>
    public GameObject explosion_effect;
    /// <summary>Closing speed (m/s) below which a car not driven by the player does another car no harm: queued cars hop up to about 5 m/s.</summary>
    public float crash_min_speed = 6f;

    public override void Start()
    {
        car_rigidbody = GetComponent<Rigidbody>();
        // A local position is measured from the marker's parent, so the marker must sit directly
        // under the car for this to be the right point.
        if (car_rigidbody != null && center_of_mass != null) car_rigidbody.CenterOfMass = center_of_mass.Transform.LocalPosition;
        if (collision_particle != null && collision_particle.Transform.ChildCount > 0)
            particle_for_collision = collision_particle.Transform.GetChild(0).GameObject.GetComponent<ParticleSystem>();
        start_method_has_passed = true;
        cam = Camera.Main;
        var player = GameObject.FindWithTag("Player");
        target = player != null ? player.Transform : null;

        if (GameObject.CompareTag("Five_Star"))
        {
            if (target != null) FaceFlat(target.Position);
        }
        else if (!mission_car && !environment_car)
        {
            // Switching the object off does not end this method: the driver and the caches below
            // are still prepared, ready for the next OnEnable.
            GameObject.SetActive(false);
        }

        if (car_Trigger != null)
        {
            // The radius is remembered because LateUpdate writes it back once the player has left
            // a traffic car.
            var sphere = car_Trigger.GetComponent<SphereCollider>();
            if (sphere != null) car_trigger_radius = sphere.Radius;
            if (car_Trigger.Transform.ChildCount > 1) police_idle_pos = car_Trigger.Transform.GetChild(1);
        }

        def_pos_for_exploded_objects.Clear();
        rigid_for_exploded_objects.Clear();
        for (int i = 0; i < all_exploding_objects.Length; i++)
        {
            var part = all_exploding_objects[i];
            if (part == null) continue;
            def_pos_for_exploded_objects.Add(part.Transform.LocalPosition);
            rigid_for_exploded_objects.Add(part.GetComponent<Rigidbody>());
        }

        // the last template is never drawn; with one template it is index 0
        int n = Drivers != null ? Drivers.Length : 0;
        rand_numb_generator_for_driver = n > 1 ? GameRandom.Range(0, n - 1) : 0;

        if (!environment_car && n > 0 && Drivers[rand_numb_generator_for_driver] != null && car_sit_transform != null)
        {
            Driver = Instantiate(Drivers[rand_numb_generator_for_driver], car_sit_transform.Transform.Position, Quaternion.Identity);
            if (GameObject.CompareTag("Five_Star"))
            {
                // This car stays active, and its first OnEnable returned early, so the driver has
                // to be seated and shown here. Other drivers stay hidden until their car is next
                // activated.
                SeatDriver();
                Driver.SetActive(true);
                SetLayer(main_body_collider, "five_star_cop");
            }
            else
            {
                Driver.SetActive(false);
            }
        }

        if (Driver != null)
        {
            driver_enemy_subscribe_script = Driver.GetComponent<EnemySubscribe>();
            driver_anim = Driver.GetComponent<Animator>();
            driver_rigid = Driver.GetComponent<Rigidbody>();
            driver_capsule = Driver.GetComponent<CapsuleCollider>();
            driver_agent = Driver.GetComponent<NavAgent>();
            driver_health_system = Driver.GetComponent<Generic_Health_System>();
        }

        inputY = xVel = zVel = 0;
        // Taken before any mode changes the tuning; these copies are what a traffic car returns to
        // after the player has driven it.
        horsepower_save = horsepower;
        steering_save = steering;
        tiregrip_save = tireGrip;
    }

    public override void OnEnable()
    {
        if (!start_method_has_passed) return; // the activation while cloning does nothing

        // A reused car must look and behave as new, so health, visible parts and the one-shot
        // smoke and explosion flags are all put back.
        Car_health = 100;
        if (car_rigidbody != null) car_rigidbody.IsKinematic = false;
        if (Exploded_objects_parent != null) Exploded_objects_parent.SetActive(false);
        if (Body != null) Body.SetActive(true);
        if (Wheel_Meshes != null) Wheel_Meshes.SetActive(true);
        if (Wheel_Colliders != null) Wheel_Colliders.SetActive(true);
        if (car_Trigger != null) car_Trigger.SetActive(true);
        explode_once = true;
        car_health_smoke_bool = true;
        check_player = false;

        if (Driver != null)
        {
            SeatDriver();
            if (driver_enemy_subscribe_script != null) driver_enemy_subscribe_script.types_of_ai = AI_Types.Sit_in_car;
            Driver.SetActive(true);
            if (driver_enemy_subscribe_script != null) driver_enemy_subscribe_script.ai_behaviour_action = AI_Behaviour_Actions.Sit_Car;
            if (driver_anim != null) driver_anim.SetBool("Sit_Idle_In_Car", true);
            // The driver must ride with the seat: a kinematic body ignores forces, a disabled
            // capsule cannot push against the car, and a disabled agent does not walk the figure
            // away.
            if (driver_rigid != null) driver_rigid.IsKinematic = true;
            if (driver_capsule != null) driver_capsule.Enabled = false;
            if (driver_agent != null) driver_agent.Enabled = false;
            if (driver_health_system != null) driver_health_system.health = 100;
        }

        isbrake = false;
        Clear_stuck_state();

        if (environment_car) return;
        if (police_car)
        {
            if (Sensor_collider != null) Sensor_collider.SetActive(false);
            SetLayer(main_body_collider, "five_star_cop");
            return;
        }
        path = path_ref != null ? path_ref.GetComponent<Path_maker>() : null;
        if (path != null && path.optimized_list_of_nodes.Count > 0)
        {
            var nodes = path.optimized_list_of_nodes;
            // Faces the node after currentnode, wrapping at the end: with 5 nodes, 2 looks to 3
            // and 4 looks to 0. This suits a car placed on currentnode, where the direction to
            // that node itself would be undefined.
            int next = currentnode >= nodes.Count - 1 ? 0 : currentnode + 1;
            FaceFlat(nodes[next].Position);
        }
    }

    /// <summary>
    /// Order matters here: pause comes before everything, damage and wheel counts before driving.
    /// check_player is tested ahead of the car's kind, so the player's controls win in any car.
    /// </summary>
    public override void LateUpdate()
    {
        if (Pause_functionality.pause)
        {
            // A kinematic body holds still during the pause, and returning early freezes the stuck
            // timers too. pause_once makes the release happen once, on the first frame after the
            // pause.
            if (car_rigidbody != null) car_rigidbody.IsKinematic = true;
            pause_once = true;
            return;
        }
        if (pause_once)
        {
            if (car_rigidbody != null) car_rigidbody.IsKinematic = false;
            pause_once = false;
        }

        // Smoke is tested first and the explosion is an else, so they take separate frames: a hit
        // from 40 to -5 smokes on this frame and explodes on the next.
        if (Car_health <= 10 && car_health_smoke_bool)
        {
            if (car_health_down_smoke != null) car_health_down_smoke.SetActive(true);
            car_health_smoke_bool = false;
        }
        else if (Car_health <= 0 && explode_once)
        {
            Explode();
            explode_once = false;
        }

        tiresOnGround = (touchLB ? 1 : 0) + (touchLF ? 1 : 0) + (touchRB ? 1 : 0) + (touchRF ? 1 : 0);
        FtiresOnGround = (touchLF ? 1 : 0) + (touchRF ? 1 : 0);
        BtiresOnGround = (touchLB ? 1 : 0) + (touchRB ? 1 : 0);

        if (check_player)
        {
            if (!once)
            {
                horsepower = player_horse_power;
                steering = player_steering;
                tireGrip = player_tire_grip;
                if (environment_car)
                {
                    // A parked car is detached from its scene parent, keeping its world pose, so
                    // it can drive off without being tied to that group's movement or visibility.
                    Transform.SetParent(null, true);
                    if (car_rigidbody != null) car_rigidbody.IsKinematic = false;
                }
                if (police_car) SetLayer(main_body_collider, "Enemy");
                // Takes the first child of the seat that is active at this moment, in child order,
                // or null when there is none.
                Player_Driver = FirstActiveChild(car_sit_transform);
                once = true;
            }
            GetInput();
            Accelerate_steer_mechanics();
            Engine_sound_and_gear();
            return;
        }

        if (mission_car || environment_car)
        {
            // No throttle, but the force step still runs, so grip, downforce and extra gravity
            // keep acting on a parked car.
            inputY = 0;
            Accelerate_steer_mechanics();
            return;
        }

        if (police_car)
        {
            if (!not_more_police)
            {
                // Throttle and power are written each frame before the police steps, and the
                // forces are applied after them. Clearing once lets the player's tuning load again
                // at the next takeover.
                inputY = isbrake ? 0 : 1;
                horsepower = 90;
                Police_Mechanics();
                Police_steer_method_ai();
                Accelerate_steer_mechanics();
                once = false;
            }
            else if (GameObject.CompareTag("Five_Star"))
            {
                police_car_destroy();
            }
            return;
        }

        if (once)
        {
            // the player has just left: back to the AI's tuning and the entry zone's size
            horsepower = horsepower_save;
            steering = steering_save;
            tireGrip = tiregrip_save;
            if (car_Trigger != null)
            {
                var sphere = car_Trigger.GetComponent<SphereCollider>();
                if (sphere != null) sphere.Radius = car_trigger_radius;
            }
        }
        once = false;
        // Set before Recover_when_stuck, which may replace it with reverse throttle. A true result
        // means the car is now switched off, so the rest of the frame is skipped.
        // Check_Waypoint_Distance must precede steering because it brings currentnode into range.
        inputY = isbrake ? 0 : 1;
        if (Recover_when_stuck()) return;
        Check_Waypoint_Distance();
        Slow_for_corner();
        Steer_Method_AI();
        Accelerate_steer_mechanics();
    }

    /// <summary>The player's buttons: throttle, reverse, and a steering ramp of 3 per second.</summary>
    public void GetInput()
    {
        // The first match wins: Race beats Brake, and below, Left beats Right.
        if (TouchControls.GetButton("Race")) inputY = 1;
        else if (TouchControls.GetButton("Brake")) inputY = -1;
        else inputY = 0;

        if (TouchControls.GetButton("Left"))
        {
            // At 60 frames a second each step is 0.05, so full lock takes about a third of a
            // second. The test comes before the step, so the value can pass 1 slightly. Releasing
            // both buttons drops it to 0 at once, but switching sides ramps back through 0.
            if (car_speed_axis > -1) car_speed_axis -= 3 * Time.DeltaTime;
        }
        else if (TouchControls.GetButton("Right"))
        {
            if (car_speed_axis < 1) car_speed_axis += 3 * Time.DeltaTime;
        }
        else
        {
            inputX = 0;
            car_speed_axis = 0;
            return;
        }
        // With steering at 20, full lock gives 0.6. Accelerate_steer_mechanics multiplies by
        // steering again, so before its limit the player's turn grows with the square of steering.
        inputX = car_speed_axis * (steering * 0.03f);
    }

    /// <summary>
    /// Call once per frame, after inputX, inputY and the wheel counts are set. Without a rigid body
    /// it does nothing, and the speeds keep their old values.
    /// </summary>
    public void Accelerate_steer_mechanics()
    {
        var rb = car_rigidbody;
        if (rb == null) return;
        var t = Transform;
        float dt = Time.DeltaTime;
        var local = t.InverseTransformDirection(rb.Velocity);
        xVel = local.X;
        zVel = local.Z;
        var forward = t.Forward;
        var up = t.Up;

        // Driving forward needs a front wheel on the ground: horsepower 90 at 60 frames a second
        // gives 90 * 400 / 60 = 600. An AI car with no throttle and a rear wheel down is pressed
        // onto the road in proportion to its speed. The last case pushes along the car by inputY,
        // serving the player's reverse; the reverse_timer test lets a stuck AI car reach it too.
        if (inputY > 0)
        {
            if (FtiresOnGround >= 1) rb.AddForce(forward * inputY * (horsepower * 400) * dt);
        }
        else if (BtiresOnGround >= 1 && !check_player && reverse_timer <= 0f)
        {
            rb.AddForce(up * (-250 * MathF.Abs(zVel)));
        }
        else
        {
            rb.AddForce(forward * inputY * (horsepower * 400) * dt);
        }

        // With all four wheels down, a force against the sideways speed stops sliding, and a
        // downforce grows with forward speed. With even one wheel off, both are dropped and the
        // body's weight is added as an extra force to bring it down.
        if (tiresOnGround >= 4)
        {
            rb.AddForce(t.Right * xVel * (tireGrip * -140) * dt);
            rb.AddForce(up * (MathF.Abs(zVel) * -5000) * dt);
        }
        else
        {
            rb.AddForce(up * -1 * dt);
            rb.AddForce(Physics.Gravity * rb.Mass);
        }

        float s = inputX * dt * steering;
        // The limit follows speed, so a standing car cannot turn on the spot. At 10 m/s and 60
        // frames a second it is 2, which the doubled Rotate below makes 4 per frame; at 30 frames
        // a second it is 4, giving 8.
        float limit = MathF.Abs(zVel * 0.2f);
        // the limit is a turn per frame of the 60 Hz loop; at other frame rates it follows the frame,
        // or a slow machine's cars could not turn as tight as their streets (and ran onto the kerbs)
        float frames = dt * 60f;
        if (MathF.Abs(frames - 1f) > 1e-3f) limit *= frames;
        s = Math.Clamp(s, -limit, limit);
        // In reverse, the same wheel angle swings the nose the other way.
        if (zVel < 0) s = -s;
        var av = rb.AngularVelocity;
        // Spin about the vertical axis is removed because the heading is turned only by the Rotate
        // below; pitch and roll from the physics are kept.
        rb.AngularVelocity = new Vector3(av.X, 0, av.Z);
        if (s != 0) t.Rotate(Vector3.UnitY, 2 * s, Space.Self);
    }

    public void Engine_sound_and_gear()
    {
        // Pitch is 1 at rest and rises with speed: 15 m/s with player_horse_power 60 gives 1.25.
        // Reversing takes it below 1, and the zero test guards the division.
        if (car_audio_source != null && player_horse_power != 0) car_audio_source.Pitch = zVel / player_horse_power + 1;
    }

    public void Check_Waypoint_Distance()
    {
        if (check_player || path == null) return;
        var nodes = path.optimized_list_of_nodes;
        if (nodes.Count == 0) return;
        // An index left over from a longer path restarts at 0. Steer_Method_AI indexes the list
        // without a check and depends on this.
        if (currentnode < 0 || currentnode >= nodes.Count) currentnode = 0;
        manual_distance_car_ai = Transform.Position - nodes[currentnode].Position;
        distance_measure = manual_distance_car_ai.LengthSquared();
        distance_measure_sqrt = MathF.Sqrt(distance_measure);
        // Within 3 units counts as reached, so the car need not hit the point exactly. After the
        // last node the loop starts again at 0.
        if (distance_measure_sqrt < 3)
        {
            if (currentnode == nodes.Count - 1) currentnode = 0;
            else
            {
                currentnode += 1;
                next_node = currentnode;
            }
        }

        var c = cam != null ? cam : Camera.Main;
        if (c == null) return;
        manual_distance_car_ai_cam = c.Transform.Position - Transform.Position;
        distance_measure_car_cam = manual_distance_car_ai_cam.LengthSquared();
        distance_measure_sqrt_car_cam = MathF.Sqrt(distance_measure_car_cam);
        // A traffic car too far from the camera goes back to the pool. With no camera at all, it
        // is kept.
        if (distance_measure_sqrt_car_cam > radius_to_destroy_vehicle) GameObject.SetActive(false);
    }

    public void Steer_Method_AI()
    {
        if (path == null || path.optimized_list_of_nodes.Count == 0) return;
        relative_vector = Transform.InverseTransformPoint(path.optimized_list_of_nodes[currentnode].Position);
        SteerToward(relative_vector);
    }

    private void SteerToward(Vector3 local)
    {
        float len = local.Length();
        // The sideways share of the direction, from -1 to 1: a point at (3, 0, 4) gives 3 / 5 =
        // 0.6, and one straight ahead gives 0. The length test avoids dividing by zero when the
        // car is on the point.
        float goal = len > 1e-6f ? local.X / len : 0f;
        // Eased rather than set, so the wheel does not jump when the target node changes; a higher
        // steering value follows faster.
        inputX = Mathx.SmoothStep(inputX, goal, steering * 0.2f * Time.DeltaTime);
    }

    public void BrakeApply_whenplayergetoutofcar()
    {
        // Ignored while the player is at the wheel, so check_player must be cleared before this
        // call. Unlike BrakeApply, it starts no horn.
        if (check_player) return;
        isbrake = true;
        if (car_audio_source != null) car_audio_source.Pitch = 1;
    }

    public void BrakeApply()
    {
        if (check_player) return;
        isbrake = true;
        // The horn sounds after 1 second, then after gaps of 5 and 12 seconds in turn while the
        // car stays braked. The methods are invoked by name, so renaming one means changing its
        // string.
        Invoke("repeat_horn", 1);
    }

    public void repeat_horn()
    {
        if (check_player || !isbrake) return;
        if (car_audio_source != null && car_horn != null) car_audio_source.PlayOneShot(car_horn);
        Invoke("repeat_horn2", 5);
    }

    public void repeat_horn2()
    {
        if (check_player || !isbrake) return;
        if (car_audio_source != null && car_horn != null) car_audio_source.PlayOneShot(car_horn);
        Invoke("repeat_horn", 12);
    }

    public void No_Brake()
    {
        if (check_player) return;
        // A pending horn call is not cancelled; when it fires it finds isbrake false and ends the
        // chain without a sound.
        isbrake = false;
    }

    private void SeatDriver()
    {
        if (Driver == null || car_sit_transform == null) return;
        var seat = car_sit_transform.Transform;
        // Placed in world space first and then parented with that pose kept, so the driver sits
        // exactly on the seat and moves with the car.
        Driver.Transform.SetPositionAndRotation(seat.Position, seat.Rotation);
        Driver.Transform.SetParent(seat, true);
    }

    /// <summary>Turns the car about its up axis toward a point, staying level.</summary>
    private void FaceFlat(Vector3 point)
    {
        var d = point - Transform.Position;
        d.Y = 0;
        // A point within about 0.0001 units horizontally has no usable direction; normalizing a
        // zero vector would give an invalid rotation, so the old heading stays.
        if (d.LengthSquared() < 1e-8f) return;
        Transform.Rotation = Quat.LookRotation(Vector3.Normalize(d));
    }

    /// <summary>Puts an object on a named layer; a layer the project never named leaves it where it is.</summary>
    private static void SetLayer(GameObject go, string layerName)
    {
        if (go == null) return;
        int layer = LayerMask.NameToLayer(layerName);
        if (layer >= 0) go.Layer = layer;
    }

    private static GameObject FirstActiveChild(GameObject parent)
    {
        if (parent == null) return null;
        var t = parent.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).GameObject;
            if (c.ActiveSelf) return c;
        }
        return null;
    }
}
