using System.Diagnostics;
using System.Numerics;
using Overcity.Engine;
using Overcity.Game;

namespace Overcity.Bench;

/// <summary>
/// Nearest-element searches over 10,000 scene objects spread over a city-sized square: the k-d tree
/// against a linear scan of the same objects in the same run. Both read the objects' positions.
/// </summary>
public static class KdTreeBench
{
    public const int Points = 10_000;
    public const int Queries = 2_000;

    public static void Run()
    {
        using var host = new HeadlessHost();
        var items = new List<Transform>(Points);
        // ground positions, as the game's people, cars and pickups stand: the flat mode
        var tree = new KdTree<Transform>(just2D: true);
        host.Load(_ =>
        {
            var rng = new Random(1);
            for (int i = 0; i < Points; i++)
            {
                var go = new GameObject("Point " + i);
                go.Transform.Position = new Vector3((float)rng.NextDouble() * 600f, (float)rng.NextDouble() * 10f, (float)rng.NextDouble() * 600f);
                items.Add(go.Transform);
            }
        });
        host.Step();
        foreach (var t in items) tree.Add(t);

        var rq = new Random(2);
        var queries = new Vector3[Queries];
        for (int i = 0; i < Queries; i++) queries[i] = new Vector3((float)rq.NextDouble() * 600f, (float)rq.NextDouble() * 10f, (float)rq.NextDouble() * 600f);

        // the same answers, or the figures mean nothing
        for (int i = 0; i < 200; i++)
        {
            var a = tree.FindClosest(queries[i]);
            var b = Linear(items, queries[i]);
            if (Flat(a.Position, queries[i]) != Flat(b.Position, queries[i]))
            {
                Console.Error.WriteLine("kdtree: the tree and the scan disagree");
                Environment.ExitCode = 1;
                return;
            }
        }

        double nearest = Median(() => { foreach (var q in queries) tree.FindClosest(q); });
        double linear = Median(() => { foreach (var q in queries) Linear(items, q); });
        Measure.Print("nearest_us", nearest, "us");
        Measure.Print("linear_us", linear, "us");
        Measure.Print("speedup", linear / nearest, "x");
        Console.WriteLine($"nodes visited per search: {tree.AverageSearchLength:0.0}, allocated per search: {Measure.AllocPerCall(() => tree.FindClosest(queries[7]), 1000)} B");
    }

    private static Transform Linear(List<Transform> items, Vector3 at)
    {
        Transform best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < items.Count; i++)
        {
            float d = Flat(items[i].Position, at);
            if (d < bestD) { bestD = d; best = items[i]; }
        }
        return best;
    }

    private static float Flat(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>Median microseconds per query over seven passes of all queries.</summary>
    private static double Median(Action pass)
    {
        pass();
        var times = new List<double>();
        for (int r = 0; r < 7; r++)
        {
            var sw = Stopwatch.StartNew();
            pass();
            times.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / Queries);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
