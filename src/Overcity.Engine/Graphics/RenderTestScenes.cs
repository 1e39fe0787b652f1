/*
 * Builds three scenes for looking at and measuring the renderer: a small showcase, a stress load
 * and a city, which RenderTestScenes.Register hands to the SceneManager by name. A Build method
 * resets RenderSettings, then creates its objects, lights and camera in code, mostly through the
 * shared helpers Make and Part. Movement comes from three behaviours, Spinner, CircleWalker and
 * LineDriver, which Build configures and which then update their own transforms from
 * Time.DeltaTime. Random sizes and offsets come from fixed seeds, so a load has the same layout on
 * each run and measurements can be compared.
 */
using System.Numerics;

namespace Overcity.Engine;

/// <summary>A small lit scene for looking at the renderer: ground, primitives, sun, camera, sparks and a beam.</summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";

    public static void Build(Scene scene)
    {
        // The settings are static and outlive a scene, so values left by an earlier one would
        // otherwise change this picture.
        RenderSettings.Reset();
        var ground = new GameObject("Ground");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Mesh.Plane;
        gr.CastShadows = false;
        ground.Transform.LocalScale = new Vector3(40, 1, 40);
        gr.Material = new Material("Ground", Color.White)
        {
            Texture = Texture2D.CreateChecker(256, 8, new Color(0.36f, 0.50f, 0.30f), new Color(0.32f, 0.45f, 0.27f), "Grass"),
            TextureScale = new Vector2(40, 40),
        };

        var red = new Material("Red", new Color(0.85f, 0.2f, 0.15f));
        var blue = new Material("Blue", new Color(0.2f, 0.4f, 0.85f));
        var white = new Material("White", new Color(0.9f, 0.9f, 0.88f));
        var gold = new Material("Gold", new Color(0.95f, 0.75f, 0.2f));
        var glow = new Material("Glow", new Color(0.2f, 1f, 0.6f)) { Emission = new Color(0.1f, 0.6f, 0.3f) };

        // The primitives are centred on their origin, so y is half the scaled height to rest them
        // on the ground: the Tall Box is 4 high and sits at 2, while the Cylinder mesh is 2 high,
        // scaled by 0.75, and sits at 0.75.
        Make("Box", Mesh.Box, red, new Vector3(-3, 0.5f, 6), Vector3.One, Quat.Euler(0, 30, 0));
        Make("Tall Box", Mesh.Box, white, new Vector3(-6, 2, 14), new Vector3(2, 4, 2), Quaternion.Identity);
        Make("Sphere", Mesh.Sphere, blue, new Vector3(0, 1, 8), new Vector3(2), Quaternion.Identity);
        Make("Capsule", Mesh.Capsule, gold, new Vector3(3, 1, 6), Vector3.One, Quaternion.Identity);
        Make("Cylinder", Mesh.Cylinder, white, new Vector3(6, 0.75f, 10), new Vector3(1, 0.75f, 1), Quaternion.Identity);
        Make("Cone", Mesh.Cone, red, new Vector3(-1, 0.5f, 12), Vector3.One, Quaternion.Identity);
        Make("Glowing Box", Mesh.Box, glow, new Vector3(2, 0.4f, 3), new Vector3(0.8f), Quat.Euler(0, 45, 0)).AddComponent<Spinner>();
        // Car and building go in at y = 0, not at half their height, which relies on MeshBuilder
        // placing the mesh origin at the base.
        var car = Make("Car", MeshBuilder.CreateCar(new Color(0.1f, 0.3f, 0.7f)), Material.Default, new Vector3(-5, 0, 8), Vector3.One, Quat.Euler(0, 60, 0));
        // Replaces the shared Material.Default with a material of the car's own; the blue is
        // passed to CreateCar, not set here.
        car.GetComponent<MeshRenderer>().Material = new Material("Car", Color.White);
        var building = Make("Building", MeshBuilder.CreateBuilding(new Vector3(8, 18, 8), new Color(0.75f, 0.7f, 0.62f), new Color(0.25f, 0.32f, 0.4f)),
            null, new Vector3(10, 0, 30), Vector3.One, Quaternion.Identity);
        // Fills in the null material given to Make above, so the two statements belong together.
        building.GetComponent<MeshRenderer>().Material = new Material("Building", Color.White);
        // Spreads the boxes from x = -30 to 36 in steps of 6, at depths 60, 85 and 110 in turn, to
        // show fog and distance.
        for (int i = 0; i < 12; i++)
            Make("Far Box " + i, Mesh.Box, i % 2 == 0 ? white : blue, new Vector3(-30 + i * 6, 1.5f, 60 + (i % 3) * 25), new Vector3(3, 3, 3), Quaternion.Identity);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.95f, 0.85f);
        light.Intensity = 1.1f;
        sun.Transform.Rotation = Quat.Euler(50, -30, 0);

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60;
        c.FarClipPlane = 400;
        cam.Transform.Position = new Vector3(0, 3.5f, -4);
        // Aims at the centre of the blue sphere.
        cam.Transform.LookAt(new Vector3(0, 1, 8));

        var sparks = new GameObject("Sparks");
        // Just above the top of the capsule, which stands at the same x and z and reaches y = 2.
        sparks.Transform.Position = new Vector3(3, 2.1f, 6);
        sparks.Transform.Rotation = Quat.Euler(-90, 0, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        // At 60 a second for 1.2 seconds, about 72 sparks are alive at once.
        ps.EmissionRate = 60;
        ps.StartSpeed = 4;
        ps.StartLifetime = 1.2f;
        ps.StartSize = 0.18f;
        ps.GravityModifier = 0.8f;
        ps.StartColor = new Color(1f, 0.7f, 0.2f);
        ps.ColorOverLifetime = true;
        // Alpha falls to 0 by the end of life, so a spark fades out instead of vanishing at full
        // brightness.
        ps.EndColor = new Color(1f, 0.2f, 0.05f, 0f);
        ps.Additive = true;

        var smoke = new GameObject("Smoke");
        // Shares the car's x and z, so the smoke rises from the car. It stays non-additive,
        // because additive grey would brighten what lies behind it.
        smoke.Transform.Position = new Vector3(-5, 1.5f, 8);
        smoke.Transform.Rotation = Quat.Euler(-90, 0, 0);
        var sm = smoke.AddComponent<ParticleSystem>();
        sm.EmissionRate = 12;
        sm.StartSpeed = 1.2f;
        sm.StartLifetime = 3f;
        sm.StartSize = 0.6f;
        sm.EndSizeMultiplier = 3f;
        sm.StartColor = new Color(0.35f, 0.35f, 0.38f, 0.6f);
        sm.ColorOverLifetime = true;
        sm.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);

        var beam = new GameObject("Laser");
        var lr = beam.AddComponent<LineRenderer>();
        // The beam cuts through the blue sphere: it passes about 0.73 from the centre of a sphere
        // of radius 1, so part of it should be hidden. Moving either end can lose that depth
        // check.
        lr.SetPosition(0, new Vector3(-3, 1.2f, 4));
        lr.SetPosition(1, new Vector3(5, 1.2f, 12));
        lr.StartWidth = 0.08f;
        lr.EndWidth = 0.03f;
        lr.StartColor = new Color(1f, 0.2f, 0.2f);
        lr.EndColor = new Color(1f, 0.5f, 0.3f, 0.5f);
        lr.Additive = true;
    }

    /// <summary>
    /// Creates one object with a mesh renderer and returns it, so callers can add components or
    /// change the renderer. The material may be null if the caller assigns one afterwards. The
    /// other scenes use this too, so a change here alters their load.
    /// </summary>
    internal static GameObject Make(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Quaternion rotation)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        go.Transform.LocalScale = scale;
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }
}

