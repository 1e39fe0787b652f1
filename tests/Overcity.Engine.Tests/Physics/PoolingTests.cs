/*
 * Drives a headless host through switching objects off and on, then checks the engine's solver
 * state directly. The tests build walkers and static boxes inside `Load`, toggle them with
 * `SetActive`, and step between toggles so that the physics sees each state. `Walker` covers both
 * component orders, since the order decides which part wakes first. `SolverBodies` gives a
 * baseline that later counts are compared with, so it must be read after the scene has settled.
 */
using System.Numerics;

namespace Overcity.Engine.Tests.Physics;

/// <summary>
/// Pooled objects (people, cars) are switched off and on all the time: they keep their solver body and
/// shapes while off, come back at rest, still collide, and make no garbage once the pool is warm.
/// </summary>
public class PhysicsPoolingTests
{
    /// <summary>A capsule walker with its rigid body added before or after its collider.</summary>
    private static Rigidbody Walker(bool bodyFirst, Vector3 at, bool probe = true)
    {
        var go = new GameObject("Walker");
        go.Transform.Position = at;
        Rigidbody rb = null;
        if (bodyFirst) rb = go.AddComponent<Rigidbody>();
        var cap = go.AddComponent<CapsuleCollider>();
        // A centre at half the height puts the capsule's foot at the object's origin (0.9 - 1.8 /
        // 2 = 0), so a walker standing on the ground has y = 0, as the asserts expect.
        cap.Radius = 0.3f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
        rb ??= go.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        rb.FreezeRotation = true;
        if (probe) go.AddComponent<PhysicsProbe>(); // it records events as strings: not where garbage is counted
        return rb;
    }

    private static int SolverBodies() => PhysicsWorld.Current.World.RigidBodies.Count;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pooled_body_comes_back_at_rest_on_its_kept_solver_body_and_still_collides(bool bodyFirst)
    {
        using var host = new HeadlessHost();
        Rigidbody rb = null;
        host.Load(_ => { Fx.Ground(); rb = Walker(bodyFirst, new Vector3(0, 3, 0)); });
        host.StepSeconds(1.5f);
        var probe = rb.GetComponent<PhysicsProbe>();
        Assert.Equal(1, probe.Count("center Ground"));
        Assert.Equal(0f, rb.Transform.Position.Y, 1);
        var body = rb._body;
        int bodies = SolverBodies();

        // Sideways speed given just before switching off: if it outlived the pooling, the walker
        // would land away from x = 10.
        rb.Velocity = new Vector3(4, 0, 0);
        host.Step();
        rb.GameObject.SetActive(false);
        host.Step(3);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.Transform.Position = new Vector3(10, 3, 0);
        rb.GameObject.SetActive(true);
        Assert.Same(body, rb._body);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        host.StepSeconds(1.5f);
        // Exactly one shape, owned by the same collider: waking neither lost the kept shape nor
        // attached a second one.
        Assert.Same(rb.GetComponent<CapsuleCollider>(), ((ColliderShape)Assert.Single(rb._body.Shapes)).Owner);
        Assert.Equal(bodies, SolverBodies());
        // The probe is kept too, so its count goes on from the first landing: 1 + 1 = 2.
        Assert.Equal(2, probe.Count("center Ground"));
        Assert.Equal(0f, rb.Transform.Position.Y, 1);
        Assert.Equal(10f, rb.Transform.Position.X, 2); // no speed left over from before
    }

    [Fact]
    public void Cycling_pooled_bodies_and_static_colliders_makes_no_garbage_once_warm()
    {
        using var host = new HeadlessHost();
        Rigidbody a = null, b = null;
        GameObject sign = null;
        host.Load(_ =>
        {
            Fx.Ground();
            a = Walker(true, new Vector3(0, 0.05f, 0), probe: false);
            b = Walker(false, new Vector3(3, 0.05f, 0), probe: false);
            sign = Fx.Box("Sign", new Vector3(-3, 1, 0), Vector3.One); // no body: static geometry
        });
        void Cycle()
        {
            a.GameObject.SetActive(false);
            b.GameObject.SetActive(false);
            sign.SetActive(false);
            host.Step(2);
            a.GameObject.SetActive(true);
            b.GameObject.SetActive(true);
            sign.SetActive(true);
            host.Step(2);
        }
        // Warm-up: buffers and pools may grow here, before the baseline is read.
        for (int i = 0; i < 30; i++) Cycle();
        int bodies = SolverBodies();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Cycle();
        // Taken before the asserts, so that what they allocate is not counted. The counter covers
        // this thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(bodies, SolverBodies());
    }

    [Fact]
    public void A_collider_waking_before_its_body_makes_no_static_body_and_destroying_a_pooled_object_frees_what_it_kept()
    {
        using var host = new HeadlessHost();
        Rigidbody rb = null;
        GameObject sign = null;
        host.Load(_ =>
        {
            Fx.Ground();
            rb = Walker(false, new Vector3(0, 0.05f, 0));
            sign = Fx.Box("Sign", new Vector3(-3, 1, 0), Vector3.One);
        });
        host.Step(2);
        int bodies = SolverBodies(); // ground, sign, walker and the solver's own anchor
        Assert.Equal(4, bodies);

        rb.GameObject.SetActive(false);
        sign.SetActive(false);
        host.Step();
        rb.GameObject.SetActive(true);
        // Checked before any step: the collider was added first and wakes first, yet it must leave
        // the shape to the body beside it.
        Assert.Null(rb.GetComponent<CapsuleCollider>()._staticBody);
        host.Step();
        // The sign is still off here, so an unchanged count shows that its static body is kept as
        // well.
        Assert.Equal(bodies, SolverBodies());

        rb.GameObject.SetActive(false);
        host.Step();
        EngineObject.Destroy(rb.GameObject);
        EngineObject.Destroy(sign);
        host.Step(2);
        // Both were destroyed while off. Of the 4 bodies, the ground and the solver's anchor
        // remain.
        Assert.Equal(bodies - 2, SolverBodies());
    }
}
