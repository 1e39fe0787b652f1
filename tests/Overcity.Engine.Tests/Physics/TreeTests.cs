/*
 * Checks the physics queries and trigger events of a running scene from the outside, through a
 * headless host. One test holds raycasts and sphere overlaps against a plain loop over the
 * colliders, after bodies have fallen and statics have been switched off or moved. Two more change
 * a layer and watch masked queries and trigger events follow it, and the last measures that a
 * settled world steps and queries without allocating. The random scene is seeded, so a failure
 * repeats.
 */
using System.Numerics;
using P = Overcity.Engine.Physics;

namespace Overcity.Engine.Tests.Physics;

public class PhysicsTreeTests
{
    [Fact]
    public void Tree_queries_match_a_brute_force_search_after_loads_moves_and_removals()
    {
        using var host = new HeadlessHost();
        var rng = new Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var all = new List<Collider>();
        host.Load(_ =>
        {
            Fx.Ground();
            for (int i = 0; i < 150; i++)
            {
                var go = Fx.Box("S" + i, new Vector3(R(-40, 40), R(0, 4), R(-40, 40)), new Vector3(R(0.5f, 4), R(0.5f, 4), R(0.5f, 4)));
                go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(0, 3));
                all.Add(go.GetComponent<Collider>());
            }
            for (int i = 0; i < 60; i++)
            {
                var rb = Fx.DynamicBox("D" + i, new Vector3(R(-40, 40), R(6, 12), R(-40, 40)), Vector3.One);
                all.Add(rb.GetComponent<Collider>());
            }
        });
        // Lets the dynamic boxes fall away from where they were created, so the queries meet
        // colliders that physics itself has moved.
        host.StepSeconds(1f);
        // churn: deactivate some, move some statics far away
        for (int i = 0; i < 30; i++) all[i].GameObject.SetActive(false);
        // Indices 0 to 149 are the static boxes and 150 to 209 the dynamic ones, so this shifts
        // statics that the loop above left active.
        for (int i = 30; i < 60; i++) all[i].Transform.Position += new Vector3(0, 0, 15);
        host.Step(2);