/// <summary>Turns its object about y (test scenes).</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 90f;
    /// <summary>
    /// Scaling by the frame time keeps the turn rate independent of frame rate; the default 90
    /// degrees makes a full turn in 4 seconds.
    /// </summary>
    public override void Update() => Transform.Rotate(0, DegreesPerSecond * Time.DeltaTime, 0);
}

/// <summary>Walks a simple five-part body round a circle, swinging its arms (stress scene).</summary>
public sealed class CircleWalker : Behaviour
{
    /// <summary>
    /// Centre, Radius and Phase decide the position outright, so a position set on the transform
    /// elsewhere is overwritten at the next Update.
    /// </summary>
    public Vector3 Centre;
    public float Radius = 5f;
    public float Speed = 1.5f;
    /// <summary>
    /// Angle on the circle in radians; the starting value spaces walkers out so they do not move in
    /// step.
    /// </summary>
    public float Phase;
    public Transform LeftArm, RightArm;

    public override void Update()
    {
        // Dividing speed by radius gives the angle per second, so ground speed stays the same on
        // circles of different size: 1.5 / 5 is 0.3 radians a second, about 21 seconds a lap. The
        // floor of 0.1 prevents division by zero.
        Phase += Speed / MathF.Max(Radius, 0.1f) * Time.DeltaTime;
        var p = Centre + new Vector3(MathF.Cos(Phase) * Radius, 0, MathF.Sin(Phase) * Radius);
        // Derivative of the circle position with respect to Phase, already of length 1, so the
        // body faces the way it walks when Speed is positive.
        var tangent = new Vector3(-MathF.Sin(Phase), 0, MathF.Cos(Phase));
        Transform.SetPositionAndRotation(p, Quat.LookRotation(tangent));
        // Phase * Radius is the distance walked, so the arms complete a swing about every 1.57
        // units whatever the radius, reaching 35 degrees each way.
        float swing = MathF.Sin(Phase * Radius * 4f) * 35f;
        // The arms take opposite signs so they swing against each other, and either may be left
        // null.
        if (LeftArm != null) LeftArm.LocalRotation = Quat.Euler(swing, 0, 0);
        if (RightArm != null) RightArm.LocalRotation = Quat.Euler(-swing, 0, 0);
    }
}

