/*
 * Each case drives a headless world frame by frame and reads the log of PhysicsProbe components to
 * see whether overlap and contact pairs begin, last and end around bodies that lie still.
 * PropScene builds the shared trigger zone and kinematic capsule; the cases then let a body sleep,
 * change one thing, step a few frames and compare event counts. Counts run from the start of the
 * world unless a case clears the log, so a second entry shows as 2, not 1.
 */
using System.Numerics;

namespace Overcity.Engine.Tests.Physics;

/// <summary>
/// The world only looks at what moved or changed; still things keep their state. These cases
/// check that nothing is missed that way: moves by script, sleeping bodies, still pairs, filter changes.
/// </summary>
public class PhysicsIdleTests
{
    /// <summary>A static box zone and a kinematic prop (a lamp-like capsule) standing on the ground.</summary>
    private static (PhysicsProbe zone, PhysicsProbe prop, Rigidbody rb) PropScene(HeadlessHost host, Vector3 propAt)
    {
        PhysicsProbe zone = null, prop = null;
        Rigidbody rb = null;
        // The callback fills the captured locals, so it has to run before the return hands them
        // on.
        host.Load(_ =>
        {
            Fx.Ground();
            var z = new GameObject("Zone");
            // The zone spans -3 to 3 in x and z and 0 to 3 in y: a prop at (1, 0, 1) starts inside
            // it, one at (20, 0, 0) well outside.
            z.Transform.Position = new Vector3(0, 1.5f, 0);
            var box = z.AddComponent<BoxCollider>();
            box.Size = new Vector3(6, 3, 6);
            box.IsTrigger = true;
            zone = z.AddComponent<PhysicsProbe>();

            var p = new GameObject("Prop");
            p.Transform.Position = propAt;
            var cap = p.AddComponent<CapsuleCollider>();
            // Lifting the centre by half the height makes the object's position the capsule's
            // foot: it runs from y 0 to 2.
            cap.Radius = 0.2f; cap.Height = 2f; cap.Center = new Vector3(0, 1f, 0);
            rb = p.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            prop = p.AddComponent<PhysicsProbe>();
        });
        return (zone, prop, rb);
    }

