using System.Numerics;

namespace Overcity.Engine;

/// <summary>A small lit scene for looking at the renderer: ground, primitives, sun, camera, sparks and a beam.</summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";

    public static void Build(Scene scene)
    {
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

        Make("Box", Mesh.Box, red, new Vector3(-3, 0.5f, 6), Vector3.One, Quat.Euler(0, 30, 0));
        Make("Tall Box", Mesh.Box, white, new Vector3(-6, 2, 14), new Vector3(2, 4, 2), Quaternion.Identity);
        Make("Sphere", Mesh.Sphere, blue, new Vector3(0, 1, 8), new Vector3(2), Quaternion.Identity);
        Make("Capsule", Mesh.Capsule, gold, new Vector3(3, 1, 6), Vector3.One, Quaternion.Identity);
        Make("Cylinder", Mesh.Cylinder, white, new Vector3(6, 0.75f, 10), new Vector3(1, 0.75f, 1), Quaternion.Identity);
        Make("Cone", Mesh.Cone, red, new Vector3(-1, 0.5f, 12), Vector3.One, Quaternion.Identity);
        Make("Glowing Box", Mesh.Box, glow, new Vector3(2, 0.4f, 3), new Vector3(0.8f), Quat.Euler(0, 45, 0)).AddComponent<Spinner>();
        var car = Make("Car", MeshBuilder.CreateCar(new Color(0.1f, 0.3f, 0.7f)), Material.Default, new Vector3(-5, 0, 8), Vector3.One, Quat.Euler(0, 60, 0));
        car.GetComponent<MeshRenderer>().Material = new Material("Car", Color.White);
        var building = Make("Building", MeshBuilder.CreateBuilding(new Vector3(8, 18, 8), new Color(0.75f, 0.7f, 0.62f), new Color(0.25f, 0.32f, 0.4f)),
            null, new Vector3(10, 0, 30), Vector3.One, Quaternion.Identity);
        building.GetComponent<MeshRenderer>().Material = new Material("Building", Color.White);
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
        cam.Transform.LookAt(new Vector3(0, 1, 8));

        var sparks = new GameObject("Sparks");
        sparks.Transform.Position = new Vector3(3, 2.1f, 6);
        sparks.Transform.Rotation = Quat.Euler(-90, 0, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.EmissionRate = 60;
        ps.StartSpeed = 4;
        ps.StartLifetime = 1.2f;
        ps.StartSize = 0.18f;
        ps.GravityModifier = 0.8f;
        ps.StartColor = new Color(1f, 0.7f, 0.2f);
        ps.ColorOverLifetime = true;
        ps.EndColor = new Color(1f, 0.2f, 0.05f, 0f);
        ps.Additive = true;

        var smoke = new GameObject("Smoke");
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
        lr.SetPosition(0, new Vector3(-3, 1.2f, 4));
        lr.SetPosition(1, new Vector3(5, 1.2f, 12));
        lr.StartWidth = 0.08f;
        lr.EndWidth = 0.03f;
        lr.StartColor = new Color(1f, 0.2f, 0.2f);
        lr.EndColor = new Color(1f, 0.5f, 0.3f, 0.5f);
        lr.Additive = true;
    }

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
    public override void Update() => Transform.Rotate(0, DegreesPerSecond * Time.DeltaTime, 0);
}

/// <summary>Walks a simple five-part body round a circle, swinging its arms (stress scene).</summary>
public sealed class CircleWalker : Behaviour
{
    public Vector3 Centre;
    public float Radius = 5f;
    public float Speed = 1.5f;
    public float Phase;
    public Transform LeftArm, RightArm;

    public override void Update()
    {
        Phase += Speed / MathF.Max(Radius, 0.1f) * Time.DeltaTime;
        var p = Centre + new Vector3(MathF.Cos(Phase) * Radius, 0, MathF.Sin(Phase) * Radius);
        var tangent = new Vector3(-MathF.Sin(Phase), 0, MathF.Cos(Phase));
        Transform.SetPositionAndRotation(p, Quat.LookRotation(tangent));
        float swing = MathF.Sin(Phase * Radius * 4f) * 35f;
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
        ground.GetComponent<MeshRenderer>().Static = true;

        var mats = new Material[8];
        for (int i = 0; i < mats.Length; i++)
            mats[i] = new Material("Box " + i, Color.Lerp(new Color(0.8f, 0.3f, 0.2f), new Color(0.2f, 0.5f, 0.9f), i / 7f));
        uint rng = 12345;
        float Next() { rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5; return (rng >> 8) / 16777216f; }
        for (int i = 0; i < Boxes; i++)
        {
            int gx = i % 50, gz = i / 50;
            float h = 0.5f + Next() * 3f;
            var box = RenderTestScene.Make("Box " + i, Mesh.Box, mats[(gx + gz) % mats.Length],
                new Vector3((gx - 25) * 4f + Next(), h * 0.5f, gz * 4f + 6f + Next()), new Vector3(1.2f + Next(), h, 1.2f + Next()), Quat.Euler(0, Next() * 90f, 0));
            box.GetComponent<MeshRenderer>().Static = true;
        }

        var skin = new Color(0.85f, 0.65f, 0.5f);
        var head = MeshBuilder.CreateHumanoidPart(HumanoidPart.Head, skin);
        var torso = MeshBuilder.CreateHumanoidPart(HumanoidPart.Torso, Color.White);
        var arm = MeshBuilder.CreateHumanoidPart(HumanoidPart.Arm, Color.White);
        var legs = MeshBuilder.CreateHumanoidPart(HumanoidPart.Legs, new Color(0.2f, 0.22f, 0.3f));
        var shirts = new[] { new Material("Shirt A", new Color(0.8f, 0.1f, 0.1f)), new Material("Shirt B", new Color(0.1f, 0.6f, 0.3f)), new Material("Shirt C", new Color(0.9f, 0.8f, 0.2f)) };
        var plain = new Material("Body", Color.White);
        for (int i = 0; i < Humanoids; i++)
        {
            var body = new GameObject("Humanoid " + i);
            var shirt = shirts[i % shirts.Length];
            Part(body, "Legs", legs, plain, new Vector3(0, 0.9f, 0));
            Part(body, "Torso", torso, shirt, new Vector3(0, 0.9f, 0));
            Part(body, "Head", head, plain, new Vector3(0, 1.6f, 0));
            var l = Part(body, "Left Arm", arm, shirt, new Vector3(-0.28f, 1.45f, 0));
            var r = Part(body, "Right Arm", arm, shirt, new Vector3(0.28f, 1.45f, 0));
            var w = body.AddComponent<CircleWalker>();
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

    private static GameObject Part(GameObject body, string name, Mesh mesh, Material material, Vector3 local)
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

/// <summary>Registers the renderer's test scenes by name.</summary>
public static class RenderTestScenes
{
    public static void Register()
    {
        SceneManager.Register(RenderTestScene.Name, RenderTestScene.Build);
        SceneManager.Register(RenderStressScene.Name, RenderStressScene.Build);
    }
}