/// <summary>Load for measuring: 2,000 shaded boxes, 50 five-part humanoids, 300 particles.</summary>
public static class RenderStressScene
{
    public const string Name = "RenderStress";
    public const int Boxes = 2000, Humanoids = 50;

    public static void Build(Scene scene)
    {
        RenderSettings.Reset();
        var ground = RenderTestScene.Make("Ground", Mesh.Plane, new Material("Asphalt", new Color(0.35f, 0.36f, 0.36f)), Vector3.Zero, new Vector3(40, 1, 40), Quaternion.Identity);
        ground.GetComponent<MeshRenderer>().CastShadows = false;
        // Static renderers are merged by ground cell, so this is meant for objects that stay put.
        ground.GetComponent<MeshRenderer>().Static = true;

        var mats = new Material[8];
        for (int i = 0; i < mats.Length; i++)
            mats[i] = new Material("Box " + i, Color.Lerp(new Color(0.8f, 0.3f, 0.2f), new Color(0.2f, 0.5f, 0.9f), i / 7f));
        // The xorshift state must not be zero, or it would stay zero and produce nothing else.
        uint rng = 12345;
        // Keeps the top 24 bits, which a float holds exactly, so the result is at least 0 and
        // below 1.
        float Next() { rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5; return (rng >> 8) / 16777216f; }
        for (int i = 0; i < Boxes; i++)
        {
            // Lays the boxes out in 40 rows of 50, 4 units apart: box 123 is column 23 of row 2.
            int gx = i % 50, gz = i / 50;
            // Drawn first because the height is needed twice, for the scale and for the centre at
            // h * 0.5. A box uses six draws in a fixed order, so adding or moving one changes the
            // boxes after it.
            float h = 0.5f + Next() * 3f;
            var box = RenderTestScene.Make("Box " + i, Mesh.Box, mats[(gx + gz) % mats.Length],
                new Vector3((gx - 25) * 4f + Next(), h * 0.5f, gz * 4f + 6f + Next()), new Vector3(1.2f + Next(), h, 1.2f + Next()), Quat.Euler(0, Next() * 90f, 0));
            box.GetComponent<MeshRenderer>().Static = true;
        }

        var skin = new Color(0.85f, 0.65f, 0.5f);
        // The four part meshes are created once and shared by all the bodies, so 250 renderers
        // need only four meshes.
        var head = MeshBuilder.CreateHumanoidPart(HumanoidPart.Head, skin);
        var torso = MeshBuilder.CreateHumanoidPart(HumanoidPart.Torso, Color.White);
        var arm = MeshBuilder.CreateHumanoidPart(HumanoidPart.Arm, Color.White);
        var legs = MeshBuilder.CreateHumanoidPart(HumanoidPart.Legs, new Color(0.2f, 0.22f, 0.3f));
        var shirts = new[] { new Material("Shirt A", new Color(0.8f, 0.1f, 0.1f)), new Material("Shirt B", new Color(0.1f, 0.6f, 0.3f)), new Material("Shirt C", new Color(0.9f, 0.8f, 0.2f)) };
        var plain = new Material("Body", Color.White);
        for (int i = 0; i < Humanoids; i++)
        {
            // The body itself has no renderer; it is the parent that CircleWalker moves, and the
            // parts follow.
            var body = new GameObject("Humanoid " + i);
            var shirt = shirts[i % shirts.Length];
            Part(body, "Legs", legs, plain, new Vector3(0, 0.9f, 0));
            Part(body, "Torso", torso, shirt, new Vector3(0, 0.9f, 0));
            Part(body, "Head", head, plain, new Vector3(0, 1.6f, 0));
            // Placed at shoulder height, because CircleWalker rotates the arm about its own
            // origin.
            var l = Part(body, "Left Arm", arm, shirt, new Vector3(-0.28f, 1.45f, 0));
            var r = Part(body, "Right Arm", arm, shirt, new Vector3(0.28f, 1.45f, 0));
            var w = body.AddComponent<CircleWalker>();
            // Circle centres form 5 rows of 10, 6 units apart; radii of 2, 3 and 4 make
            // neighbouring paths cross.
            w.Centre = new Vector3((i % 10 - 5) * 6f, 0, 4f + (i / 10) * 6f);
            w.Radius = 2f + (i % 3);
            w.Phase = i * 0.7f;
            w.LeftArm = l.Transform;
            w.RightArm = r.Transform;
        }

        for (int i = 0; i < 3; i++)
        {
            var fx = new GameObject("Fountain " + i);
            fx.Transform.Position = new Vector3(-10 + i * 10, 0.5f, 12);
            fx.Transform.Rotation = Quat.Euler(-90, 0, 0);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.MaxParticles = 100;
            // 100 a second for exactly 1 second keeps about 100 alive, equal to MaxParticles, so
            // the three fountains settle at 300. Randomness is 0 to hold that count steady.
            ps.EmissionRate = 100;
            ps.StartLifetime = 1f;
            ps.LifetimeRandomness = 0;
            ps.StartSpeed = 6;
            ps.StartSize = 0.25f;
            ps.GravityModifier = 1;
            ps.StartColor = new Color(1f, 0.6f, 0.2f);
            ps.ColorOverLifetime = true;
            ps.EndColor = new Color(1f, 0.1f, 0f, 0f);
            ps.Additive = true;
        }

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.1f;
        sun.Transform.Rotation = Quat.Euler(50, -30, 0);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FarClipPlane = 500;
        cam.Transform.Position = new Vector3(0, 14, -18);
        cam.Transform.LookAt(new Vector3(0, 0, 40));
    }

