/*
 * Takes a snapshot of query inputs from a crowded session, then replays them against the physics
 * world without stepping it, so each round asks the same questions of an unchanged scene. Each
 * kind of query goes through PerQuery, which returns the median time per query and adds the
 * fastest round to the Fastest list. Run then prints both sets of figures and an estimate of their
 * cost per frame.
 */
using System.Diagnostics;
using System.Numerics;
using Overcity.Engine;
using Overcity.Game;

namespace Overcity.Bench;

/// <summary>
/// The physics queries a crowded City frame makes, without the rest of the frame: the population
/// bench's ten-times crowd is set up and stopped, then every wheel's ground ray, every person's
/// ground check and head-room cast (as their scripts ask them) are timed over and over.
/// </summary>
public static class QueryBench
{
    private const int Rounds = 300;

    public static void Run()
    {
        int scale = BenchArgs.Extra.Length > 0 ? int.Parse(BenchArgs.Extra[0]) : 10;
        using var session = PopulationBench.Crowded(scale);
        var wheels = new List<(Vector3 From, Vector3 Dir, float Reach)>();
        var grounds = new List<Vector3>();
        var heads = new List<(Vector3 From, float Radius, float Length)>();
        var m = AI_Manager.ai_manager_singleton;
        // Each ray points down the wheel's own axis, not the world's, so a tilted car casts tilted
        // rays.
        foreach (var car in m.all_cars_spawned)
            foreach (var w in car.GetComponentsInChildren<wheel_script>())
                if (w.IsActiveAndEnabled) wheels.Add((w.Transform.Position, -w.Transform.Up, w.radius + 10f));
        foreach (var go in m.all_ai_characters_spawned.Concat(m.all_ai_police_characters_spawned))
        {
            var p = go.GetComponent<EnemySubscribe>();
            if (p == null || !p.IsActiveAndEnabled || p.m_Capsule == null || p.m_Rigidbody == null) continue;
            grounds.Add(p.Transform.Position + Vector3.UnitY * 0.1f);
            float r = p.m_Capsule.Radius * EnemySubscribe.k_Half;
            // The sphere starts with its lowest point at the body's position, and its centre
            // travels up to the full capsule height. With r = 0.15 and a height of 1.8 the cast is
            // 1.65 long.
            heads.Add((p.m_Rigidbody.Position + Vector3.UnitY * r, r, p.m_CapsuleHeight - r));
        }

        // One running total shared by the four kinds of query, over both timing loops in PerQuery.
        int hits = 0;
        double wheelUs = PerQuery(wheels.Count, () =>
        {
            foreach (var (from, dir, reach) in wheels) if (Physics.Raycast(from, dir, out _, reach)) hits++;
        });
        double groundUs = PerQuery(grounds.Count, () =>
        {
            foreach (var from in grounds)
                if (Physics.Raycast(from, -Vector3.UnitY, out _, 0.3f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) hits++;
        });
        double headUs = PerQuery(heads.Count, () =>
        {
            foreach (var (from, r, length) in heads)
                if (Physics.SphereCast(from, r, Vector3.UnitY, out _, length, Physics.AllLayers, QueryTriggerInteraction.Ignore)) hits++;
        });
        double overlapUs = PerQuery(grounds.Count, () =>
        {
            // The mask admits layer 9 alone. One result list serves the whole run, so a new list
            // per call doesn't enter the timing.
            foreach (var at in grounds) hits += Physics.OverlapSphere(at, 2f, Found, 1 << 9);
        });
        Console.WriteLine($"queries x{scale}: {wheels.Count} wheel rays, {grounds.Count} ground rays, {heads.Count} head-room casts, {grounds.Count} overlaps");
        Measure.Print("wheel_ray_us", wheelUs, "us");
        Measure.Print("ground_ray_us", groundUs, "us");
        Measure.Print("headroom_cast_us", headUs, "us");
        Measure.Print("overlap_sphere_us", overlapUs, "us");
        // Multiplies each cost per query by its count and turns microseconds into milliseconds:
        // 400 wheel rays at 2 us add 0.8 ms. The overlaps are timed but left out of this sum.
        Measure.Print("frame_queries_ms", (wheelUs * wheels.Count + groundUs * grounds.Count + headUs * heads.Count) / 1000.0, "ms");
        Console.WriteLine($"fastest round, per query: wheel {Fastest[0]:0.000} us, ground {Fastest[1]:0.000} us, head-room {Fastest[2]:0.000} us, overlap {Fastest[3]:0.000} us");
        Console.WriteLine($"hits: {hits / (double)(2 * Rounds + 5) / 4:0}");
    }

    private static readonly List<Collider> Found = new();

    // the fastest round too: on a machine shared with other work it moves least from run to run
    private static double PerQuery(int count, Action round)
    {
        // Nothing to time, and the divisions by count below need at least one query.
        if (count == 0) return 0;
        // Spreads a round's milliseconds over its queries, in microseconds: 1.2 ms for 400 queries
        // is 3 us each.
        double median = Measure.MedianMs(round, Rounds) * 1000.0 / count;
        double best = double.MaxValue;
        for (int i = 0; i < Rounds; i++)
        {
            long t = Stopwatch.GetTimestamp();
            round();
            best = Math.Min(best, Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1000.0 / count);
        }
        Fastest.Add(best);
        return median;
    }

    /// <summary>
    /// Filled in the order of the PerQuery calls and read by index, so wheel, ground, head-room and
    /// overlap must keep that order. A new call placed between them shifts the later indexes.
    /// </summary>
    private static readonly List<double> Fastest = new();
}
