/*
 * Builds a regular city of streets, blocks and obstacles, then times the navigation mesh on it.
 * Run bakes the mesh five times and measures long paths, short paths, an unreachable goal and
 * point sampling on the result. RunAgents then reuses the same host and mesh for 100 walkers,
 * timing whole frames first and the navigation step alone after. The layout and queries are fixed,
 * so runs can be compared.
 */
using System.Diagnostics;
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Bench;

/// <summary>
/// A city-sized surface: 12 x 12 blocks of 40 m with 10 m streets, sidewalks raised over the road,
/// a building on each block, street props and parked cars, all as carving obstacles.
/// </summary>
public static class NavigationBench
{
    private const int Blocks = 12;
    private const float Block = 40f;
    private const float Street = 10f;
    /// <summary>
    /// Blocks repeat every 50 m, with street centre lines on multiples of 50: block 0 covers 5 to
    /// 45, block 1 covers 55 to 95.
    /// </summary>
    private const float Pitch = Block + Street;

    public static void Run()
    {
        using var host = new HeadlessHost();
        host.Load(BuildCity, "NavigationBench");
        var mesh = host.Scene.GetSystem<NavMesh>();

        var bakes = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The queries below use the mesh left by the last of these bakes.
            mesh.Bake();
            bakes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        // pairs of street points about 300 m apart, diagonally and straight across
        var pairs = new (Vector3 from, Vector3 to)[]
        {
            (new Vector3(100f, 0f, 125f), new Vector3(300f, 0f, 337f)),
            (new Vector3(25f, 0f, 50f), new Vector3(325f, 0f, 50f)),
            (new Vector3(450f, 0f, 75f), new Vector3(250f, 0f, 300f)),
            (new Vector3(150f, 0f, 525f), new Vector3(400f, 0f, 350f)),
        };
        // One path object is reused by all queries, so creating it is not part of path_alloc.
        var path = new NavPath();
        var times = new List<double>();
        float length = 0f;
        int corners = 0;
        // Each pair is searched once before timing. An incomplete path only prints a warning; its
        // timings still count in the medians.
        foreach (var (from, to) in pairs)
            if (!mesh.FindPath(from, to, NavMesh.AllAreas, path) || path.Status != NavPathStatus.Complete)
                Console.WriteLine($"warning: no complete path {from} -> {to} ({path.Status})");
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int rep = 0; rep < 10; rep++)
            foreach (var (from, to) in pairs)
            {
                long t0 = Stopwatch.GetTimestamp();
                mesh.FindPath(from, to, NavMesh.AllAreas, path);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // Summed over all 40 timed searches, 10 rounds of 4 pairs, and divided by
                // times.Count when printed.
                length += path.Length;
                corners += path.CornerCount;
            }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;

        // typical pedestrian legs: one block along a street
        var shortTimes = new List<double>();
        for (int i = 0; i < 40; i++)
        {
            // Starts sit on a street's centre line halfway along a block, in 8 columns and 5 rows.
            // For i = 0 the leg runs from (50, 75) to (95, 95), the far corner of the neighbouring
            // block.
            var from = new Vector3(Pitch * (1 + i % 8), 0f, Pitch * (1 + i / 8) + 25f);
            var to = from + new Vector3(45f, 0f, 20f);
            long t0 = Stopwatch.GetTimestamp();
            mesh.FindPath(from, to, NavMesh.AllAreas, path);
            shortTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        // a goal in the middle of a building: off the surface, so the search runs out and returns a partial path
        var partial = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The goal (330, 330) is 5 m off the centre (325, 325) of its block on both axes, and
            // a building reaches at least 12 m from the centre.
            mesh.FindPath(new Vector3(100f, 0f, 125f), new Vector3(Pitch * 6 + 30f, 0f, Pitch * 6 + 30f), NavMesh.AllAreas, path);
            partial.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        var sample = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            // Spreads the points without a random generator: i = 100 gives x 290 and z 730 % 600 =
            // 130.
            var p = new Vector3(i * 2.9f % 600f, 0f, i * 7.3f % 600f);
            long t0 = Stopwatch.GetTimestamp();
            NavMesh.SamplePosition(p, out _, 80f, NavMesh.AllAreas);
            sample.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        Console.WriteLine($"grid_cells: {mesh.GridWidth * mesh.GridDepth} cells");
        Console.WriteLine($"bake_ms: {Median(bakes):F2} ms");
        Console.WriteLine($"path_ms: {Median(times):F3} ms");
        Console.WriteLine($"path_length: {length / times.Count:F1} m");
        Console.WriteLine($"path_corners: {(float)corners / times.Count:F1} corners");
        Console.WriteLine($"path_alloc: {alloc / times.Count} bytes");
        Console.WriteLine($"short_path_ms: {Median(shortTimes):F3} ms");
        Console.WriteLine($"sample_ms: {Median(sample):F4} ms");
        Console.WriteLine($"partial_path_ms: {Median(partial):F2} ms");
        RunAgents(host);
    }

