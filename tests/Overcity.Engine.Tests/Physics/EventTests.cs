/*
 * Runs small scenes in a HeadlessHost to check trigger and contact callbacks, the link between
 * colliders and rigid bodies, and joints. Each test builds its objects inside host.Load, changes
 * transforms, bodies or ignore rules between steps, and asserts after stepping again, because
 * callbacks are raised while the host steps. PhysicsProbe components log the callbacks as strings
 * such as "enter Walker" or "center Wall", where the name is that of the other collider's object.
 * Tests about motion and joints read the resulting transforms instead, with tolerances that leave
 * room for solver error.
 */
using System.Numerics;

namespace Overcity.Engine.Tests.Physics;

public class PhysicsEventTests
{
    /// <summary>
    /// Builds a trigger sphere of radius 2 at the origin and a unit box that starts at x = 10, far
    /// outside it. Gravity is off, so the box stays wherever a test puts it and only the test
    /// decides when the two overlap.
    /// </summary>
    private static (PhysicsProbe zone, PhysicsProbe walker, Rigidbody rb) TriggerScene(HeadlessHost host)
    {
        PhysicsProbe zone = null, walker = null;
        Rigidbody rb = null;
        // The callback must have run by the time Load returns, because the tuple below copies the
        // three locals as they are then.
        host.Load(_ =>
        {
            zone = Fx.Trigger("Zone", Vector3.Zero, 2f).AddComponent<PhysicsProbe>();
            rb = Fx.DynamicBox("Walker", new Vector3(10, 0, 0), Vector3.One);
            rb.UseGravity = false;
            walker = rb.GameObject.AddComponent<PhysicsProbe>();
        });
        return (zone, walker, rb);
    }

    [Fact]
    public void Triggers_raise_enter_once_stay_while_inside_and_exit_on_leaving()
    {
        using var host = new HeadlessHost();
        var (zone, walker, rb) = TriggerScene(host);
        host.Step(3);
        Assert.Empty(zone.Events);

        // The box now spans x 0.5 to 1.5, inside the radius of 2.
        rb.Transform.Position = new Vector3(1, 0, 0);
        host.Step(5);
        Assert.Equal(1, zone.Count("enter Walker"));
        Assert.Equal(1, walker.Count("enter Zone"));
        // The bound is loose so that the test does not depend on how many physics steps fit into
        // five frames.
        Assert.True(zone.Count("stay Walker") >= 3);
        // Being first in the log shows that no stay came before the enter.
        Assert.Equal("enter Walker", zone.Events[0]);

        rb.Transform.Position = new Vector3(10, 0, 0);
        host.Step(3);
        Assert.Equal(1, zone.Count("exit Walker"));
        Assert.Equal(1, walker.Count("exit Zone"));
        // Being last in the log shows that no stay followed the exit, although two or more frames
        // may have run since.
        Assert.Equal("exit Walker", zone.Events[^1]);
        Assert.Equal(1, zone.Count("enter Walker"));
    }

    [Fact]
    public void Deactivating_or_disabling_either_side_raises_exit()
    {
        using var host = new HeadlessHost();
        var (zone, walker, rb) = TriggerScene(host);
        rb.Transform.Position = Vector3.Zero;
        host.Step(3);
        rb.GameObject.SetActive(false);
        host.Step(2);
        Assert.Equal(1, zone.Count("exit Walker"));

        // The box has not moved, yet coming back counts as a new overlap, so the zone's enter
        // count rises to 2.
        rb.GameObject.SetActive(true);
        host.Step(2);
        Assert.Equal(2, zone.Count("enter Walker"));

        zone.GetComponent<SphereCollider>().Enabled = false;
        host.Step(2);
        // the walker was inactive when it left, so only the zone heard that exit
        Assert.Equal(1, walker.Count("exit Zone"));
        // Once the pair has ended, further steps must add nothing: neither a repeated exit nor a
        // stray stay.
        int events = zone.Events.Count;
        host.Step(2);
        Assert.Equal(events, zone.Events.Count);
    }

