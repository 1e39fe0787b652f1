using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

// Police pursuit, crashes and the explosion of a car.
public partial class main_car_ai_script
{
    private static readonly Quaternion door_open_rotation = Quat.Euler(0, 45, 0);

    public void Police_Mechanics()
    {
        if (target == null || car_rigidbody == null) return;
        manual_distance_police_car_ai = Transform.Position - target.Position;
        police_distance_measure = manual_distance_police_car_ai.LengthSquared();
        police_distance_measure_sqrt = MathF.Sqrt(police_distance_measure);
        float speedNow = car_rigidbody.Velocity.Length();
        if (police_distance_measure_sqrt <= 10)
        {
            isbrake = true;
            if (speedNow <= 1) police_out_of_car_mechanics();
        }
        else if (speedNow <= 1 && police_distance_measure_sqrt <= 60)
        {
            isbrake = true;
            police_out_of_car_mechanics();
        }
    }

    public void Police_steer_method_ai()
    {
        if (target == null) return;
        relative_vector = Transform.InverseTransformPoint(target.Position);
        SteerToward(relative_vector);
    }

    public void police_out_of_car_mechanics()
    {
        if (car_door == null) return;
        var door = car_door.Transform;
        if (Quat.Equal(door.LocalRotation, door_open_rotation) && Driver != null && police_idle_pos != null)
        {
            if (Vec3.Equal(Driver.Transform.Position, police_idle_pos.Position))
            {
                if (driver_enemy_subscribe_script != null)
                {
                    driver_enemy_subscribe_script.types_of_ai = AI_Types.Police_AI;
                    driver_enemy_subscribe_script.ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
                }
                if (driver_capsule != null) driver_capsule.Enabled = true;
                if (driver_agent != null) driver_agent.Enabled = true;
                if (driver_enemy_subscribe_script != null) driver_enemy_subscribe_script.define_statically_target(target != null ? target.GameObject : null);
                if (driver_anim != null) driver_anim.SetBool("Sit_Idle_In_Car", false);
                Driver.Transform.SetParent(null, true);
                not_more_police = true;
                if (driver_rigid != null) driver_rigid.IsKinematic = false;
                check_player = false;
            }
            else
            {
                Driver.Transform.Position = Vec3.MoveTowards(Driver.Transform.Position, police_idle_pos.Position, 3 * Time.DeltaTime);
            }
        }
        door.LocalRotation = Quat.RotateTowards(door.LocalRotation, door_open_rotation, 300 * Time.DeltaTime);
        if (driver_anim != null) driver_anim.SetBool("out_car", true);
    }

    public void police_car_destroy()
    {
        var c = cam != null ? cam : Camera.Main;
        if (c == null) return;
        if (Vector3.Distance(c.Transform.Position, Transform.Position) > radius_to_destroy_vehicle) Destroy(GameObject);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var struck = collision.Collider;
        if (struck == null) return;
        // the solver reports each touching pair of colliders (body, cabin, wheels) and each is
        // one crash of the same two bodies: count a body once per physics step
        object other_side = (object)collision.Rigidbody ?? struck;
        if (ReferenceEquals(other_side, last_crash_with) && Time.FixedTime == last_crash_time) return;
        last_crash_with = other_side;
        last_crash_time = Time.FixedTime;
        var go = struck.GameObject;
        bool carBody = go.CompareTag("AI_Cars") || go.CompareTag("Five_Star");
        if (check_player)
        {
            if (carBody)
            {
                var other = StruckCar(struck);
                if (other == null) return;
                other.Car_health -= 5;
                CrashEffectAt(collision);
                if (particle_for_collision != null) particle_for_collision.Play();
                PlayCrash(car_collide_sound);
            }
            else if (go.CompareTag("Buildings"))
            {
                Car_health -= 10;
                PlayCrash(human_collide_sound);
                if (particle_for_collision != null) particle_for_collision.Play();
            }
            else if (go.CompareTag("props"))
            {
                go.Transform.SetParent(null, true);
                var prb = struck.AttachedRigidbody;
                if (prb != null) prb.IsKinematic = false;
                if (particle_for_collision != null) particle_for_collision.Play();
                PlayCrash(car_collide_sound);
            }
            return;
        }
        if (carBody)
        {
            var other = StruckCar(struck);
            if (other == null) return;
            // cars nosing into a queue push at walking pace and would wear each other down to a blast
            if (collision.RelativeVelocity.Length() < crash_min_speed) return;
            other.Car_health -= 10;
            CrashEffectAt(collision);
            PlayCrash(car_collide_sound);
        }
        else if (go.CompareTag("Buildings"))
        {
            Car_health -= 10;
            PlayCrash(human_collide_sound);
        }
    }

    [NonSerialized] private object last_crash_with;
    [NonSerialized] private float last_crash_time = -1f;

    /// <summary>The car a struck body collider belongs to: collider object, its parent, the car root.</summary>
    private static main_car_ai_script StruckCar(Collider struck)
    {
        var parent = struck.Transform.Parent;
        var root = parent != null ? parent.Parent : null;
        return root != null ? root.GameObject.GetComponent<main_car_ai_script>() : null;
    }