    /// <summary>
    /// Derives the physics steps from how far game time advanced, since frames and fixed steps need
    /// not match one to one. Rounding absorbs float error: 2.9999 counts as 3.
    /// </summary>
    private static int FixedSteps(HeadlessHost host, int frames)
    {
        float t0 = Time.GameTime;
        host.Step(frames);
        return (int)MathF.Round((Time.GameTime - t0) / Time.FixedDeltaTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_still_kinematic_prop_moved_by_script_enters_the_zone(bool useMovePosition)
    {
        using var host = new HeadlessHost();
        var (zone, prop, rb) = PropScene(host, new Vector3(20, 0, 0));
        host.StepSeconds(2f); // long enough for the solver to put the still prop to sleep
        Assert.True(rb.IsSleeping);
        Assert.Empty(zone.Events);

        // Both routes have to be noticed: MovePosition goes through the body, the transform write
        // does not. Either one lands 1 m from the zone's centre, within its half width of 3.
        if (useMovePosition) rb.MovePosition(new Vector3(1, 0, 0));
        else rb.Transform.Position = new Vector3(1, 0, 0);
        host.Step(4);
        Assert.Equal(1, zone.Count("enter Prop"));
        Assert.Equal(1, prop.Count("enter Zone"));
        // How many stays there are depends on the fixed steps that fit in these frames, so only a
        // lower bound is checked.
        Assert.True(zone.Count("stay Prop") >= 1);
        Assert.Equal(new Vector3(1, 0, 0), rb.Transform.Position);

        // and out again after it has gone still inside
        host.StepSeconds(2f);
        if (useMovePosition) rb.MovePosition(new Vector3(-20, 0, 0));
        else rb.Transform.Position = new Vector3(-20, 0, 0);
        host.Step(3);
        Assert.Equal(1, zone.Count("exit Prop"));
        // A stay logged after the exit would mean the pair outlived its end.
        Assert.Equal("exit Prop", zone.Events[^1]);
        Assert.Equal(1, zone.Count("enter Prop"));
    }

    [Fact]
    public void An_idle_prop_inside_a_zone_gets_stay_every_step_and_nothing_else()
    {
        using var host = new HeadlessHost();
        var (zone, prop, rb) = PropScene(host, new Vector3(1, 0, 1));
        host.Step(2);
        Assert.Equal(1, zone.Count("enter Prop"));
        // Drops the enter and any stays of the first two frames, so the counts below cover just
        // the steps measured next.
        zone.Events.Clear();
        prop.Events.Clear();

        int steps = FixedSteps(host, 180); // three seconds: awake at first, then asleep
        Assert.True(rb.IsSleeping);
        Assert.Equal(steps, zone.Count("stay Prop"));
        Assert.Equal(steps, prop.Count("stay Zone"));
        // With the stays and the whole log both equal to steps, there is no room for a stray enter
        // or exit.
        Assert.Equal(steps, zone.Events.Count);
        Assert.Equal(steps, prop.Events.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_put_to_sleep_wakes_when_moved_with_move_position(bool kinematic)
    {
        using var host = new HeadlessHost();
        Rigidbody rb = null;
        host.Load(_ =>
        {
            Fx.Ground();
            // A unit box centred at 0.5 already touches the ground's top at 0, so it has no fall
            // to finish before it sleeps.
            rb = Fx.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
            rb.IsKinematic = kinematic;
        });
        host.Step(2);
        rb.Sleep();
        host.Step(3);
        Assert.True(rb.IsSleeping);
        var rest = rb.Transform.Position;

        var target = rest + new Vector3(0.5f, 0, 0);
        rb.MovePosition(target);
        host.Step(1);
        Assert.False(rb.IsSleeping);
        // The slack is a tenth of the 0.5 m move: a body that stayed put fails, slight solver
        // motion passes.
        Assert.True(Vector3.Distance(target, rb.Transform.Position) < 0.05f, $"at {rb.Transform.Position}");
    }

    [Fact]
    public void A_still_zone_moved_away_from_a_still_prop_ends_the_pair()
    {
        using var host = new HeadlessHost();
        var (zone, prop, rb) = PropScene(host, new Vector3(1, 0, 1));
        host.StepSeconds(2f);
        Assert.True(rb.IsSleeping);
        // At z 30 the zone covers 27 to 33 while the prop stays at z 1. The zone has no Rigidbody,
        // so its transform is what tells of the move.
        zone.Transform.Position = new Vector3(0, 1.5f, 30);
        host.Step(2);
        Assert.Equal(1, prop.Count("exit Zone"));
        zone.Transform.Position = new Vector3(0, 1.5f, 0);
        host.Step(2);
        Assert.Equal(2, prop.Count("enter Zone"));
    }

    [Fact]
    public void Layer_and_filter_changes_end_and_restore_still_pairs()
    {
        using var host = new HeadlessHost();
        var (zone, prop, rb) = PropScene(host, new Vector3(1, 0, 1));
        host.StepSeconds(2f);
        Assert.Equal(1, zone.Count("enter Prop"));

        rb.GameObject.Layer = 9;
        Engine.Physics.IgnoreLayerCollision(0, 9);
        host.Step(2);
        Assert.Equal(1, zone.Count("exit Prop"));

        Engine.Physics.IgnoreLayerCollision(0, 9, false);
        host.Step(2);
        Assert.Equal(2, zone.Count("enter Prop"));

        // a layer change alone (the matrix already ignoring the new layer) is noticed too
        Engine.Physics.IgnoreLayerCollision(0, 10);
        host.Step(2);
        // Still 1: the prop is on layer 9 here, so ignoring layer 10 must leave its pair alone.
        Assert.Equal(1, zone.Count("exit Prop"));
        rb.GameObject.Layer = 10;
        host.Step(2);
        Assert.Equal(2, zone.Count("exit Prop"));

        // The pair is ignored before the prop returns to layer 0, where the matrix allows it
        // again. Entries staying at 2 show that the pair rule holds by itself.
        Engine.Physics.IgnoreCollision(zone.GetComponent<BoxCollider>(), rb.GetComponent<CapsuleCollider>());
        rb.GameObject.Layer = 0;
        host.Step(2);
        Assert.Equal(2, zone.Count("enter Prop"));
    }

    [Fact]
    public void Ignoring_one_pair_ends_and_restores_that_pair_only()
    {
        using var host = new HeadlessHost();
        var (zone, prop, rb) = PropScene(host, new Vector3(1, 0, 1));
        PhysicsProbe other = null;
        var second = new GameObject("Other");
        // Also inside the zone, and about 2.8 m from the prop, so the two capsules do not touch
        // each other.
        second.Transform.Position = new Vector3(-1, 0, -1);
        var cap2 = second.AddComponent<CapsuleCollider>();
        cap2.Radius = 0.2f; cap2.Height = 2f; cap2.Center = new Vector3(0, 1f, 0);
        second.AddComponent<Rigidbody>().IsKinematic = true;
        other = second.AddComponent<PhysicsProbe>();
        host.StepSeconds(2f);
        Assert.True(rb.IsSleeping);
        Assert.Equal(1, zone.Count("enter Prop"));
        Assert.Equal(1, zone.Count("enter Other"));

        var box = zone.GetComponent<BoxCollider>();
        var cap = rb.GetComponent<CapsuleCollider>();
        Engine.Physics.IgnoreCollision(box, cap);
        Engine.Physics.IgnoreCollision(box, cap); // again: no change
        host.Step(2);
        Assert.Equal(1, zone.Count("exit Prop"));
        Assert.Equal(1, prop.Count("exit Zone"));
        Assert.Equal(0, zone.Count("exit Other"));

        // One call lifts the ignore that was set twice, so it acts as a flag and not as a count.
        Engine.Physics.IgnoreCollision(box, cap, false);
        host.Step(2);
        Assert.Equal(2, zone.Count("enter Prop"));
        Assert.Equal(1, zone.Count("enter Other"));
        Assert.Equal(0, other.Count("exit Zone"));

        // a collider not in the world yet picks the ignore up when it joins
        cap.Enabled = false;
        Engine.Physics.IgnoreCollision(box, cap);
        host.Step(2);
        cap.Enabled = true;
        host.Step(2);
        // This would be 3 if the ignore set while the capsule was disabled had been lost.
        Assert.Equal(2, zone.Count("enter Prop"));
    }

    [Fact]
    public void A_dynamic_box_resting_on_a_still_kinematic_platform_keeps_its_contact_and_falls_when_it_goes()
    {
        using var host = new HeadlessHost();
        Rigidbody platform = null, box = null;
        PhysicsProbe probe = null;
        host.Load(_ =>
        {
            // The platform's top is at 2.25 and the box's underside starts at 2.3, so the box
            // settles near 2.75. No ground is laid, so nothing catches it later.
            platform = Fx.DynamicBox("Platform", new Vector3(0, 2, 0), new Vector3(4, 0.5f, 4));
            platform.IsKinematic = true;
            box = Fx.DynamicBox("Box", new Vector3(0, 2.8f, 0), Vector3.One);
            probe = box.GameObject.AddComponent<PhysicsProbe>();
        });
        host.StepSeconds(3f);
        Assert.True(box.IsSleeping);
        Assert.Equal(1, probe.Count("center Platform"));
        Assert.Equal(0, probe.Count("cexit Platform"));
        int stays = probe.Count("cstay Platform");
        host.Step(10);
        Assert.True(probe.Count("cstay Platform") > stays); // still reported while both sleep
        float y = box.Transform.Position.Y;
        Assert.InRange(y, 2.6f, 2.8f);

        // the platform slides away under the sleeping box: the box must wake and fall
        platform.MovePosition(new Vector3(40, 2, 0)); // a jump: no sweep to push the box along
        host.StepSeconds(1f);
        Assert.Equal(1, probe.Count("cexit Platform"));
        // Free fall covers about 4.9 m in a second, so asking for 1 m leaves time for the box to
        // wake.
        Assert.True(box.Transform.Position.Y < y - 1f, $"box at {box.Transform.Position}");
    }
}