    /// <summary>
    /// Builds one body part as a child object. The local position is set after parenting, so it is
    /// an offset from the body and moves with it. The city scene uses this for its people too.
    /// </summary>
    internal static GameObject Part(GameObject body, string name, Mesh mesh, Material material, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(body.Transform, false);
        go.Transform.LocalPosition = local;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }
}

/// <summary>
/// City-sized load for measuring: about 2,000 static boxes (buildings, pavements, roads), 1,000 small
/// static props, 4,000 road markings, 40 moving cars and 60 walking people, seen from street height.
/// </summary>
public static class RenderCityScene
{
    public const string Name = "RenderCity";
    /// <summary>
    /// Blocks is the count along one side, so there are 100 blocks. It also sets the lanes and the
    /// length of the drive for the cars.
    /// </summary>
    public const int Blocks = 10, Cars = 40, People = 60;
    public const float BlockSize = 60f, RoadWidth = 12f;

    public static void Build(Scene scene)
    {
        RenderSettings.Reset();
        float pitch = BlockSize + RoadWidth;
        // Only the buildings draw from this generator, four numbers each, so an extra draw
        // reshapes all the buildings that follow.
        uint rng = 777;
        float Next() { rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5; return (rng >> 8) / 16777216f; }

        var walls = new Material[6];
        for (int i = 0; i < walls.Length; i++)
            walls[i] = new Material("Wall " + i, Color.Lerp(new Color(0.78f, 0.72f, 0.62f), new Color(0.45f, 0.5f, 0.6f), i / 5f));
        var pavement = new Material("Pavement", new Color(0.62f, 0.62f, 0.6f));
        var asphalt = new Material("Asphalt", new Color(0.22f, 0.22f, 0.24f));
        var paint = new Material("Paint", new Color(0.92f, 0.92f, 0.88f));
        var propMats = new[] { new Material("Bin", new Color(0.15f, 0.4f, 0.2f)), new Material("Post", new Color(0.2f, 0.2f, 0.22f)), new Material("Bench", new Color(0.5f, 0.32f, 0.18f)) };

        // Makes an unrotated object and marks it static; the object is returned so callers can
        // switch off shadow casting on flat pieces.
        GameObject Static(string name, Mesh mesh, Material m, Vector3 pos, Vector3 scale)
        {
            var go = RenderTestScene.Make(name, mesh, m, pos, scale, Quaternion.Identity);
            var r = go.GetComponent<MeshRenderer>();
            r.Static = true;
            return go;
        }

        // A block adds 20 large pieces (slab, two roads, 17 buildings), 10 props and 40 markings,
        // so 100 blocks give 2,000, 1,000 and 4,000 static renderers.
        for (int bx = 0; bx < Blocks; bx++)
            for (int bz = 0; bz < Blocks; bz++)
            {
                // o is the block's low corner. Blocks repeat every 72 units, 60 of pavement and 12
                // of road.
                var o = new Vector3(bx * pitch, 0, bz * pitch);
                var centre = o + new Vector3(BlockSize * 0.5f, 0, BlockSize * 0.5f);
                // pavement slab and the two roads along its +x and +z sides
                Static("Pavement", Mesh.Box, pavement, centre + new Vector3(0, 0.075f, 0), new Vector3(BlockSize, 0.15f, BlockSize)).GetComponent<MeshRenderer>().CastShadows = false;
                // Runs the full pitch, so the pieces of neighbouring blocks join into one strip
                // through the crossings. Its top lies at y = 0, 0.15 below the pavement.
                Static("Road X", Mesh.Box, asphalt, o + new Vector3(BlockSize * 0.5f, -0.05f, BlockSize + RoadWidth * 0.5f), new Vector3(pitch, 0.1f, RoadWidth)).GetComponent<MeshRenderer>().CastShadows = false;
                // Only BlockSize long, so it stops at the crossing, where a second surface at the
                // same height would flicker against Road X.
                Static("Road Z", Mesh.Box, asphalt, o + new Vector3(BlockSize + RoadWidth * 0.5f, -0.05f, BlockSize * 0.5f), new Vector3(RoadWidth, 0.1f, BlockSize)).GetComponent<MeshRenderer>().CastShadows = false;

                // 17 buildings and roof pieces round the edge of the block
                for (int k = 0; k < 17; k++)
                {
                    // Footprints are 8 to 14 units a side and heights 8 to 48.
                    float w = 8f + Next() * 6f, d = 8f + Next() * 6f, h = 8f + Next() * 40f;
                    // k % 4 picks the side and k / 4, an integer division, the place along it: k =
                    // 5 is side 1 with t from 18 to 20, giving x = 53.
                    float side = k % 4, t = 6f + (k / 4) * 12f + Next() * 2f;
                    var p = side switch
                    {
                        0 => new Vector3(t, 0, 7f),
                        1 => new Vector3(BlockSize - 7f, 0, t),
                        2 => new Vector3(BlockSize - t, 0, BlockSize - 7f),
                        _ => new Vector3(7f, 0, BlockSize - t),
                    };
                    // The first 16 buildings fill four places on each side; the last goes to the
                    // middle at half height, 4 to 24.
                    if (k == 16) { p = new Vector3(BlockSize * 0.5f, 0, BlockSize * 0.5f); h *= 0.5f; }
                    Static("Building", Mesh.Box, walls[(bx * 7 + bz * 3 + k) % walls.Length], o + p + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d));

                }
                // props along the kerbs
                for (int k = 0; k < 10; k++)
                {
                    // Ten props, 6 apart from x = 3 to 57, stand 1 unit inside the block's +z
                    // edge.
                    var p = o + new Vector3(3f + k * 6f, 0, BlockSize - 1f);
                    // Also the index into propMats, so the order of that array must match: 0 bin,
                    // 1 post, 2 bench.
                    int kind = k % 3;
                    // The cylinder mesh is 2 high, so a scale of 2 makes a 4 unit post, centred at
                    // 2.
                    if (kind == 1) Static("Lamp Post", Mesh.Cylinder, propMats[1], p + new Vector3(0, 2f, 0), new Vector3(0.15f, 2f, 0.15f));
                    else Static(kind == 0 ? "Bin" : "Bench", Mesh.Box, propMats[kind], p + new Vector3(0, 0.5f, 0), kind == 0 ? new Vector3(0.6f, 1f, 0.6f) : new Vector3(1.8f, 0.5f, 0.5f));

                }
                // centre-line dashes down both roads
                for (int k = 0; k < 20; k++)
                {
                    // Dashes are 2 long and start every 3.6, leaving gaps of 1.6. Twenty of them
                    // fill one pitch exactly, so the pattern carries on evenly into the next
                    // block.
                    float t = 1.5f + k * (pitch / 20f);
                    // The dash rests on the road at y = 0 and rises 0.02, enough to keep the two
                    // surfaces from coinciding.
                    Static("Marking", Mesh.Box, paint, o + new Vector3(t, 0.01f, BlockSize + RoadWidth * 0.5f), new Vector3(2f, 0.02f, 0.15f)).GetComponent<MeshRenderer>().CastShadows = false;
                    Static("Marking", Mesh.Box, paint, o + new Vector3(BlockSize + RoadWidth * 0.5f, 0.01f, t), new Vector3(0.15f, 0.02f, 2f)).GetComponent<MeshRenderer>().CastShadows = false;

                }
            }