    [Fact]
    public void Destroying_the_other_side_raises_exit()
    {
        using var host = new HeadlessHost();
        var (zone, _, rb) = TriggerScene(host);
        rb.Transform.Position = Vector3.Zero;
        host.Step(3);
        EngineObject.Destroy(rb.GameObject);
        host.Step(3);
        // The logged exit still carries the name of the destroyed object, so the callback has to
        // reach the zone while that name can be read.
        Assert.Equal(1, zone.Count("exit Walker"));
        Assert.Equal(1, zone.Count("enter Walker"));
    }

    [Fact]
    public void Static_colliders_do_not_trigger_static_triggers_and_masks_apply_to_triggers()
    {
        using var host = new HeadlessHost();
        PhysicsProbe zone = null;
        Rigidbody ghost = null;
        host.Load(_ =>
        {
            zone = Fx.Trigger("Zone", Vector3.Zero, 2f).AddComponent<PhysicsProbe>();
            // The wall overlaps the zone but has no Rigidbody, so this pair is static against
            // static and must stay silent.
            Fx.Box("Wall", new Vector3(1, 0, 0), Vector3.One);
            ghost = Fx.DynamicBox("Ghost", new Vector3(-1, 0, 0), Vector3.One);
            ghost.UseGravity = false;
            ghost.GameObject.Layer = 9;
        });
        // Set before the first step, so the ghost, which overlaps the zone from the start, never
        // begins a pair with it.
        Engine.Physics.IgnoreLayerCollision(0, 9);
        host.Step(3);
        Assert.Empty(zone.Events);
        Engine.Physics.IgnoreLayerCollision(0, 9, false);
        host.Step(2);
        // Lifting the rule is enough to start the pair without any movement: the first step gives
        // the enter, the second the stay. Comparing the whole list also proves that Wall never
        // appeared in it.
        Assert.Equal(["enter Ghost", "stay Ghost"], zone.Events);
    }

    [Fact]
    public void A_trigger_on_a_child_reports_to_its_body_object_too()
    {
        using var host = new HeadlessHost();
        PhysicsProbe root = null, sensor = null;
        host.Load(_ =>
        {
            Fx.Box("Crate", new Vector3(0, 0, 3), Vector3.One);
            var car = Fx.DynamicBox("Car", Vector3.Zero, Vector3.One);
            car.UseGravity = false;
            root = car.GameObject.AddComponent<PhysicsProbe>();
            var child = Fx.Trigger("Sensor", Vector3.Zero, 0.5f);
            child.Transform.SetParent(car.Transform, false);
            // The sensor spans z 1.7 to 2.7 and the crate begins at 2.5, so they overlap by 0.2.
            // The car's own box ends at z = 0.5 and touches nothing, so an enter heard by the root
            // can only come from the child's trigger.
            child.Transform.LocalPosition = new Vector3(0, 0, 2.2f);
            sensor = child.AddComponent<PhysicsProbe>();
        });
        host.Step(2);
        Assert.Contains("enter Crate", sensor.Events);
        Assert.Contains("enter Crate", root.Events);
    }

