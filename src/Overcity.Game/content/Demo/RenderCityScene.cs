/*
 * Builds a repeatable city and leaves it running. Build lays out a square grid of blocks, each
 * adding 3 slabs, 17 buildings, 10 props and 40 road dashes, so 70 static objects a block and
 * 7,000 in all; raising Blocks grows that with its square. It then adds cars moved by LineDriver
 * and people moved by CircleWalker, and last the sun and a turning camera. Meshes are shared
 * between objects, so the load lies in object count more than in distinct geometry.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// City-sized load for measuring: about 2,000 static boxes (buildings, pavements, roads), 1,000 small
/// static props, 4,000 road markings, 40 moving cars and 60 walking people, seen from street height.
/// </summary>
public static class RenderCityScene
{
    public const string Name = "RenderCity";
    public const int Blocks = 10, Cars = 40, People = 60;
    public const float BlockSize = 60f, RoadWidth = 12f;

    public static void Build(Scene scene)
    {
        RenderSettings.Reset();
        float pitch = BlockSize + RoadWidth;
        uint rng = 777;
        // Xorshift generator: the seed must not be zero, or it would return 0 for ever. The fixed
        // seed gives the same city each run, so adding, removing or reordering a Next call changes
        // the buildings after it. The top 24 bits over 2^24 give a value from 0 up to but not
        // including 1.
        float Next() { rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5; return (rng >> 8) / 16777216f; }

        var walls = new Material[6];
        for (int i = 0; i < walls.Length; i++)
            walls[i] = new Material("Wall " + i, Color.Lerp(new Color(0.78f, 0.72f, 0.62f), new Color(0.45f, 0.5f, 0.6f), i / 5f));
        var pavement = new Material("Pavement", new Color(0.62f, 0.62f, 0.6f));
        var asphalt = new Material("Asphalt", new Color(0.22f, 0.22f, 0.24f));
        var paint = new Material("Paint", new Color(0.92f, 0.92f, 0.88f));
        var propMats = new[] { new Material("Bin", new Color(0.15f, 0.4f, 0.2f)), new Material("Post", new Color(0.2f, 0.2f, 0.22f)), new Material("Bench", new Color(0.5f, 0.32f, 0.18f)) };

        // For scenery that stays put, since it marks the renderer static; the object is returned
        // so callers can also turn off shadows on flat pieces.
        GameObject Static(string name, Mesh mesh, Material m, Vector3 pos, Vector3 scale)
        {
            var go = RenderTestScene.Make(name, mesh, m, pos, scale, Quaternion.Identity);
            var r = go.GetComponent<MeshRenderer>();
            r.Static = true;
            return go;
        }

        for (int bx = 0; bx < Blocks; bx++)
            for (int bz = 0; bz < Blocks; bz++)
            {
                var o = new Vector3(bx * pitch, 0, bz * pitch);
                var centre = o + new Vector3(BlockSize * 0.5f, 0, BlockSize * 0.5f);
                // pavement slab and the two roads along its +x and +z sides
                Static("Pavement", Mesh.Box, pavement, centre + new Vector3(0, 0.075f, 0), new Vector3(BlockSize, 0.15f, BlockSize)).GetComponent<MeshRenderer>().CastShadows = false;
                // One pitch long, so neighbouring tiles meet end to end: 72 wide about x = 30
                // covers -6 to 66, and the next starts at 66. The z road is only BlockSize long
                // and stops where this strip begins, so the two do not overlap. Both have their
                // top at y = 0.
                Static("Road X", Mesh.Box, asphalt, o + new Vector3(BlockSize * 0.5f, -0.05f, BlockSize + RoadWidth * 0.5f), new Vector3(pitch, 0.1f, RoadWidth)).GetComponent<MeshRenderer>().CastShadows = false;
                Static("Road Z", Mesh.Box, asphalt, o + new Vector3(BlockSize + RoadWidth * 0.5f, -0.05f, BlockSize * 0.5f), new Vector3(RoadWidth, 0.1f, BlockSize)).GetComponent<MeshRenderer>().CastShadows = false;

                // 17 buildings and roof pieces round the edge of the block
                for (int k = 0; k < 17; k++)
                {
                    float w = 8f + Next() * 6f, d = 8f + Next() * 6f, h = 8f + Next() * 40f;
                    // Sides take turns, four buildings each, 12 m apart with up to 2 m of jitter:
                    // k = 9 goes on side 1 at t = 30 to 32.
                    float side = k % 4, t = 6f + (k / 4) * 12f + Next() * 2f;
                    var p = side switch
                    {
                        0 => new Vector3(t, 0, 7f),
                        1 => new Vector3(BlockSize - 7f, 0, t),
                        2 => new Vector3(BlockSize - t, 0, BlockSize - 7f),
                        _ => new Vector3(7f, 0, BlockSize - t),
                    };
                    // The seventeenth building has no slot on the edge, so it goes to the middle
                    // at half height, 4 to 24 m instead of 8 to 48.
                    if (k == 16) { p = new Vector3(BlockSize * 0.5f, 0, BlockSize * 0.5f); h *= 0.5f; }
                    Static("Building", Mesh.Box, walls[(bx * 7 + bz * 3 + k) % walls.Length], o + p + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d));

                }
                // props along the kerbs
                for (int k = 0; k < 10; k++)
                {
                    var p = o + new Vector3(3f + k * 6f, 0, BlockSize - 1f);
                    int kind = k % 3;
                    if (kind == 1) Static("Lamp Post", Mesh.Cylinder, propMats[1], p + new Vector3(0, 2f, 0), new Vector3(0.15f, 2f, 0.15f));
                    else Static(kind == 0 ? "Bin" : "Bench", Mesh.Box, propMats[kind], p + new Vector3(0, 0.5f, 0), kind == 0 ? new Vector3(0.6f, 1f, 0.6f) : new Vector3(1.8f, 0.5f, 0.5f));

                }
                // centre-line dashes down both roads
                for (int k = 0; k < 20; k++)
                {
                    // Spacing is a twentieth of the pitch, 3.6 m, so the pattern carries on across
                    // blocks: the last dash sits at 69.9 and the next block's first at 73.5.
                    float t = 1.5f + k * (pitch / 20f);
                    Static("Marking", Mesh.Box, paint, o + new Vector3(t, 0.01f, BlockSize + RoadWidth * 0.5f), new Vector3(2f, 0.02f, 0.15f)).GetComponent<MeshRenderer>().CastShadows = false;
                    Static("Marking", Mesh.Box, paint, o + new Vector3(BlockSize + RoadWidth * 0.5f, 0.01f, t), new Vector3(0.15f, 0.02f, 2f)).GetComponent<MeshRenderer>().CastShadows = false;

                }
            }

        var paints = new[] { new Color(0.7f, 0.1f, 0.1f), new Color(0.1f, 0.3f, 0.7f), new Color(0.85f, 0.85f, 0.8f), new Color(0.15f, 0.15f, 0.15f) };
        var carMeshes = new Mesh[paints.Length];
        for (int i = 0; i < paints.Length; i++) carMeshes[i] = DemoMeshes.CreateCar(paints[i], "Car " + i);
        var carMat = new Material("Car", Color.White);
        for (int i = 0; i < Cars; i++)
        {
            int lane = i % Blocks;
            var car = RenderTestScene.Make("Car " + i, carMeshes[i % carMeshes.Length], carMat, Vector3.Zero, Vector3.One, Quaternion.Identity);
            var d = car.AddComponent<LineDriver>();
            bool alongX = (i & 1) == 0;
            // Blocks is even, so even cars drive along x on even roads and odd cars along z on odd
            // ones. The last term picks the half of the road: car 5 gets 5 * 72 + 66 - 2.5 =
            // 423.5.
            float road = lane * pitch + BlockSize + RoadWidth * 0.5f + (i % 4 < 2 ? -2.5f : 2.5f);
            d.Origin = alongX ? new Vector3(0, 0, road) : new Vector3(road, 0, 0);
            d.Direction = alongX ? Vector3.UnitX : Vector3.UnitZ;
            d.Length = Blocks * pitch;
            d.Speed = 8f + (i % 5) * 2f;
            // Cars i and i + 20 share road, side and speed but start 740 % 720 = 20 m apart, so
            // they keep that gap.
            d.Travelled = (i * 37f) % d.Length;
        }

        var skin = new Color(0.85f, 0.65f, 0.5f);
        var head = DemoMeshes.CreateHumanoidPart(HumanoidPart.Head, skin);
        var torso = DemoMeshes.CreateHumanoidPart(HumanoidPart.Torso, Color.White);
        var arm = DemoMeshes.CreateHumanoidPart(HumanoidPart.Arm, Color.White);
        var legs = DemoMeshes.CreateHumanoidPart(HumanoidPart.Legs, new Color(0.2f, 0.22f, 0.3f));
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
            int bx = i % 5, bz = (i / 5) % 5;
            // Uses the pavement's top, y = 0.15, as foot height. Only the first 5 by 5 blocks get
            // people; those sharing one, such as 0, 25 and 50, differ in Phase.
            w.Centre = new Vector3(bx * pitch + BlockSize * 0.5f, 0.15f, bz * pitch + BlockSize * 0.5f);
            w.Radius = BlockSize * 0.5f - 2f;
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
        cam.Transform.Position = new Vector3(street, 22f, pitch * 0.5f);
        cam.Transform.LookAt(new Vector3(street + 120f, 0f, pitch * 4f));
        // At 6 degrees a second a turn takes 60 s, so LookAt sets only the opening view and what
        // is drawn changes during a measurement.
        cam.AddComponent<Spinner>().DegreesPerSecond = 6f;
    }
}
