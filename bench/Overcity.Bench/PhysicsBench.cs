/*
 * Times the physics world by itself: a headless host builds the scene, then the code calls
 * FixedStep directly and afterwards casts a fixed set of rays at the settled result. Run makes two
 * complete passes through Measure, each with its own host and a freshly seeded generator, and
 * prints only the second. Build and the ray setup draw from the same generator, so the number and
 * order of draws decide both the scene and the rays.
 */
using System.Diagnostics;
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Bench;

/// <summary>300 dynamic boxes and 100 capsules on a ground plane among 400 static boxes.</summary>
public static class PhysicsBench
{
    private const int Steps = 150;
    private const int RayRounds = 50;

    public static void Run()
    {
        // one untimed pass first so the timed pass runs fully compiled code
        Measure(out _, out _, out _, out _, out _);
        // Leaves the runtime's background compilation time to swap in optimised code before the
        // timed pass starts.
        Thread.Sleep(300);
        Measure(out var stepTimes, out var rayTimes, out int hits, out int bodies, out int colliders);

        Console.WriteLine($"step_ms: {Median(stepTimes):F3} ms");
        Console.WriteLine($"step_max_ms: {Max(stepTimes):F3} ms");
        Console.WriteLine($"raycast_1000_ms: {Median(rayTimes):F3} ms");
        Console.WriteLine($"raycast_hits: {hits} of 1000");
        Console.WriteLine($"bodies: {bodies}");
        Console.WriteLine($"colliders: {colliders}");
        Console.WriteLine($"cores: {Environment.ProcessorCount}");
    }

    /// <summary>
    /// Within this class the name hides the Measure class that other benchmarks print through,
    /// hence the local Median and Max and the hand-written output.
    /// </summary>
    private static void Measure(out double[] stepTimes, out double[] rayTimes, out int hits, out int bodies, out int colliders)
    {
        using var host = new HeadlessHost(rethrowErrors: true);
        // The fixed seed gives both passes the same scene and rays. Adding, removing or reordering
        // a draw changes what is measured, so figures from before and after no longer compare.
        var rng = new Random(1234);
        host.Load(_ => Build(rng), "PhysicsBench");
        var world = host.Scene.GetSystem<PhysicsWorld>();

        // the step, measured while everything falls, lands and settles
        stepTimes = new double[Steps];
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < Steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.FixedStep(dt);
            stepTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        // 1,000 rays: downward probes, long sight lines and shots angled at the ground
        var origins = new Vector3[1000];
        var dirs = new Vector3[1000];
        for (int i = 0; i < 1000; i++)
        {
            origins[i] = new Vector3(Range(rng, -70, 70), Range(rng, 0.5f, 6f), Range(rng, -70, 70));
            // Ray 0 goes straight down, ray 1 runs nearly level, ray 2 slopes down, and ray 3
            // starts the cycle again. The origins and directions are built ahead of the timing so
            // that random draws don't count towards it.
            dirs[i] = (i % 3) switch
            {
                0 => new Vector3(0, -1, 0),
                1 => new Vector3(Range(rng, -1, 1), Range(rng, -0.2f, 0.1f), Range(rng, -1, 1)),
                _ => new Vector3(Range(rng, -1, 1), -0.5f, Range(rng, -1, 1)),
            };
        }
        rayTimes = new double[RayRounds];
        hits = 0;
        for (int r = 0; r < RayRounds; r++)
        {
            int h = 0;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 1000; i++)
                if (Physics.Raycast(origins[i], dirs[i], out _, 200f)) h++;
            rayTimes[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Overwritten, not summed: the world isn't stepped between rounds, so each round casts
            // the same 1,000 rays and one round's count is the figure out of 1000.
            hits = h;
        }
        bodies = world.BodyCount;
        colliders = world.ColliderCount;
    }

    private static void Build(Random rng)
    {
        var ground = new GameObject("Ground");
        // Half the box's height of 1 below zero, which puts the ground's top face at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);

        for (int i = 0; i < 400; i++)
        {
            var go = new GameObject("Static" + i);
            var size = new Vector3(Range(rng, 1, 6), Range(rng, 1, 8), Range(rng, 1, 6));
            // Raising the centre by half the height stands the box on the ground: one 6 high is
            // centred at y = 3.
            go.Transform.Position = new Vector3(Range(rng, -80, 80), size.Y / 2f, Range(rng, -80, 80));
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Range(rng, 0, MathF.PI));
            go.AddComponent<BoxCollider>().Size = size;
        }
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("Box" + i);
            // Starts above the static boxes: these reach at most y = 8, while the lowest dynamic
            // box has its centre at 9 and a half height of at most 0.75.
            go.Transform.Position = new Vector3(Range(rng, -80, 80), Range(rng, 9, 14), Range(rng, -80, 80));
            go.AddComponent<BoxCollider>().Size = new Vector3(Range(rng, 0.4f, 1.5f), Range(rng, 0.4f, 1.5f), Range(rng, 0.4f, 1.5f));
            go.AddComponent<Rigidbody>().Mass = 10f;
        }
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("Capsule" + i);
            go.Transform.Position = new Vector3(Range(rng, -80, 80), Range(rng, 9, 14), Range(rng, -80, 80));
            var cap = go.AddComponent<CapsuleCollider>();
            // The centre is half the height, so the object's position is at the capsule's feet.
            cap.Radius = 0.3f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 70f;
            rb.FreezeRotation = true;
        }
    }

    private static float Range(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);

    private static double Max(double[] v)
    {
        double m = 0;
        foreach (var x in v) m = Math.Max(m, x);
        return m;
    }

    private static double Median(double[] values)
    {
        var s = (double[])values.Clone();
        Array.Sort(s);
        // For an even count this is the upper of the two middle values: index 75 of 150 steps,
        // index 25 of 50 ray rounds. Sorting a clone keeps the caller's samples in time order.
        return s[s.Length / 2];
    }
}
