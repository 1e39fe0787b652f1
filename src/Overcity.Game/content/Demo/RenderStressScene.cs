/*
 * Fills one flat field with a repeatable load: a grid of static boxes, humanoids walking in
 * circles and three particle fountains, then adds the light and camera. Boxes and ground come from
 * RenderTestScene.Make. Humanoids are assembled by Part, which RenderCityScene uses too;
 * CircleWalker then moves the root body and swings the arms, so the parts themselves need only
 * local offsets.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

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
            // Lays 50 columns by 40 rows, 4 m apart: box 123 is column 23, row 2, at x from -8 and
            // z from 14, with up to 1 m of jitter on each.
            int gx = i % 50, gz = i / 50;
            float h = 0.5f + Next() * 3f;
            // Arguments are evaluated left to right, so each box draws six numbers in a fixed
            // order, height first; reordering them changes the whole field. Half the height as y
            // rests the box on the ground.
            var box = RenderTestScene.Make("Box " + i, Mesh.Box, mats[(gx + gz) % mats.Length],
                new Vector3((gx - 25) * 4f + Next(), h * 0.5f, gz * 4f + 6f + Next()), new Vector3(1.2f + Next(), h, 1.2f + Next()), Quat.Euler(0, Next() * 90f, 0));
            box.GetComponent<MeshRenderer>().Static = true;
        }

        var skin = new Color(0.85f, 0.65f, 0.5f);
        var head = DemoMeshes.CreateHumanoidPart(HumanoidPart.Head, skin);
        // Torso and arms are white and take the shirt material's colour, while head and legs carry
        // their colour in the mesh under a white material, so one mesh set serves all three
        // shirts.
        var torso = DemoMeshes.CreateHumanoidPart(HumanoidPart.Torso, Color.White);
        var arm = DemoMeshes.CreateHumanoidPart(HumanoidPart.Arm, Color.White);
        var legs = DemoMeshes.CreateHumanoidPart(HumanoidPart.Legs, new Color(0.2f, 0.22f, 0.3f));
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
            // 100 a second, each living exactly 1 s, holds about 100 alive, just what MaxParticles
            // allows; if rate or lifetime grows, the cap must follow or it limits the count.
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
    /// The mesh pivot is the joint, so local is the joint's place in body space: arms hang from
    /// 1.45 and turn about the shoulder. Parenting comes first, so the offset is relative to the
    /// body.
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
