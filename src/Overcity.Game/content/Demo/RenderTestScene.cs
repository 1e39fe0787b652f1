/*
 * Puts samples of several renderer features in view of a fixed camera: lit and emissive materials,
 * a tiled texture, procedural meshes, distant boxes, additive and blended particles, and a line
 * beam. Build runs through once and leaves the glowing box's Spinner and the two particle systems
 * to animate. Make is the shared way to create a mesh object, and the stress and city scenes call
 * it too.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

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
        // The white colour leaves the checker's two greens as they are, and TextureScale repeats
        // the texture 40 times each way.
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
        // Spins at Spinner's default of 90 degrees a second, one turn in 4 s.
        Make("Glowing Box", Mesh.Box, glow, new Vector3(2, 0.4f, 3), new Vector3(0.8f), Quat.Euler(0, 45, 0)).AddComponent<Spinner>();
        // CreateCar puts the paint, glass and tyre colours in the mesh, so the material given here
        // is replaced in the next statement by a plain white one.
        var car = Make("Car", DemoMeshes.CreateCar(new Color(0.1f, 0.3f, 0.7f)), Material.Default, new Vector3(-5, 0, 8), Vector3.One, Quat.Euler(0, 60, 0));
        car.GetComponent<MeshRenderer>().Material = new Material("Car", Color.White);
        var building = Make("Building", MeshBuilder.CreateBuilding(new Vector3(8, 18, 8), new Color(0.75f, 0.7f, 0.62f), new Color(0.25f, 0.32f, 0.4f)),
            null, new Vector3(10, 0, 30), Vector3.One, Quaternion.Identity);
        building.GetComponent<MeshRenderer>().Material = new Material("Building", Color.White);
        // Three depths, 60, 85 and 110, repeat while x steps by 6 and colour alternates: box 7 is
        // blue at x = 12, z = 85. They lie well inside the far plane of 400.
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
        // Tips the emitter's forward axis up, so sparks rise from above the capsule before gravity
        // pulls them back. With 60 a second living 1.2 s, about 72 are alive.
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
        // Each puff grows from 0.6 to 1.8 while its alpha falls from 0.6 to 0. Additive is not set
        // here as it is for the sparks: adding grey could only brighten what lies behind.
        sm.EndSizeMultiplier = 3f;
        sm.StartColor = new Color(0.35f, 0.35f, 0.38f, 0.6f);
        sm.ColorOverLifetime = true;
        sm.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);

        var beam = new GameObject("Laser");
        var lr = beam.AddComponent<LineRenderer>();
        // Sets both ends without giving a point count first, so this relies on a new LineRenderer
        // already having two positions.
        lr.SetPosition(0, new Vector3(-3, 1.2f, 4));
        lr.SetPosition(1, new Vector3(5, 1.2f, 12));
        lr.StartWidth = 0.08f;
        lr.EndWidth = 0.03f;
        lr.StartColor = new Color(1f, 0.2f, 0.2f);
        lr.EndColor = new Color(1f, 0.5f, 0.3f, 0.5f);
        lr.Additive = true;
    }

    /// <summary>
    /// Makes an unparented object, so its local scale is also its world scale. Callers use the
    /// returned object to add behaviours or change the renderer.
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