    /// <summary>100 agents walking between street corners; one frame of the navigation step.</summary>
    private static void RunAgents(HeadlessHost host)
    {
        var agents = new List<NavAgent>();
        host.Scene.Build(_ =>
        {
            for (int i = 0; i < 100; i++)
            {
                var go = new GameObject("Walker");
                // Walkers start on the street crossings, ten per row, from 50 to 500 on both axes.
                go.Transform.Position = new Vector3(Pitch * (1 + i % 10), 0f, Pitch * (1 + i / 10));
                agents.Add(go.AddComponent<NavAgent>());
            }
        });
        host.Step();
        // The multipliers scatter the goals: walker 3 starts at (200, 50) and heads for (100,
        // 525), a point on a street halfway along a block.
        for (int i = 0; i < agents.Count; i++)
            agents[i].SetDestination(new Vector3(Pitch * (1 + (i * 7) % 10), 0f, Pitch * (1 + (i * 3) % 10) + 25f));
        // The first ten frames after the goals are set stay out of the timings.
        host.Step(10);
        // Sized up front so that adding timings doesn't allocate inside the counted window.
        var frames = new List<double>(300);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        // the navigation step alone (the whole frame above includes the engine's loop)
        var mesh = host.Scene.GetSystem<NavMesh>();
        var steps = new List<double>(300);
        long stepAllocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // Called directly with a fixed 60th of a second, so the agents walk on from where the
            // timed frames left them, without the rest of the engine's loop.
            mesh.AfterUpdate(1f / 60f);
            steps.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        long stepAlloc = GC.GetAllocatedBytesForCurrentThread() - stepAllocBefore;
        Console.WriteLine($"agents_100_frame_ms: {Median(frames):F3} ms");
        Console.WriteLine($"agents_frame_alloc: {alloc / 300} bytes");
        Console.WriteLine($"agents_100_nav_step_ms: {Median(steps):F3} ms");
        Console.WriteLine($"nav_step_alloc: {stepAlloc / 300} bytes");
    }

    private static void BuildCity(Scene scene)
    {
        float size = Blocks * Pitch;
        var road = new GameObject("Road");
        // The grid's first street is centred on 0, so the road's centre moves back half a street
        // to 295. With a side of 610 m it covers -10 to 600.
        road.Transform.Position = new Vector3(size * 0.5f - Street * 0.5f, 0f, size * 0.5f - Street * 0.5f);
        road.AddComponent<NavSurfaceArea>().Size = new Vector2(size + Street, size + Street);
        // A constant seed gives the same city on each run. An added or removed Next call changes
        // everything drawn after it.
        uint seed = 12345;
        for (int bx = 0; bx < Blocks; bx++)
            for (int bz = 0; bz < Blocks; bz++)
            {
                var centre = new Vector3(bx * Pitch + Street * 0.5f + Block * 0.5f, 0f, bz * Pitch + Street * 0.5f + Block * 0.5f);
                var walk = new GameObject("Sidewalk");
                walk.Transform.Position = centre;
                var s = walk.AddComponent<NavSurfaceArea>();
                s.Size = new Vector2(Block, Block);
                s.Height = 0.15f;

                // Sides of 24 to 31 m reach at most 15.5 m from the centre, which leaves the props
                // at 19 m clear of the walls.
                float w = 24f + Next(ref seed) % 8, d = 24f + Next(ref seed) % 8;
                Obstacle(centre + new Vector3(0f, 10f, 0f), new Vector3(w, 20f, d), NavObstacleShape.Box);
                for (int k = 0; k < 6; k++)
                {
                    // lamp posts and bins along the kerb
                    float t = (k + 0.5f) / 6f * Block - Block * 0.5f;
                    // Even k go along the low-Z edge and odd k along the high-X edge, each 1 m
                    // inside the kerb. The offset t runs from about -16.7 for k = 0 to 16.7 for k
                    // = 5.
                    var at = centre + (k % 2 == 0 ? new Vector3(t, 1f, -Block * 0.5f + 1f) : new Vector3(Block * 0.5f - 1f, 1f, t));
                    Obstacle(at, new Vector3(0.3f, 2f, 0.3f), NavObstacleShape.Cylinder);
                }
                // One draw decides whether the block gets a car and a second places it, 1.5 m out
                // into the street on the low-X side and -15 to 14 m along it.
                if (Next(ref seed) % 3 == 0)
                {
                    // a parked car at the kerb
                    Obstacle(centre + new Vector3(-Block * 0.5f - 1.5f, 0.75f, Next(ref seed) % 30 - 15f), new Vector3(1.8f, 1.5f, 4.5f), NavObstacleShape.Box);
                }
            }
    }

    /// <summary>
    /// Fills in both the box size and the radius and height, so either shape finds its measures: a
    /// 0.3 m wide post gets radius 0.15.
    /// </summary>
    private static void Obstacle(Vector3 at, Vector3 size, NavObstacleShape shape)
    {
        var go = new GameObject("Obstacle");
        go.Transform.Position = at;
        var o = go.AddComponent<NavObstacle>();
        o.Shape = shape;
        o.Size = size;
        o.Radius = size.X * 0.5f;
        o.Height = size.Y;
        o.Carve = true;
    }

    private static uint Next(ref uint s)
    {
        // A xorshift step that advances the caller's seed in place. The seed must not be zero, as
        // zero would give zero forever.
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return s;
    }

    /// <summary>
    /// Sorts the caller's list in place. An even count takes the upper middle value, the 21st of
    /// 40, and an empty list gives 0.
    /// </summary>
    private static double Median(List<double> v)
    {
        v.Sort();
        return v.Count == 0 ? 0 : v[v.Count / 2];
    }
}
