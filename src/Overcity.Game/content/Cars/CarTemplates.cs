/*
 * Builds every car of the game in code, along with the blast each one leaves behind.
 * CreateTrafficCars and CreatePoliceCar only choose style, paint and name; CreateCar does the work
 * for both. It takes one Shape from ShapeOf and uses it for the mesh, colliders, wheels, seat,
 * door and sensor, so look and physics stay in step. The children are built first, and their
 * references go to main_car_ai_script at the end. Sizes are in metres from the car root, with y 0
 * at the bottom of the wheels, +z forward and -x the driver's side.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// Sedan, Taxi and Police share the default proportions in ShapeOf and differ in paint and in the
/// extras BodyMesh adds. A new style gets the sedan shape unless it is given its own arm there.
/// </summary>
public enum CarBodyStyle { Sedan, Hatchback, Van, Pickup, Taxi, Police }

/// <summary>
/// Car templates: one root with the rigid body and <see cref="main_car_ai_script"/>, body colliders
/// two levels below it (collider object, "Colliders", root) so a hit finds the car through the
/// struck collider's grandparent, four wheels with sphere colliders, the entry zone, seat, door,
/// front sensor, smoke, crash sparks, wreck parts and the engine and horn sounds.
/// </summary>
public static class CarTemplates
{
    /// <summary>
    /// Also the height of the wheel centres, so a change here raises or lowers the body, colliders,
    /// seat, door and sensor with it.
    /// </summary>
    public const float WheelRadius = 0.36f;
    // Light on purpose: the wheel spheres slide on the road with its friction, and the drive must
    // beat that friction plus the speed-dependent down-force (police drive at a fixed 90).
    public const float Mass = 30f;

    // tuning: speeds round 10 m/s in traffic, about 15 m/s for the player
    public const float AiHorsepower = 100f, AiSteering = 70f, AiTireGrip = 60f;
    // the player's steering turns at most about 100 degrees a second at full lock (the turn grows with the square of it)
    public const float PlayerHorsepower = 140f, PlayerSteering = 40f, PlayerTireGrip = 80f;

    /// <summary>
    /// CreateTrafficCars walks this list in steps of 3. With 8 entries that reaches each paint
    /// before one repeats; a length divisible by 3 would use only a third of them.
    /// </summary>
    public static readonly Color[] Paints =
    {
        Color.FromBytes(180, 30, 35, 255), Color.FromBytes(30, 70, 160, 255), Color.FromBytes(230, 230, 225, 255),
        Color.FromBytes(40, 40, 45, 255), Color.FromBytes(40, 130, 70, 255), Color.FromBytes(200, 120, 30, 255),
        Color.FromBytes(120, 125, 135, 255), Color.FromBytes(110, 40, 120, 255),
    };

    public static readonly Color TaxiYellow = Color.FromBytes(245, 195, 20, 255);

    /// <summary>
    /// The paint is baked into the body mesh's colours, so one white material serves cars of every
    /// paint.
    /// </summary>
    private static readonly Material CarMaterial = new("Car Paint", Color.White);
    private static readonly Material WheelMaterial = new("Tyre", new Color(0.08f, 0.08f, 0.08f));
    private static readonly Material WreckMaterial = new("Wreck", new Color(0.12f, 0.1f, 0.09f));
    /// <summary>
    /// Goes on the lower body box only. The wheel spheres keep the default material, and theirs is
    /// the friction the drive has to beat.
    /// </summary>
    private static readonly PhysicMaterial CarFriction = new("Car") { DynamicFriction = 0f, StaticFriction = 0f };

    /// <summary>
    /// Proportions of one style, read by both the colliders and BodyMesh; X is width, Y height and
    /// Z length.
    /// </summary>
    private sealed class Shape
    {
        public Vector3 Size;          // lower body
        public Vector3 CabinSize;     // glass house or cargo box
        /// <summary>
        /// Centre of the cabin along the car; negative values sit behind the middle, as on the
        /// sedan, and the pickup's 0.55 puts its cab ahead of the load bed.
        /// </summary>
        public float CabinZ;
        public float WheelBase;       // distance front to rear axle / 2
        public float Track;           // half width between wheels
    }

    /// <summary>
    /// The last arm catches every style not named above it, so an unlisted style gives a sedan and
    /// not an exception. WheelBase is half the axle distance: the sedan's 1.4 puts its axles 2.8 m
    /// apart.
    /// </summary>
    private static Shape ShapeOf(CarBodyStyle style) => style switch
    {
        CarBodyStyle.Hatchback => new Shape { Size = new(1.8f, 0.6f, 3.7f), CabinSize = new(1.65f, 0.7f, 2.0f), CabinZ = -0.45f, WheelBase = 1.2f, Track = 0.8f },
        CarBodyStyle.Van => new Shape { Size = new(2.0f, 0.7f, 4.6f), CabinSize = new(1.95f, 1.1f, 3.6f), CabinZ = -0.4f, WheelBase = 1.55f, Track = 0.88f },
        CarBodyStyle.Pickup => new Shape { Size = new(1.95f, 0.65f, 4.8f), CabinSize = new(1.8f, 0.75f, 1.6f), CabinZ = 0.55f, WheelBase = 1.6f, Track = 0.86f },
        _ => new Shape { Size = new(1.9f, 0.6f, 4.3f), CabinSize = new(1.7f, 0.65f, 2.2f), CabinZ = -0.2f, WheelBase = 1.4f, Track = 0.84f },
    };

    /// <summary>Several traffic templates: every body style in a few paints.</summary>
    public static GameObject[] CreateTrafficCars(GameObject[] drivers)
    {
        // Each car gets the same drivers array, not a copy made here, so changing its elements
        // later can reach all the templates.
        var list = new List<GameObject>();
        var styles = new[] { CarBodyStyle.Sedan, CarBodyStyle.Hatchback, CarBodyStyle.Van, CarBodyStyle.Pickup, CarBodyStyle.Taxi };
        // Eight cars over five styles: indices 5, 6 and 7 come round to Sedan, Hatchback and Van
        // again, in other paints. The sedans, for example, get paint 0 (0 * 3) and paint 7 (15 %
        // 8).
        for (int i = 0; i < 8; i++)
        {
            var style = styles[i % styles.Length];
            var paint = style == CarBodyStyle.Taxi ? TaxiYellow : Paints[(i * 3) % Paints.Length];
            list.Add(CreateCar(style, paint, drivers, $"Traffic Car {i}"));
        }
        return list.ToArray();
    }

    /// <summary>The police car: root and colliders tagged "Five_Star".</summary>
    public static GameObject CreatePoliceCar(GameObject[] officers) =>
        CreateCar(CarBodyStyle.Police, new Color(0.95f, 0.95f, 0.97f), officers, "Police Car");

    /// <summary>How far above the seat a seated person's head reaches, with a little room under the roof.</summary>
    public const float SeatedHeadTop = 1.45f;

    /// <summary>
    /// Assembles one complete car template and returns its root. The child order and depth matter:
    /// colliders must stay two levels below the root, and the entry zone's children are found by
    /// index. Drivers may be null; name also labels the body mesh, the door material and the
    /// explosion.
    /// </summary>
    public static GameObject CreateCar(CarBodyStyle style, Color paint, GameObject[] drivers, string name)
    {
        // Runs before the layers are used below. It is called again for each car, so it has to
        // bear repeated calls.
        Game_layers.Register();
        bool police = style == CarBodyStyle.Police;
        string colliderTag = police ? "Five_Star" : "AI_Cars";
        var shape = ShapeOf(style);
        float r = WheelRadius;
        // The body floats 0.1 m above the wheel centres: 0.36 + 0.1 = 0.46. A sedan's body top is
        // then at 1.06 and its roof at 1.71.
        float bodyBottom = r + 0.1f;

        var root = GameObject.CreateTemplate(name);
        if (police) root.Tag = "Five_Star";
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.Drag = 0.1f;
        rb.AngularDrag = 2f;
        var car = root.AddComponent<main_car_ai_script>();
        var engine = root.AddComponent<AudioSource>();
        engine.Clip = ClipSynth.Get(SynthSound.CarEngineLoop);
        engine.Loop = true;
        engine.PlayOnAwake = true;
        engine.Volume = 0.35f;
        engine.SpatialBlend = 1f;
        engine.MaxDistance = 60f;

        // visual body
        var body = Child(root, "Body");
        var mr = body.AddComponent<MeshRenderer>();
        // Built anew for each template because paint, style extras and proportions are all baked
        // into it.
        mr.Mesh = BodyMesh(style, paint, shape, bodyBottom, name);
        mr.Material = CarMaterial;
        mr.CastShadows = true;

        // body colliders: collider object, its parent, the car root
        var colliders = Child(root, "Colliders");
        var lower = Child(colliders, "Body Collider");
        lower.Tag = colliderTag;
        lower.Layer = Game_layers.Cars;
        // A box is placed by its centre, hence the half height: for a sedan 0.46 + 0.3 = 0.76.
        lower.Transform.LocalPosition = new Vector3(0, bodyBottom + shape.Size.Y * 0.5f, 0);
        var lowerBox = lower.AddComponent<BoxCollider>();
        lowerBox.Size = shape.Size;
        lowerBox.Material = CarFriction;
        var cabin = Child(colliders, "Cabin Collider");
        cabin.Tag = colliderTag;
        cabin.Layer = Game_layers.Cars;
        // Stacked on the lower box without a gap: for a sedan 0.46 + 0.6 + 0.325 = 1.385. CabinZ
        // shifts it just as BodyMesh shifts the visible cabin.
        cabin.Transform.LocalPosition = new Vector3(0, bodyBottom + shape.Size.Y + shape.CabinSize.Y * 0.5f, shape.CabinZ);
        cabin.AddComponent<BoxCollider>().Size = shape.CabinSize;

        // wheels: visuals (front ones on steering pivots) and the sphere colliders that carry the car
        var wheelMeshes = Child(root, "Wheel_Meshes");
        // These colliders also sit two levels below the root, so the grandparent lookup works for
        // a struck wheel as it does for the body.
        var wheelColliders = Child(root, "Wheel_Colliders");
        string[] names = { "LF", "RF", "LB", "RB" };
        for (int i = 0; i < 4; i++)
        {
            // The index must match the names above: 0 and 1 are front, even numbers are left. So 2
            // is LB, at negative x and negative z.
            bool front = i < 2;
            float x = (i % 2 == 0) ? -shape.Track : shape.Track;
            float z = front ? shape.WheelBase : -shape.WheelBase;
            // Height r puts the lowest point of each sphere at the root's y 0. Mesh pivot and
            // collider share this position, so the visible wheel stands where the car is really
            // carried.
            var at = new Vector3(x, r, z);

            var pivot = Child(wheelMeshes, "Pivot " + names[i]);
            pivot.Transform.LocalPosition = at;
            // A child of the pivot, so that steering can turn the parent and rolling can spin the
            // wheel without the two rotations mixing.
            var wheel = Child(pivot, "Wheel " + names[i]);
            var wr = wheel.AddComponent<MeshRenderer>();
            wr.Mesh = WheelMesh;
            wr.Material = WheelMaterial;

            var wc = Child(wheelColliders, "Wheel Collider " + names[i]);
            wc.Tag = colliderTag;
            wc.Layer = Game_layers.Cars;
            wc.Transform.LocalPosition = at;
            var sphere = wc.AddComponent<SphereCollider>();
            sphere.Radius = r;
            var ws = wc.AddComponent<wheel_script>();
            // Receives the whole car root, not the Body or Wheel_Meshes child.
            ws.body_and_wheel_meshes = root;
            // Rear wheels get no pivot to steer; this has to agree with frontTire below.
            ws.turnObj = front ? pivot : null;
            ws.wheelObj = wheel;
            ws.frontTire = front;
            ws.wheelHangDistance = 1f;
        }

        var com = Child(root, "Centre Of Mass");
        // An empty marker, lower than the underside of the body (0.35 against 0.46), since a low
        // centre of mass makes the car harder to tip over.
        com.Transform.LocalPosition = new Vector3(0, 0.35f, 0.1f);

        // entry zone round the car; child 1 is where the player stands by the driver's door
        var zone = Child(root, "Car Trigger");
        zone.Tag = "car_sit_trigger";
        // Keeps rays that skip this layer from stopping at a sphere much larger than the car.
        zone.Layer = Game_layers.IgnoreRaycast;
        var zoneSphere = zone.AddComponent<SphereCollider>();
        zoneSphere.IsTrigger = true;
        // Reaches past the longest body: the pickup is 2.4 m from middle to bumper, which leaves
        // about 0.8 m in front and behind.
        zoneSphere.Radius = 3.2f;
        zoneSphere.Center = new Vector3(0, 0.8f, 0);
        // Takes index 0 so that the stand point made next is child 1. Removing it, or creating it
        // later, would shift that index.
        Child(zone, "Zone Centre");
        var stand = Child(zone, "Door Stand Point");
        // On the driver's side, 0.7 m out from the body: x is -1.65 for a sedan.
        stand.Transform.LocalPosition = new Vector3(-shape.Size.X * 0.5f - 0.7f, 0, 0.35f);

        var seat = Child(root, "Seat");
        // low enough that a seated person's head stays under the roof
        float roof = bodyBottom + shape.Size.Y + shape.CabinSize.Y;
        // The lower of two heights wins. A sedan's roof at 1.71 less 1.45 gives 0.26, under the
        // usual 0.41, so its seat drops; a van's roof at 2.26 would allow 0.81, so it keeps 0.41.
        seat.Transform.LocalPosition = new Vector3(-0.42f, MathF.Min(bodyBottom - 0.05f, roof - SeatedHeadTop), shape.CabinZ + 0.1f);

        var door = Child(root, "Door Pivot");
        door.Transform.LocalPosition = new Vector3(-shape.Size.X * 0.5f, bodyBottom + 0.3f, 0.9f);
        var panel = Child(door, "Door");
        // The panel is 1.1 m long and centred 0.55 m behind the pivot, so its front edge lies on
        // the pivot and turning the pivot swings it like a hinge.
        panel.Transform.LocalPosition = new Vector3(-0.03f, 0, -0.55f);
        panel.Transform.LocalScale = new Vector3(0.06f, 0.6f, 1.1f);
        var pr = panel.AddComponent<MeshRenderer>();
        pr.Mesh = Mesh.Box;
        // The shared box mesh carries no paint of its own, so the door needs a material in the
        // car's colour.
        pr.Material = new Material("Door " + name, paint);

        // the sensor ahead of the bonnet: brakes for the player and cars in front
        var sensor = Child(root, "Front Sensor");
        // With a box 3 m long, this offset covers from 0.1 to 3.1 m ahead of the bumper. Its
        // underside is at 0.36, clear of a flat road.
        sensor.Transform.LocalPosition = new Vector3(0, bodyBottom + 0.4f, shape.Size.Z * 0.5f + 1.6f);
        var sensorBox = sensor.AddComponent<BoxCollider>();
        sensorBox.IsTrigger = true;
        sensorBox.Size = new Vector3(1.4f, 1.0f, 3.0f);
        sensor.AddComponent<front_sensor_trigger>();

        var smoke = Child(root, "Damage Smoke");
        smoke.Transform.LocalPosition = new Vector3(0, bodyBottom + shape.Size.Y, shape.Size.Z * 0.4f);
        var smokePs = smoke.AddComponent<ParticleSystem>();
        smokePs.StartColor = new Color(0.25f, 0.25f, 0.25f, 0.8f);
        smokePs.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);
        smokePs.ColorOverLifetime = true;
        smokePs.StartSize = 0.5f;
        smokePs.EndSizeMultiplier = 3f;
        smokePs.StartSpeed = 1.5f;
        smokePs.StartLifetime = 1.6f;
        smokePs.EmissionRate = 12f;
        smokePs.GravityModifier = -0.05f;
        // Enough room: 12 particles a second living 1.6 s means about 19 at once.
        smokePs.MaxParticles = 40;
        // Starts switched off; the car script gets the reference through car_health_down_smoke.
        smoke.SetActive(false);

        var crash = Child(root, "Collision Particle");
        var sparks = Child(crash, "Sparks");
        var sparkPs = sparks.AddComponent<ParticleSystem>();
        sparkPs.SetSingleBurst(30, 0.3f);
        // Without this the burst would go off as soon as the car appears.
        sparkPs.PlayOnAwake = false;
        sparkPs.StartColor = new Color(1f, 0.8f, 0.3f);
        sparkPs.StartSize = 0.2f; // seen from the chase view some metres off
        sparkPs.StartSpeed = 6f;
        sparkPs.StartLifetime = 0.5f;
        sparkPs.GravityModifier = 1f;
        sparkPs.Shape = ParticleSystemShape.Sphere;
        sparkPs.Additive = true;
        sparkPs.MaxParticles = 40;

        // wreck parts, shown and thrown when the car explodes
        var wreck = Child(root, "Exploded");
        var parts = new List<GameObject>();
        // Five pieces spread along the car, a fifth of its length apart: for a sedan at z -1.72,
        // -0.86, 0, 0.86 and 1.72, alternating left and right. Piece 2 is the large one and sits
        // 0.5 m higher.
        for (int i = 0; i < 5; i++)
        {
            var part = Child(wreck, "Wreck Part " + i);
            float px = (i % 2 == 0 ? -0.5f : 0.5f), pz = (i - 2) * shape.Size.Z * 0.2f;
            part.Transform.LocalPosition = new Vector3(px, bodyBottom + 0.3f + (i == 2 ? 0.5f : 0f), pz);
            var size = i == 2 ? new Vector3(1.6f, 0.5f, 1.8f) : new Vector3(0.8f, 0.4f, shape.Size.Z * 0.22f);
            part.Transform.LocalScale = size;
            var wmr = part.AddComponent<MeshRenderer>();
            wmr.Mesh = Mesh.Box;
            wmr.Material = WreckMaterial;
            part.AddComponent<BoxCollider>();
            var prb = part.AddComponent<Rigidbody>();
            prb.Mass = 3f;
            // A kinematic body ignores forces, so a piece cannot be thrown until this is cleared.
            prb.IsKinematic = true;
            parts.Add(part);
        }
        // Switched off after the pieces are built, so their boxes neither show nor collide inside
        // the intact car.
        wreck.SetActive(false);

        var crashAudio = Child(root, "Crash Audio");
        var crashSource = crashAudio.AddComponent<AudioSource>();
        crashSource.PlayOnAwake = false;
        crashSource.SpatialBlend = 1f;

        // Everything built above reaches the script through these assignments and not by name, so
        // a replaced or added child must be wired here as well.
        car.Sensor_collider = sensor;
        car.horsepower = police ? 90f : AiHorsepower;
        car.steering = AiSteering;
        car.tireGrip = AiTireGrip;
        car.player_horse_power = PlayerHorsepower;
        car.player_steering = PlayerSteering;
        car.player_tire_grip = PlayerTireGrip;
        car.main_body_collider = lower;
        car.Body = body;
        car.Wheel_Meshes = wheelMeshes;
        car.Wheel_Colliders = wheelColliders;
        car.Exploded_objects_parent = wreck;
        car.all_exploding_objects = parts.ToArray();
        car.car_health_down_smoke = smoke;
        car.center_of_mass = com;
        car.car_audio_source = engine;
        car.car_collision_audiosource = crashSource;
        car.car_horn = ClipSynth.Get(SynthSound.Horn);
        car.car_collide_sound = ClipSynth.Get(SynthSound.ImpactMetal);
        car.human_collide_sound = ClipSynth.Get(SynthSound.ImpactMetal, 1);
        car.car_Trigger = zone;
        car.car_sit_transform = seat;
        car.car_door = door;
        // Null becomes an empty array, so the script can read the length of a car without drivers.
        car.Drivers = drivers ?? Array.Empty<GameObject>();
        car.collision_particle = crash;
        // A template of its own and not a child of the car, so the blast does not depend on the
        // wrecked car staying alive.
        car.explosion_effect = CreateExplosion(name);
        return root;
    }

    /// <summary>
    /// The one-shot blast a wrecked car leaves: a fireball, a smoke plume, a flash of light and the
    /// bang, with <see cref="explosionForce"/> pushing what is near; it destroys itself.
    /// </summary>
    public static GameObject CreateExplosion(string carName)
    {
        var root = GameObject.CreateTemplate(carName + " Explosion");
        var audio = root.AddComponent<AudioSource>();
        // The source has no clip of its own; the bang is handed to explosionForce in
        // explodeSounds.
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 1f;
        audio.MaxDistance = 150f;
        audio.Volume = 1f;
        var force = root.AddComponent<explosionForce>();
        force.explodeSounds = new[] { ClipSynth.Get(SynthSound.Explosion) };
        force.waitTime = 4f;

        var fire = root.AddComponent<ParticleSystem>();
        fire.SetSingleBurst(60, 0.5f);
        fire.StartColor = new Color(1f, 0.75f, 0.25f);
        fire.EndColor = new Color(0.9f, 0.2f, 0.05f, 0f);
        fire.ColorOverLifetime = true;
        fire.StartSize = 1.4f;
        fire.EndSizeMultiplier = 2.5f;
        fire.StartSpeed = 7f;
        fire.StartLifetime = 0.8f;
        fire.GravityModifier = -0.2f;
        fire.Shape = ParticleSystemShape.Sphere;
        fire.Additive = true;
        fire.MaxParticles = 80;

        // The root already carries the fire's particle system, so the smoke gets its own object.
        var smoke = root.CreateChild("Smoke");
        var plume = smoke.AddComponent<ParticleSystem>();
        // Stops emitting after 2 s: 25 a second makes about 50 particles, which fit under the
        // limit of 80 even if all are alive together.
        plume.Loop = false;
        plume.Duration = 2f;
        plume.EmissionRate = 25f;
        plume.StartColor = new Color(0.15f, 0.14f, 0.13f, 0.85f);
        plume.EndColor = new Color(0.35f, 0.35f, 0.35f, 0f);
        plume.ColorOverLifetime = true;
        plume.StartSize = 1.5f;
        plume.EndSizeMultiplier = 4f;
        plume.StartSpeed = 2.5f;
        plume.StartLifetime = 2.2f;
        plume.GravityModifier = -0.15f;
        plume.Shape = ParticleSystemShape.Sphere;
        plume.MaxParticles = 80;

        var flash = root.CreateChild("Flash");
        // Raised so that the light falls on the ground and nearby cars from above.
        flash.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var light = flash.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.6f, 0.25f);
        light.Intensity = 4f;
        light.Range = 18f;
        flash.AddComponent<explosion_flash>();
        return root;
    }

    private static GameObject Child(GameObject parent, string name) => parent.CreateChild(name);

    /// <summary>
    /// Filled on the first read of WheelMesh and then shared by the wheels of every car, so
    /// altering this mesh alters all of them.
    /// </summary>
    [KeptForTheRun] private static Mesh _wheelMesh;

    /// <summary>A tyre on its side (axis along x) with a lighter hub, so its spin shows.</summary>
    private static Mesh WheelMesh => _wheelMesh ??= BuildWheel();

    private static Mesh BuildWheel()
    {
        var b = new MeshBuilder();
        // The quarter turn about z lays the cylinder's axis along x, the axle direction.
        var side = Quat.Euler(0, 0, 90);
        b.AddCylinder(Vector3.Zero, WheelRadius, 0.26f, side, Color.White);
        // Slightly wider than the tyre (0.28 against 0.26), so it shows on both faces. The colour
        // goes above 1 because the tyre material is dark: 0.08 times 3 is 0.24.
        b.AddBox(Vector3.Zero, new Vector3(0.28f, WheelRadius * 1.1f, 0.12f), new Color(3f, 3f, 3f));
        return b.ToMesh("Car Wheel");
    }

    /// <summary>
    /// Bakes the whole body into one mesh of coloured boxes, in the root's coordinates, with bottom
    /// as the underside. The cabin depends on the style, then roof extras and lamps are added. The
    /// collider boxes know nothing of trim, sign or light bar.
    /// </summary>
    private static Mesh BodyMesh(CarBodyStyle style, Color paint, Shape s, float bottom, string name)
    {
        var b = new MeshBuilder();
        var glass = new Color(0.15f, 0.2f, 0.26f);
        var trim = new Color(0.1f, 0.1f, 0.1f);
        float top = bottom + s.Size.Y;
        b.AddBox(new Vector3(0, bottom + s.Size.Y * 0.5f, 0), s.Size, paint);
        // A skirt 0.02 m proud of the body on each side, so its faces do not coincide with the
        // body's and flicker. Its lower edge is level with the body's.
        b.AddBox(new Vector3(0, bottom + 0.08f, 0), new Vector3(s.Size.X + 0.04f, 0.16f, s.Size.Z + 0.04f), trim);
        switch (style)
        {
            case CarBodyStyle.Van:
                b.AddBox(new Vector3(0, top + s.CabinSize.Y * 0.5f, s.CabinZ), s.CabinSize, paint);
                b.AddBox(new Vector3(0, top + s.CabinSize.Y * 0.6f, s.CabinZ + s.CabinSize.Z * 0.5f + 0.01f), new Vector3(s.CabinSize.X * 0.9f, s.CabinSize.Y * 0.45f, 0.02f), glass);
                // One box right through the cabin forms both side windows; being 0.02 m wider, it
                // stands out 0.01 m on each side.
                b.AddBox(new Vector3(0, top + s.CabinSize.Y * 0.6f, s.CabinZ + s.CabinSize.Z * 0.32f), new Vector3(s.CabinSize.X + 0.02f, s.CabinSize.Y * 0.4f, 0.8f), glass);
                break;
            case CarBodyStyle.Pickup:
                b.AddBox(new Vector3(0, top + s.CabinSize.Y * 0.5f, s.CabinZ), s.CabinSize, glass);
                // A painted roof over the glass block: centred 0.02 m below the top and 0.05 m
                // thick, it rises 0.005 m above the glass and hides it.
                b.AddBox(new Vector3(0, top + s.CabinSize.Y - 0.02f, s.CabinZ), new Vector3(s.CabinSize.X * 0.96f, 0.05f, s.CabinSize.Z * 0.9f), paint);
                // The cab's back is at 0.55 - 0.8 = -0.25 and the side walls are 2 m long, so
                // their centre is at -1.25 and they run back to -2.25, where the tailboard closes
                // them.
                float bedZ = s.CabinZ - s.CabinSize.Z * 0.5f - 1.0f;
                b.AddBox(new Vector3(-s.Size.X * 0.5f + 0.05f, top + 0.2f, bedZ), new Vector3(0.1f, 0.4f, 2.0f), paint);
                b.AddBox(new Vector3(s.Size.X * 0.5f - 0.05f, top + 0.2f, bedZ), new Vector3(0.1f, 0.4f, 2.0f), paint);
                b.AddBox(new Vector3(0, top + 0.2f, bedZ - 0.95f), new Vector3(s.Size.X, 0.4f, 0.1f), paint);
                break;
            default:
                b.AddBox(new Vector3(0, top + s.CabinSize.Y * 0.5f, s.CabinZ), s.CabinSize, glass);
                b.AddBox(new Vector3(0, top + s.CabinSize.Y - 0.02f, s.CabinZ), new Vector3(s.CabinSize.X * 0.95f, 0.05f, s.CabinSize.Z * 0.9f), paint);
                break;
        }
        if (style == CarBodyStyle.Taxi)
            b.AddBox(new Vector3(0, top + s.CabinSize.Y + 0.1f, s.CabinZ), new Vector3(0.6f, 0.16f, 0.25f), new Color(1f, 1f, 0.85f));
        if (style == CarBodyStyle.Police)
        {
            b.AddBox(new Vector3(0, bottom + s.Size.Y * 0.55f, 0), new Vector3(s.Size.X + 0.02f, 0.18f, s.Size.Z * 0.7f), new Color(0.1f, 0.2f, 0.6f));
            b.AddBox(new Vector3(-0.3f, top + s.CabinSize.Y + 0.08f, s.CabinZ), new Vector3(0.5f, 0.14f, 0.25f), new Color(1f, 0.1f, 0.1f));
            b.AddBox(new Vector3(0.3f, top + s.CabinSize.Y + 0.08f, s.CabinZ), new Vector3(0.5f, 0.14f, 0.25f), new Color(0.15f, 0.3f, 1f));
        }
        // Lamps are 0.02 m thick, so this centre puts their inner face on the body's end and the
        // rest outside it. Negated, it serves the tail lamps.
        float front = s.Size.Z * 0.5f + 0.01f;
        b.AddBox(new Vector3(-s.Size.X * 0.32f, top - 0.15f, front), new Vector3(0.35f, 0.14f, 0.02f), new Color(1f, 0.95f, 0.8f));
        b.AddBox(new Vector3(s.Size.X * 0.32f, top - 0.15f, front), new Vector3(0.35f, 0.14f, 0.02f), new Color(1f, 0.95f, 0.8f));
        b.AddBox(new Vector3(-s.Size.X * 0.32f, top - 0.12f, -front), new Vector3(0.35f, 0.12f, 0.02f), new Color(0.8f, 0.05f, 0.05f));
        b.AddBox(new Vector3(s.Size.X * 0.32f, top - 0.12f, -front), new Vector3(0.35f, 0.12f, 0.02f), new Color(0.8f, 0.05f, 0.05f));
        return b.ToMesh(name + " Body");
    }
}
