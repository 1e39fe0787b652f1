/*
 * Builds a synthetic city of boxes, props, trigger zones and walkers, then measures it in two
 * ways: whole host frames first, then the physics step alone. For the second, the code itself
 * calls each walker's FixedUpdate before world.FixedStep, using the list that Build fills while
 * the scene loads. Layout draws share one seeded generator, while each walker has its own for
 * waypoints. The walkers carry their targets and zone counts from one measurement into the next,
 * so the order of measurements affects where they are.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Bench;

/// <summary>
/// A city's physics without the game: 1,400 static boxes, 1,000 kinematic street props, 145 static
/// trigger zones around groups of about seven props, and 20 capsules walking between waypoints.
/// </summary>
public static class PhysicsCityBench
{
    private const int Statics = 1400;
    private const int Zones = 145;
    private const int PropsPerZone = 7;
    private const int LoosePropCount = 1000 - Zones * PropsPerZone;
    private const int WalkerCount = 20;
    /// <summary>
    /// Half the side of the square ground, so the city spans -300 to 300 on X and Z.
    /// </summary>
    private const float Half = 300f;

    public static void Run()
    {
        using var host = new HeadlessHost(rethrowErrors: true);
        var rng = new Random(4321);
        var walkers = new List<Walker>();
        host.Load(_ => Build(rng, walkers), "PhysicsCityBench");
        var world = host.Scene.GetSystem<PhysicsWorld>();

        // let load churn settle and the still props go to sleep, as they would in play
        host.Step(120);
        Measure.Print("frame_ms", Measure.MedianMs(() => host.Step(), 600), "ms");
        Measure.Print("alloc_bytes_per_frame", Measure.AllocPerCall(() => host.Step(), 300), "B");

        // the physics step alone, the walkers steered as their fixed update would
        float dt = Time.FixedDeltaTime;
        // Steering has to come before the step, which then moves the bodies at the velocities just
        // set. These calls advance the simulation too, so the zone count printed below is the
        // state after the last of them.
        Measure.Print("step_ms", Measure.MedianMs(() =>
        {
            for (int i = 0; i < walkers.Count; i++) walkers[i].FixedUpdate();
            world.FixedStep(dt);
        }, 600, warmup: 20), "ms");

        int stays = 0;
        foreach (var w in walkers) stays += w.Zones;
        Console.WriteLine($"bodies: {world.BodyCount}, colliders: {world.ColliderCount}");
        Console.WriteLine($"walkers_in_zones: {stays} of {walkers.Count}");
    }

    /// <summary>Walks between random waypoints at a steady pace, counting the zones it is in.</summary>
    private sealed class Walker : Behaviour
    {
        public Rigidbody Body;
        public Random Rng;
        public Vector3 Target;
        /// <summary>
        /// Goes up on entering a trigger and down on leaving, so overlapping zones each count: a
        /// walker inside two holds 2.
        /// </summary>
        public int Zones;

        public override void FixedUpdate()
        {
            var pos = Transform.Position;
            var to = Target - pos;
            // Only the distance over the ground matters; a height difference would otherwise slow
            // the walk and could keep the target out of reach.
            to.Y = 0f;
            // Compares squared lengths, so arrival means closer than 2 units. With the target 1
            // away on both X and Z the square is 2, and a new waypoint is drawn. Returning here
            // also keeps a zero vector away from Normalize, which would give NaN. The body keeps
            // its last velocity for that step.
            if (to.LengthSquared() < 4f)
            {
                Target = new Vector3(Range(Rng, -60, 60), 0, Range(Rng, -60, 60));
                return;
            }
            var v = Vector3.Normalize(to) * 3f;
            // Y is passed through so that falling and ground contact still govern the vertical
            // motion; only the horizontal part is set, at 3 units per second.
            Body.Velocity = new Vector3(v.X, Body.Velocity.Y, v.Z);
        }

        public override void OnTriggerEnter(Collider other) => Zones++;
        public override void OnTriggerExit(Collider other) => Zones--;
    }

    private static void Build(Random rng, List<Walker> walkers)
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2 * Half, 1, 2 * Half);

        // buildings, walls and kerbs on a grid of blocks, leaving streets between them
        for (int i = 0; i < Statics; i++)
        {
            var go = new GameObject("Static " + i);
            var size = new Vector3(Range(rng, 2, 14), Range(rng, 0.2f, 20), Range(rng, 2, 14));
            // BlockPoint makes a varying number of draws, so changing its test or the draws before
            // it shifts everything built afterwards.
            var p = BlockPoint(rng);
            go.Transform.Position = new Vector3(p.X, size.Y / 2f, p.Z);
            go.AddComponent<BoxCollider>().Size = size;
        }

        var holder = new GameObject("Props");
        int prop = 0;
        for (int z = 0; z < Zones; z++)
        {
            // zones along the streets, the first few near the middle where the walkers go
            var centre = z < 20
                ? new Vector3(Range(rng, -60, 60), 0, Range(rng, -60, 60))
                : new Vector3(Range(rng, -Half + 10, Half - 10), 0, Range(rng, -Half + 10, Half - 10));
            var group = new GameObject("Group " + z);
            group.Transform.SetParent(holder.Transform, false);
            var zone = new GameObject("Zone " + z) { Layer = 2 };
            zone.Transform.SetParent(holder.Transform, false);
            // With a height of 3 the zone reaches from the ground to y = 3. It extends 6 from the
            // centre on X and Z, and the props are placed within 5, so their origins fall inside
            // it.
            zone.Transform.Position = centre + new Vector3(0, 1.5f, 0);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(12, 3, 12);
            box.IsTrigger = true;
            for (int k = 0; k < PropsPerZone; k++)
                Prop(group.Transform, prop++, centre + new Vector3(Range(rng, -5, 5), 0, Range(rng, -5, 5)), rng);
        }
        for (int k = 0; k < LoosePropCount; k++)
            Prop(holder.Transform, prop++, new Vector3(Range(rng, -Half, Half), 0, Range(rng, -Half, Half)), rng);

        for (int i = 0; i < WalkerCount; i++)
        {
            var go = new GameObject("Walker " + i);
            go.Transform.Position = new Vector3(Range(rng, -60, 60), 0.05f, Range(rng, -60, 60));
            var cap = go.AddComponent<CapsuleCollider>();
            cap.Radius = 0.3f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 70f;
            rb.FreezeRotation = true;
            var w = go.AddComponent<Walker>();
            w.Body = rb;
            // A generator per walker keeps its waypoint sequence the same whatever order the
            // walkers arrive in.
            w.Rng = new Random(100 + i);
            // Starting at its own target, the walker counts as arrived and draws a real waypoint
            // on its first FixedUpdate.
            w.Target = go.Transform.Position;
            walkers.Add(w);
        }
    }

    private static void Prop(Transform parent, int index, Vector3 at, Random rng)
    {
        var go = new GameObject("Prop " + index) { Tag = "props" };
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Range(rng, 0, MathF.PI));
        // The running index sets the shape: 0, 4, 8 are boxes, 1, 5, 9 are capsules 5 high, and
        // the rest are capsules 0.9 high. Each shape's centre is half its height, so the prop
        // stands on its position.
        if (index % 4 == 0)
        {
            var c = go.AddComponent<BoxCollider>();
            c.Size = new Vector3(1.6f, 1f, 0.55f); c.Center = new Vector3(0, 0.5f, 0);
        }
        else
        {
            var c = go.AddComponent<CapsuleCollider>();
            c.Radius = 0.2f; c.Height = index % 4 == 1 ? 5f : 0.9f; c.Center = new Vector3(0, c.Height / 2f, 0);
        }
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = 60f;
    }

    private static Vector3 BlockPoint(Random rng)
    {
        // 40 m blocks with 12 m streets: keep statics inside the blocks
        while (true)
        {
            var p = new Vector3(Range(rng, -Half, Half), 0, Range(rng, -Half, Half));
            // Adding Half makes the coordinate non-negative before the remainder is taken. X =
            // -290 gives 10, a street, and is drawn again; X = -280 gives 20 and passes. Both axes
            // must pass, which happens for about 0.7 * 0.7 = 49% of draws, so a point takes two
            // tries on average.
            float bx = ((p.X + Half) % 40f), bz = ((p.Z + Half) % 40f);
            if (bx > 12f && bz > 12f) return p;
        }
    }

    private static float Range(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);
}