    [Fact]
    public void Contact_on_a_child_collider_two_levels_down_reaches_the_body_object_with_its_relative_velocity()
    {
        using var host = new HeadlessHost();
        PhysicsProbe car = null, panel = null, wall = null;
        Rigidbody rb = null;
        host.Load(_ =>
        {
            var w = Fx.Box("Wall", new Vector3(0, 1, 10), new Vector3(10, 4, 1));
            wall = w.AddComponent<PhysicsProbe>();
            // The body sits on CarRoot and the collider on Shell, with the bare Body object
            // between them, so attachment has to search further up than the direct parent.
            var root = new GameObject("CarRoot");
            root.Transform.Position = new Vector3(0, 1, 0);
            rb = root.AddComponent<Rigidbody>();
            rb.Mass = 1000f;
            rb.UseGravity = false;
            car = root.AddComponent<PhysicsProbe>();
            var body = new GameObject("Body");
            body.Transform.SetParent(root.Transform, false);
            var shell = new GameObject("Shell");
            shell.Transform.SetParent(body.Transform, false);
            shell.Transform.LocalPosition = new Vector3(0, 0, 1);
            // The shell reaches from z = -1 to 3 and the wall's near face is at 9.5. The gap of
            // 6.5 takes about 0.8 seconds at speed 8, well within the 1.5 seconds stepped below.
            shell.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
            panel = shell.AddComponent<PhysicsProbe>();
        });
        host.Step();
        Assert.Same(rb, host.Scene.Find("Shell").GetComponent<BoxCollider>().AttachedRigidbody);
        rb.Velocity = new Vector3(0, 0, 8);
        host.StepSeconds(1.5f);

        // One contact is reported to both the body's object and the collider's own object, once
        // each. The wall is told of Shell, the collider that touched it, and not of CarRoot.
        Assert.Equal(1, car.Count("center Wall"));
        Assert.Equal(1, panel.Count("center Wall"));
        Assert.Equal(1, wall.Count("center Shell"));
        // other minus this, before the hit: the wall stands still, the car came at +8 z
        Assert.Equal(-8f, car.FirstRelativeVelocity.Z, 1);
        Assert.Equal(8f, wall.FirstRelativeVelocity.Z, 1);
        Assert.True(car.FirstContactCount > 0);
        // the car's normal points from the wall back toward the car
        Assert.True(car.FirstNormal.Z < -0.9f, car.FirstNormal.ToString());
        Assert.True(wall.FirstNormal.Z > 0.9f, wall.FirstNormal.ToString());
        var c = car.Collisions[0];
        Assert.Equal("Wall", c.GameObject.Name);
        // The wall has no Rigidbody, so the collision offers none for the other side.
        Assert.Null(c.Rigidbody);
        var point = c.GetContact(0);
        // Even in the root's copy of the event, ThisCollider is the child collider that was hit.
        Assert.Equal("Shell", point.ThisCollider.Name);
        Assert.InRange(point.Point.Z, 9f, 10f);
    }

    [Fact]
    public void Contacts_raise_enter_then_stay_then_exit_when_bodies_part()
    {
        using var host = new HeadlessHost();
        PhysicsProbe probe = null;
        Rigidbody rb = null;
        host.Load(_ =>
        {
            Fx.Ground();
            // The crate's underside starts 1 above the ground, so it lands in under half a second
            // and spends the rest of the second in contact, collecting stays.
            rb = Fx.DynamicBox("Crate", new Vector3(0, 1.5f, 0), Vector3.One);
            probe = rb.GameObject.AddComponent<PhysicsProbe>();
        });
        host.StepSeconds(1f);
        Assert.Equal(1, probe.Count("center Ground"));
        Assert.True(probe.Count("cstay Ground") > 5);
        // Relative velocity is other minus this: the ground is at rest and the crate moves down,
        // so Y is positive. A free fall of 1 under a gravity near 9.8 ends at about 4.4, well
        // above the bound.
        Assert.True(probe.FirstRelativeVelocity.Y > 2f, probe.FirstRelativeVelocity.ToString());
        Assert.True(probe.FirstNormal.Y > 0.9f, probe.FirstNormal.ToString());
        // The last collision logged comes from the settled crate, so its separation should be
        // close to zero; slightly negative means a shallow overlap.
        var resting = probe.Collisions[^1];
        Assert.InRange(resting.GetContact(0).Separation, -0.05f, 0.01f);
        Assert.True(resting.Impulse.Y > 0f, "the ground pushes the crate up");
        // Lifting the crate to 5 parts the pair, and three frames are too few for it to fall back
        // and touch again.
        rb.Transform.Position = new Vector3(0, 5, 0);
        host.Step(3);
        Assert.Equal(1, probe.Count("cexit Ground"));
    }