        var paints = new[] { new Color(0.7f, 0.1f, 0.1f), new Color(0.1f, 0.3f, 0.7f), new Color(0.85f, 0.85f, 0.8f), new Color(0.15f, 0.15f, 0.15f) };
        var carMeshes = new Mesh[paints.Length];
        // One mesh per paint colour with one material for all, so the 40 cars share four meshes.
        for (int i = 0; i < paints.Length; i++) carMeshes[i] = MeshBuilder.CreateCar(paints[i], "Car " + i);
        var carMat = new Material("Car", Color.White);
        for (int i = 0; i < Cars; i++)
        {
            int lane = i % Blocks;
            // The zero position is only a placeholder: LineDriver sets the real one at its first
            // Update.
            var car = RenderTestScene.Make("Car " + i, carMeshes[i % carMeshes.Length], carMat, Vector3.Zero, Vector3.One, Quaternion.Identity);
            var d = car.AddComponent<LineDriver>();
            bool alongX = (i & 1) == 0;
            // Middle of the road beyond block number lane, then 2.5 to one side: car 0 gets 63.5
            // and car 10, in the same lane, 68.5.
            float road = lane * pitch + BlockSize + RoadWidth * 0.5f + (i % 4 < 2 ? -2.5f : 2.5f);
            d.Origin = alongX ? new Vector3(0, 0, road) : new Vector3(road, 0, 0);
            d.Direction = alongX ? Vector3.UnitX : Vector3.UnitZ;
            d.Length = Blocks * pitch;
            d.Speed = 8f + (i % 5) * 2f;
            // Staggers the starts by 37 units, wrapped to the 720 unit run, so car 20 begins at
            // 20.
            d.Travelled = (i * 37f) % d.Length;
        }

