using Overcity.Engine;
using Overcity.Game;

namespace Overcity.Bench;

/// <summary>
/// The crowded City of the population bench at one, three and ten times the pools, with a hash of every
/// active object's world pose (and body velocity) every 200 frames: two builds that print the same lines
/// played the crowd the same, bit for bit (the scripted runs only cover the usual population).
/// </summary>
public static class PopulationHashBench
{
    public static void Run()
    {
        foreach (int scale in new[] { 1, 3, 10 })
        {
            using var session = PopulationBench.Crowded(scale);
            for (int k = 1; k <= 3; k++)
            {
                session.Host.Step(200);
                var (objects, hash) = PoseHash();
                Console.WriteLine($"x{scale} frame {k * 200}: {objects} objects, hash {hash:x16}");
            }
        }
    }

    private static (int, ulong) PoseHash()
    {
        ulong h = 1469598103934665603UL;
        void Mix(float f) { h ^= BitConverter.SingleToUInt32Bits(f); h *= 1099511628211UL; }
        int n = 0;
        foreach (var go in SceneManager.ActiveScene.AllObjects)
        {
            if (!go.ActiveInHierarchy) continue;
            var t = go.Transform;
            var p = t.Position; var r = t.Rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(r.X); Mix(r.Y); Mix(r.Z); Mix(r.W);
            var rb = go.GetComponent<Rigidbody>();
            if (rb != null) { var v = rb.Velocity; Mix(v.X); Mix(v.Y); Mix(v.Z); }
            n++;
        }
        return (n, h);
    }
}