    [Fact]
    public void Ignored_pairs_pass_through_each_other()
    {
        using var host = new HeadlessHost();
        Rigidbody rb = null;
        GameObject floor = null;
        host.Load(_ =>
        {
            floor = Fx.Ground();
            rb = Fx.DynamicBox("Crate", new Vector3(0, 1f, 0), Vector3.One);
        });
        Engine.Physics.IgnoreCollision(rb.GetComponent<Collider>(), floor.GetComponent<Collider>());
        host.StepSeconds(1f);
        // A crate stopped by the ground would rest at 0.5, while one second of free fall from 1
        // ends near -3.9.
        Assert.True(rb.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Colliders_follow_a_rigid_body_added_after_them_and_fall_back_to_static_when_it_goes()
    {
        using var host = new HeadlessHost();
        GameObject go = null;
        host.Load(_ =>
        {
            Fx.Ground();
            go = Fx.Box("Crate", new Vector3(0, 3, 0), Vector3.One);
            // Added after the box's collider, which must then pick up the body; the assertion
            // below expects this before any further step.
            go.AddComponent<Rigidbody>();
        });
        var col = go.GetComponent<BoxCollider>();
        Assert.NotNull(col.AttachedRigidbody);
        host.StepSeconds(2f);
        Assert.Equal(0.5f, go.Transform.Position.Y, 1);

        EngineObject.Destroy(go.GetComponent<Rigidbody>());
        // The step lets the removal take effect before the collider's link is read.
        host.Step();
        Assert.Null(col.AttachedRigidbody);
        go.Transform.Position = new Vector3(0, 6, 0);
        host.StepSeconds(1f);
        // Without a body nothing pulls the crate down, so it stays where the transform was set.
        Assert.Equal(6f, go.Transform.Position.Y, 3);
        // The ray meets the crate's top at 6.5 before it could reach the ground, which shows that
        // the now static collider followed the transform to its new place.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(col, hit.Collider);
    }

    [Fact]
    public void Copies_of_a_template_simulate_on_their_own()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("Crate");
        template.AddComponent<BoxCollider>();
        var trb = template.AddComponent<Rigidbody>();
        trb.Mass = 3f;
        trb.FreezeRotation = true;
        host.Load(_ => Fx.Ground());
        // The copies stand 3 apart and start at different heights, so neither touches the other
        // and each must come to rest at 0.5 by its own simulation.
        var a = EngineObject.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(3, 4, 0), Quaternion.Identity);
        host.StepSeconds(2f);
        Assert.Equal(0.5f, a.Transform.Position.Y, 1);
        Assert.Equal(0.5f, b.Transform.Position.Y, 1);
        Assert.Equal(3f, b.GetComponent<Rigidbody>().Mass);
        Assert.True(b.GetComponent<Rigidbody>().FreezeRotation);
    }
}

/// <summary>
/// Checks that joints keep their anchor points together and restrict rotation while the bodies move
/// under gravity or an impulse.
/// </summary>
public class PhysicsJointTests
{
    [Fact]
    public void A_jointed_chain_hangs_together_from_a_fixed_point()
    {
        using var host = new HeadlessHost();
        var links = new List<Rigidbody>();
        host.Load(_ =>
        {
            Rigidbody previous = null;
            for (int i = 0; i < 4; i++)
            {
                var rb = Fx.DynamicBox("Link" + i, new Vector3(i * 1.0f + 0.5f, 10, 0), new Vector3(0.9f, 0.2f, 0.2f));
                var j = rb.GameObject.AddComponent<CharacterJoint>();
                // Null for the first link, which pins its anchor to the world at (0, 10, 0). Each
                // later link is tied to the one before it.
                j.ConnectedBody = previous;
                // Link centres are 1 apart, so an anchor at -0.5 lies midway between neighbours.
                // For link 1, centred at x = 1.5, that is x = 1, which is also the +0.5 point of
                // link 0.
                j.Anchor = new Vector3(-0.5f, 0, 0);
                j.SwingLimit = 120f;
                j.LowTwistLimit = -30f; j.HighTwistLimit = 30f;
                links.Add(rb);
                previous = rb;
            }
        });
        host.StepSeconds(4f);
        // the first link is pinned at (0, 10, 0); each joint stays together
        var first = links[0].Transform;
        Assert.True(Vector3.Distance(first.TransformPoint(new Vector3(-0.5f, 0, 0)), new Vector3(0, 10, 0)) < 0.05f);
        for (int i = 1; i < links.Count; i++)
        {
            // The same joint point seen from both links: they coincided when the chain was built,
            // so their distance now is how far the joint has drifted.
            var a = links[i - 1].Transform.TransformPoint(new Vector3(0.5f, 0, 0));
            var b = links[i].Transform.TransformPoint(new Vector3(-0.5f, 0, 0));
            Assert.True(Vector3.Distance(a, b) < 0.05f, $"joint {i} parted: {Vector3.Distance(a, b)}");
        }
        // The chain starts level at 10. Hanging straight, its last centre would be at 10 - 3.5 =
        // 6.5, so 8 leaves room for it to be still swinging.
        Assert.True(links[^1].Transform.Position.Y < 8f, "the chain hangs down");
        Assert.True(links[0].GetComponent<CharacterJoint>().IsConnected);
    }