        for (int k = 0; k < 300; k++)
        {
            var o = new Vector3(R(-45, 45), R(0.2f, 8), R(-45, 45));
            var d = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.6f, 0.3f), R(-1, 1)));
            float best = float.PositiveInfinity;
            Collider expected = null;
            foreach (var c in all)
            {
                if (!c.IsActiveAndEnabled) continue;
                // Each collider is asked on its own and the nearest hit kept, which gives an
                // answer that owes nothing to the tree. Starting from infinity lets the first hit
                // win.
                if (c.Raycast(new Ray(o, d), out var h, 100f) && h.Distance < best) { best = h.Distance; expected = c; }
            }
            // The ground is not in the list, so it has to be tried separately or rays that reach
            // it would count as misses.
            var ground = host.Scene.Find("Ground").GetComponent<Collider>();
            if (ground.Raycast(new Ray(o, d), out var gh, 100f) && gh.Distance < best) { best = gh.Distance; expected = ground; }
            // brute force cannot skip rays that start inside a box, so compare only clean starts
            bool inside = all.Any(c => c.IsActiveAndEnabled && Vector3.Distance(c.ClosestPoint(o), o) < 1e-5f);
            if (inside) continue;
            bool hit = P.Raycast(o, d, out var got, 100f);
            Assert.Equal(expected != null, hit);
            if (hit) { Assert.Same(expected, got.Collider); Assert.Equal(best, got.Distance, 3); }
        }

        for (int k = 0; k < 100; k++)
        {
            var c0 = new Vector3(R(-45, 45), R(0, 6), R(-45, 45));
            float r = R(0.5f, 6);
            // A sphere overlaps a collider when the collider's closest point to its centre is no
            // further than the radius. The ground is missing from this list, so it is filtered out
            // of the result below as well.
            var expected = all.Where(c => c.IsActiveAndEnabled && Vector3.Distance(c.ClosestPoint(c0), c0) <= r).Select(c => c.Name).ToList();
            var got = P.OverlapSphere(c0, r).Where(c => c.Name != "Ground").Select(c => c.Name).ToList();
            // Both sides are sorted because the order of overlap results is not under test here.
            Assert.Equal(expected.OrderBy(x => x), got.OrderBy(x => x));
        }
    }

    [Theory]
    [InlineData(false)] // never moved: in the city's part of the tree
    [InlineData(true)]  // moved out of its box: in the moving part
    public void Masked_queries_follow_a_layer_change_at_once(bool moved)
    {
        using var host = new HeadlessHost();
        GameObject crate = null;
        host.Load(_ =>
        {
            // The fillers run from x = -60 to 57 along z = 20, giving the tree other leaves while
            // staying well clear of every probe around the crate.
            for (int i = 0; i < 40; i++) Fx.Box("Filler" + i, new Vector3(i * 3f - 60f, 0.5f, 20f), Vector3.One);
            crate = Fx.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, layer: 3);
        });
        host.Step(1);
        if (moved)
        {
            // Eight units is far more than the crate's own width, so its new box does not touch
            // the old one. The step after it lets physics take in the new place before the queries
            // run.
            crate.Transform.Position = new Vector3(8, 0.5f, 0);
            host.Step(1);
        }
        var at = crate.Transform.Position;
        // The probes each use a mask of a single bit, so layer 3 asks with 1 << 3 = 8. The ray and
        // the sweep start 5 above the crate with a reach of 10, and the position was read after
        // the move.
        bool Hit(int layer) => P.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var h, 10f, 1 << layer) && h.Collider.GameObject == crate;
        bool Found(int layer) => P.OverlapSphere(at, 0.2f, 1 << layer).Contains(crate.GetComponent<Collider>());
        bool Swept(int layer) => P.SphereCast(at + new Vector3(0, 5, 0), 0.2f, -Vector3.UnitY, out var h, 10f, 1 << layer) && h.Collider.GameObject == crate;

        Assert.True(Hit(3) && Found(3) && Swept(3));
        Assert.False(Hit(5) || Found(5) || Swept(5));
        crate.Layer = 5; // no step in between
        // No step has run since the change, so a layer remembered from the last step would still
        // answer to 3 here and fail.
        Assert.False(Hit(3) || Found(3) || Swept(3));
        Assert.True(Hit(5) && Found(5) && Swept(5));
    }

    [Fact]
    public void A_body_that_changes_onto_a_layer_the_trigger_meets_enters_it()
    {
        using var host = new HeadlessHost();
        PhysicsProbe zone = null;
        Rigidbody ghost = null;
        host.Load(_ =>
        {
            zone = Fx.Trigger("Zone", Vector3.Zero, 2f).AddComponent<PhysicsProbe>();
            ghost = Fx.DynamicBox("Ghost", new Vector3(-1, 0, 0), Vector3.One);
            // Without gravity the ghost stays inside the zone for the whole test, so every event
            // must come from a layer change and none from movement.
            ghost.UseGravity = false;
            ghost.GameObject.Layer = 9;
        });
        Engine.Physics.IgnoreLayerCollision(0, 9);
        try
        {
            host.Step(3);
            Assert.Empty(zone.Events);
            ghost.GameObject.Layer = 10;
            host.Step(2);
            // The first step on the new layer gives the enter and the second the stay.
            Assert.Equal(["enter Ghost", "stay Ghost"], zone.Events);
            ghost.GameObject.Layer = 9;
            host.Step(1);
            Assert.Equal(["enter Ghost", "stay Ghost", "exit Ghost"], zone.Events);
        }
        finally { Engine.Physics.IgnoreLayerCollision(0, 9, false); }
    }

    [Fact]
    public void A_settled_scene_steps_and_queries_without_allocating()
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            Fx.Ground();
            for (int i = 0; i < 20; i++) Fx.DynamicBox("B" + i, new Vector3(i * 2f, 0.5f, 0), Vector3.One);
            Fx.Trigger("Zone", new Vector3(0, 0.5f, 0), 1.5f);
        });
        host.StepSeconds(1f);
        var world = host.Scene.GetSystem<PhysicsWorld>();
        var hits = new RaycastHit[8];
        var found = new Collider[8];
        void Frame()
        {
            // The world is stepped directly, which keeps the rest of the host's frame out of the
            // measurement.
            world.FixedStep(Time.FixedDeltaTime);
            P.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out _);
            P.RaycastNonAlloc(new Ray(new Vector3(-5, 0.5f, 0), Vector3.UnitX), hits);
            P.OverlapSphereNonAlloc(new Vector3(4, 0.5f, 0), 3f, found);
            P.SphereCast(new Vector3(3, 5, 0), 0.3f, -Vector3.UnitY, out _, 10f);
            P.CheckCapsule(new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), 0.3f);
        }
        for (int i = 0; i < 5; i++) Frame(); // first calls fill the reusable buffers
        // The counter covers this thread alone and only grows, so a collection in between cannot
        // hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"allocated {allocated} bytes");
    }
}