    private void CrashEffectAt(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        point_hit = collision.Contacts[0];
        rot = Quat.FromToRotation(Vector3.UnitY, point_hit.Normal);
        pos = point_hit.Point;
        if (collision_particle != null) collision_particle.Transform.SetPositionAndRotation(pos, rot);
    }

    private void PlayCrash(AudioClip clip)
    {
        if (car_collision_audiosource != null && clip != null) car_collision_audiosource.PlayOneShot(clip);
    }

    public void Explode()
    {
        if (!police_car && !mission_car && !environment_car) Traffic_counters.exploded++;
        if (car_rigidbody != null) car_rigidbody.IsKinematic = true;
        if (Exploded_objects_parent != null) Exploded_objects_parent.SetActive(true);
        if (Body != null) Body.SetActive(false);
        if (Wheel_Meshes != null) Wheel_Meshes.SetActive(false);
        if (Wheel_Colliders != null) Wheel_Colliders.SetActive(false);
        // a wreck is no car to get into: its entry zone goes (and the drive button with it)
        if (car_Trigger != null && !check_player) car_Trigger.SetActive(false);
        if (Driver != null && !check_player)
        {
            if (driver_health_system != null) driver_health_system.health_system_ai_ragdoll(100);
            var ragdoll = Driver.GetComponent<RagdollHelper>();
            if (ragdoll != null) ragdoll.ragdolled = true;
        }
        Invoke("time", 0.2f);
        var centre = Transform.Position;
        if (explosion_effect != null) Instantiate(explosion_effect, centre, Quaternion.Identity);
        for (int i = 0; i < rigid_for_exploded_objects.Count; i++)
        {
            var rb = rigid_for_exploded_objects[i];
            if (rb == null) continue;
            rb.IsKinematic = false;
            rb.AddExplosionForce(2000, centre, 25);
        }
        Blast_surrounding_effect();
    }

    public void Blast_surrounding_effect()
    {
        var centre = Transform.Position;
        blast_surrounding = Physics.OverlapSphere(centre, 15);
        for (int i = 0; i < blast_surrounding.Length; i++)
        {
            var c = blast_surrounding[i];
            if (c == null) continue;
            var go = c.GameObject;
            var rb = c.AttachedRigidbody;
            if (go.Tag.Contains(tag_must, StringComparison.Ordinal) && rb != null)
            {
                rb.AddExplosionForce(200, centre, 5);
                var ragdoll = go.GetComponentInParent<RagdollHelper>();
                if (ragdoll != null) ragdoll.ragdolled = true;
                var health = go.GetComponentInParent<Generic_Health_System>();
                if (health != null) health.health_system_ai_ragdoll(100);
            }
            else if (go.CompareTag("Player"))
            {
                if (rb != null) rb.AddExplosionForce(200, centre, 5);
            }
            else if (go.CompareTag("AI_Cars") && rb != null && !rb.IsKinematic)
            {
                var rootBody = c.Transform.Root.GameObject.GetComponent<Rigidbody>();
                if (rootBody != null) rootBody.AddExplosionForce(10, centre, 5);
            }
        }
    }

    public void time()
    {
        Time.TimeScale = 1;
        Time.FixedDeltaTime = Time.TimeScale * 0.02f;
        if (car_health_down_smoke != null) car_health_down_smoke.SetActive(false);
        if (check_player)
        {
            var player = FirstActiveChild(car_sit_transform);
            if (player != null)
            {
                player.SendMessage("player_things_recover_after_blast");
                var ragdoll = player.GetComponent<RagdollHelper>();
                if (ragdoll != null) ragdoll.ragdolled = true;
                float left = Player_Tps_Controller.tps_controller != null ? Player_Tps_Controller.tps_controller.player_health_functionality(100) : 0;
                if (left > 0 && ragdoll != null) ragdoll.ragdolled = false;
                player.Transform.SetParent(null, true);
            }
        }
        Invoke("deactive", 5);
    }

    public void deactive()
    {
        for (int i = 0; i < all_exploding_objects.Length && i < def_pos_for_exploded_objects.Count; i++)
        {
            var part = all_exploding_objects[i];
            if (part == null) continue;
            part.Transform.LocalPosition = def_pos_for_exploded_objects[i];
            var parent = part.Transform.Parent;
            part.Transform.LocalRotation = parent != null ? parent.LocalRotation : Quaternion.Identity;
            if (i < rigid_for_exploded_objects.Count && rigid_for_exploded_objects[i] != null) rigid_for_exploded_objects[i].IsKinematic = true;
        }
        // a player still on the seat (getting in when it blew) would be switched off with the car
        var player = Player_Tps_Controller.tps_controller;
        if (player != null && player.Transform.IsChildOf(Transform)) player.open_door_only_when_there_is_Car();
        GameObject.SetActive(false);
        // police cars are not pooled: a wrecked one would lie switched off for the rest of the scene
        if (police_car && GameObject.CompareTag("Five_Star")) Destroy(GameObject);
    }
}