    [Fact]
    public void A_hinge_swings_about_its_axis_only()
    {
        using var host = new HeadlessHost();
        Rigidbody door = null;
        host.Load(_ =>
        {
            door = Fx.DynamicBox("Door", new Vector3(0.5f, 1, 0), new Vector3(1, 2, 0.1f));
            door.UseGravity = false;
            var h = door.GameObject.AddComponent<HingeJoint>();
            // The door's centre is at x = 0.5 and it is 1 wide, so this puts the hinge on its edge
            // at x = 0.
            h.Anchor = new Vector3(-0.5f, 0, 0);
            h.Axis = Vector3.UnitY;
        });
        host.Step();
        // The push hits the free edge 0.5 above the door's centre, so besides turning the door
        // about y it tries to tip it; the hinge has to absorb that part.
        door.AddForceAtPosition(new Vector3(0, 0, 5), new Vector3(1, 1.5f, 0), ForceMode.Impulse);
        host.StepSeconds(0.3f);
        var up = door.Transform.Up;
        // 0.99 allows a tilt of about 8 degrees, and the check below needs a turn of about 6
        // degrees about y.
        Assert.True(Vector3.Dot(up, Vector3.UnitY) > 0.99f, up.ToString());
        Assert.True(MathF.Abs(door.Transform.Right.Z) > 0.1f, "it turned about y");
    }

    [Fact]
    public void A_joint_made_between_kinematic_limbs_holds_the_pose_they_are_let_go_in()
    {
        // an animated rig: limb bodies follow their bones kinematically and are let go at once
        using var host = new HeadlessHost();
        GameObject root = null;
        Rigidbody upper = null, lower = null;
        host.Load(_ =>
        {
            Fx.Ground();
            root = new GameObject("Root");
            upper = Fx.DynamicBox("Upper", new Vector3(0, 2f, 0), new Vector3(0.2f, 0.6f, 0.2f), 8f);
            upper.Transform.SetParent(root.Transform, true);
            lower = Fx.DynamicBox("Lower", new Vector3(0, 1.4f, 0), new Vector3(0.2f, 0.6f, 0.2f), 4f);
            // The box is shifted down by 0.3 and the transform moved up by 0.3, so the box stays
            // centred at 1.4 while the pivot lands at 1.7, exactly the lower end of the upper
            // limb.
            lower.GetComponent<BoxCollider>().Center = new Vector3(0, -0.3f, 0);
            lower.Transform.Position = new Vector3(0, 1.7f, 0);
            lower.Transform.SetParent(upper.Transform, true);
            upper.IsKinematic = lower.IsKinematic = true;
            var j = lower.GameObject.AddComponent<CharacterJoint>();
            j.ConnectedBody = upper;
            j.Axis = Vector3.UnitY;
            j.SwingLimit = 60f;
        });
        // the rig is placed and posed before the bodies have caught up with their bones
        root.Transform.Position = new Vector3(3f, 0.5f, 1f);
        // Turning the lower limb about its own pivot leaves that pivot on the joint, so the pose
        // is bent but not pulled apart.
        lower.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        host.Step(5);
        // Both limbs are released together after five frames, in which the kinematic bodies can
        // reach the pose set above.
        upper.IsKinematic = lower.IsKinematic = false;
        host.StepSeconds(2f);
        // The upper limb's lower end in its own space, where the lower limb's pivot sat when the
        // rig was built.
        var rest = new Vector3(0, -0.3f, 0);
        var apart = Vector3.Distance(lower.Transform.Position, upper.Transform.TransformPoint(rest));
        Assert.True(apart < 0.03f, $"the joint parted by {apart}");
        // The upper limb starts at 2.5 after the rig is raised. Even balanced upright on the
        // ground the pair would bring it to 0.6 + 0.3 = 0.9, so the bound holds whether or not
        // they topple.
        Assert.True(upper.Transform.Position.Y < 1.2f, $"the pair fell: {upper.Transform.Position}");
    }
}