        var skin = new Color(0.85f, 0.65f, 0.5f);
        var head = MeshBuilder.CreateHumanoidPart(HumanoidPart.Head, skin);
        var torso = MeshBuilder.CreateHumanoidPart(HumanoidPart.Torso, Color.White);
        var arm = MeshBuilder.CreateHumanoidPart(HumanoidPart.Arm, Color.White);
        var legs = MeshBuilder.CreateHumanoidPart(HumanoidPart.Legs, new Color(0.2f, 0.22f, 0.3f));
        var shirts = new[] { new Material("Shirt A", new Color(0.8f, 0.1f, 0.1f)), new Material("Shirt B", new Color(0.1f, 0.6f, 0.3f)), new Material("Shirt C", new Color(0.9f, 0.8f, 0.2f)) };
        var plain = new Material("Body", Color.White);
        for (int i = 0; i < People; i++)
        {
            var body = new GameObject("Person " + i);
            var shirt = shirts[i % shirts.Length];
            RenderStressScene.Part(body, "Legs", legs, plain, new Vector3(0, 0.9f, 0));
            RenderStressScene.Part(body, "Torso", torso, shirt, new Vector3(0, 0.9f, 0));
            RenderStressScene.Part(body, "Head", head, plain, new Vector3(0, 1.6f, 0));
            var l = RenderStressScene.Part(body, "Left Arm", arm, shirt, new Vector3(-0.28f, 1.45f, 0));
            var r = RenderStressScene.Part(body, "Right Arm", arm, shirt, new Vector3(0.28f, 1.45f, 0));
            var w = body.AddComponent<CircleWalker>();
            // Spreads people over the 5 by 5 blocks at the low corner, the part around the camera.
            // With 60 people, the first ten blocks get three and the others two.
            int bx = i % 5, bz = (i / 5) % 5;
            // Raised by 0.15, the height of the pavement's top.
            w.Centre = new Vector3(bx * pitch + BlockSize * 0.5f, 0.15f, bz * pitch + BlockSize * 0.5f);
            // A radius of 28 keeps the circle 2 units inside the block's edges.
            w.Radius = BlockSize * 0.5f - 2f;
            // People sharing a block are 25 apart in i, so their phases differ by 22.5 radians,
            // just over half a turn once whole turns are removed.
            w.Phase = i * 0.9f;
            w.LeftArm = l.Transform;
            w.RightArm = r.Transform;
        }

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.1f;
        sun.Transform.Rotation = Quat.Euler(50, -30, 0);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.FarClipPlane = 600;
        // above a street near the edge, looking across the blocks: the most the camera will see at once
        float street = 2 * pitch + BlockSize + RoadWidth * 0.5f;
        // street works out as 210, the middle of the road after the third block.
        cam.Transform.Position = new Vector3(street, 22f, pitch * 0.5f);
        cam.Transform.LookAt(new Vector3(street + 120f, 0f, pitch * 4f));
        // A full turn takes 60 seconds, so a measurement covers changing views and not just one.
        cam.AddComponent<Spinner>().DegreesPerSecond = 6f;
    }
}

/// <summary>Drives its object back and forth along a straight line, wrapping at the end (test scenes).</summary>
public sealed class LineDriver : Behaviour
{
    public Vector3 Origin;
    /// <summary>
    /// Expected to have length 1, because Travelled is multiplied by it and Speed would otherwise
    /// not be units per second.
    /// </summary>
    public Vector3 Direction = Vector3.UnitZ;
    public float Length = 100f;
    public float Speed = 10f;
    /// <summary>
    /// Distance from Origin along Direction; a starting value places the object partway along the
    /// line.
    /// </summary>
    public float Travelled;

    public override void Update()
    {
        Travelled += Speed * Time.DeltaTime;
        // Subtracting Length instead of resetting to 0 keeps the overshoot, so spacing between
        // drivers of equal speed holds: 720.2 on a 720 line becomes 0.2. The object jumps back to
        // the start and does not turn round. One subtraction is made per frame, so a step must be
        // shorter than Length.
        if (Travelled > Length) Travelled -= Length;
        Transform.SetPositionAndRotation(Origin + Direction * Travelled, Quat.LookRotation(Direction));
    }
}

/// <summary>Registers the renderer's test scenes by name.</summary>
public static class RenderTestScenes
{
    /// <summary>
    /// Passes the Build methods themselves without calling them, so no objects are created here.
    /// Call it before a scene is requested by one of these names.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(RenderTestScene.Name, RenderTestScene.Build);
        SceneManager.Register(RenderStressScene.Name, RenderStressScene.Build);
        SceneManager.Register(RenderCityScene.Name, RenderCityScene.Build);
    }
}
