/*
 * Compares the solver's own state with the transforms and joints that drive it, after steps in
 * which shortcuts could have left it stale. The scene tests typically step until things are
 * settled, alter one thing, step again and then look at the internal _body, a raycast or the
 * probe's events. The solver keeps a body's position at its centre of mass, so comparisons add or
 * subtract the turned CenterOfMass. Where the result must appear in a given step, FrameTime is
 * 0.02, which makes one host.Step one fixed step. One test needs no scene and watches the version
 * numbers of transforms alone.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Overcity.Engine.Tests.Physics;

/// <summary>
/// The step leaves alone what did not change (joints nothing touched, repeated reports of a moved
/// transform, shapes that stay inside their broadphase margins); each case here changes something the
/// shortcut must still notice.
/// </summary>
public class StepShortcutTests
{
    /// <summary>
    /// Looks only at enabled constraints, because one that is switched off can still sit in the
    /// body's list while holding nothing. The other body may stand on either side of a constraint,
    /// so both ends are compared, by reference.
    /// </summary>
    private static bool Joins(Rigidbody own, Rigidbody other) =>
        own._body.Constraints.Any(c => c.IsEnabled && (ReferenceEquals(c.Body2, other._body) || ReferenceEquals(c.Body1, other._body)));

    /// <summary>
    /// A value decides both how the scene is loaded and what is altered later:
    /// ConnectedBodyAssigned loads the hinge without a partner, OwnBodyAdded loads the door without
    /// a body, and the other two start out connected to the frame.
    /// </summary>
    public enum JointChange { ConnectedBodyAssigned, ConnectedBodyReturns, OwnBodyAdded, ConnectedBodyReplaced }

    /// <summary>
    /// Six frames pass before the change, so that the joint is already being skipped when its
    /// bodies change; six more must then be enough for it to be rebuilt.
    /// </summary>
    [Theory]
    [InlineData(JointChange.ConnectedBodyAssigned)]
    [InlineData(JointChange.ConnectedBodyReturns)]
    [InlineData(JointChange.OwnBodyAdded)]
    [InlineData(JointChange.ConnectedBodyReplaced)]
    public void A_joint_whose_bodies_changed_is_built_again_after_steps_that_skipped_it(JointChange change)
    {
        using var host = new HeadlessHost();
        Rigidbody door = null, frame = null, spare = null;
        HingeJoint hinge = null;
        host.Load(_ =>
        {
            frame = Fx.DynamicBox("Frame", new Vector3(0, 1, 0), new Vector3(0.2f, 2, 0.2f));
            spare = Fx.DynamicBox("Spare", new Vector3(3, 1, 0), new Vector3(0.2f, 2, 0.2f));
            frame.UseGravity = spare.UseGravity = false;
            var go = Fx.Box("Door", new Vector3(0.6f, 1, 0), new Vector3(1, 2, 0.1f));
            if (change != JointChange.OwnBodyAdded)
            {
                door = go.AddComponent<Rigidbody>();
                door.UseGravity = false;
            }
            hinge = go.AddComponent<HingeJoint>();
            // The door is 1 m wide around x = 0.6, so this anchor lies at x = 0.1, on the door's
            // edge and the frame's face.
            hinge.Anchor = new Vector3(-0.5f, 0, 0);
            hinge.Axis = Vector3.UnitY;
            if (change != JointChange.ConnectedBodyAssigned) hinge.ConnectedBody = frame;
        });
        host.Step(6);
        switch (change)
        {
            case JointChange.ConnectedBodyAssigned:
                hinge.ConnectedBody = frame;
                break;
            case JointChange.ConnectedBodyReturns:
                // The joint is checked as made, and below as dropped with its inactive partner;
                // only then does the final check show that it was built again rather than never
                // released.
                Assert.True(Joins(door, frame));
                frame.GameObject.SetActive(false);
                host.Step(6);
                Assert.False(hinge.IsConnected);
                frame.GameObject.SetActive(true);
                break;
            case JointChange.OwnBodyAdded:
                Assert.False(hinge.IsConnected);
                door = hinge.GameObject.AddComponent<Rigidbody>();
                door.UseGravity = false;
                break;
            case JointChange.ConnectedBodyReplaced:
                hinge.ConnectedBody = spare;
                break;
        }
        host.Step(6);
        var expected = change == JointChange.ConnectedBodyReplaced ? spare : frame;
        Assert.True(hinge.IsConnected);
        Assert.True(Joins(door, expected), "the joint holds the body it now names");
        // A rebuild that added the new constraint without removing the old one would pass the
        // checks above, so the release of the first partner is checked too.
        if (change == JointChange.ConnectedBodyReplaced) Assert.False(Joins(door, frame), "the old body was let go");
    }

    [Fact]
    public void A_joint_is_left_alone_while_nothing_it_depends_on_changes()
    {
        using var host = new HeadlessHost();
        Rigidbody a = null, b = null;
        host.Load(_ =>
        {
            a = Fx.DynamicBox("A", new Vector3(0, 1, 0), Vector3.One);
            b = Fx.DynamicBox("B", new Vector3(1.2f, 1, 0), Vector3.One);
            a.UseGravity = b.UseGravity = false;
            var j = b.GameObject.AddComponent<FixedJoint>();
            j.ConnectedBody = a;
        });
        host.Step(4);
        // Holds the constraint objects themselves: a joint torn down and rebuilt would leave the
        // same count but different objects, which SetEquals reveals.
        var before = new HashSet<Constraint>(b._body.Constraints);
        host.Step(30);
        Assert.True(before.SetEquals(b._body.Constraints), "no constraint was made or removed");
        Assert.All(before, c => Assert.True(c.IsEnabled));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)] // moved again and again between two steps: only the first move is reported
    public void A_kinematic_limb_moved_by_its_parent_reaches_the_solver(int movesPerStep)
    {
        using var host = new HeadlessHost();
        GameObject root = null;
        Rigidbody limb = null;
        host.Load(_ =>
        {
            root = new GameObject("Root");
            limb = Fx.DynamicBox("Limb", new Vector3(0, 1, 0), new Vector3(0.2f, 0.5f, 0.2f));
            limb.IsKinematic = true;
            limb.Transform.SetParent(root.Transform, true);
        });
        host.Step(3);
        for (int step = 1; step <= 5; step++)
        {
            // The last move has to win. With three moves in step 2 the root passes x = 0.21, 0.22
            // and 0.23, and a pose captured at the first report would be 0.02 off, far over the
            // 1e-5 allowed below.
            for (int k = 1; k <= movesPerStep; k++)
                root.Transform.SetPositionAndRotation(new Vector3(0.1f * step + 0.01f * k, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f * step));
            host.Step(3);
            var body = ShapeMath.V(limb._body.Position);
            var want = limb.Transform.Position + Vector3.Transform(limb.CenterOfMass, limb.Transform.Rotation);
            Assert.True(Vector3.Distance(body, want) < 1e-5f, $"step {step}: solver body at {body}, limb at {want}");
        }
    }

    [Fact]
    public void A_still_collider_moved_twice_between_steps_is_found_where_it_ended()
    {
        using var host = new HeadlessHost();
        GameObject post = null;
        host.Load(_ => post = Fx.Box("Post", new Vector3(0, 1, 0), new Vector3(0.5f, 2, 0.5f)));
        host.Step(3);
        // The step must read the pose when it runs, not when the first move is reported: a
        // collider placed from that first move would be hit at x = 5 and missed at x = 10.
        post.Transform.Position = new Vector3(5, 1, 0);
        post.Transform.Position = new Vector3(10, 1, 0);
        host.Step(3);
        Assert.False(Engine.Physics.Raycast(new Vector3(5, 1, -5), Vector3.UnitZ, 10f));
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 1, -5), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(post.GetComponent<BoxCollider>(), hit.Collider);
    }

    [Theory]
    [InlineData(0.05f)] // well inside the broadphase margin: the shape stays where it is in the solver's tree
    [InlineData(2f)]
    [InlineData(40f)]
    public void A_body_placed_by_its_transform_collides_where_it_was_put(float jump)
    {
        // a frame per fixed step: the contact must come in the very step after the move
        using var host = new HeadlessHost { FrameTime = 0.02f };
        Rigidbody mover = null;
        PhysicsProbe probe = null;
        host.Load(_ =>
        {
            // Leaves a gap of jump + 0.02 before the move and an overlap of 0.08 after it, when
            // the centres are at jump + 0.1 and jump + 1.02, so 0.92 apart for boxes 1 wide. With
            // jump = 0.05 the first gap is 0.07.
            var still = Fx.DynamicBox("Still", new Vector3(jump + 1.02f, 1, 0), Vector3.One);
            still.UseGravity = false;
            mover = Fx.DynamicBox("Mover", new Vector3(0, 1, 0), Vector3.One);
            mover.UseGravity = false;
            probe = mover.GameObject.AddComponent<PhysicsProbe>();
        });
        host.Step(6);
        Assert.Empty(probe.Collisions);
        // onto the other box, overlapping it by a little
        mover.Transform.Position = new Vector3(jump + 0.1f, 1, 0);
        host.Step();
        Assert.Contains("center Still", probe.Events);
    }

    [Theory]
    [InlineData(false)] // the body's own collider made larger
    [InlineData(true)]  // a collider on a child object moved along the body (a door swung out)
    public void A_body_whose_collider_changed_collides_with_its_new_shape(bool childMoves)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        Rigidbody car = null;
        GameObject panel = null;
        PhysicsProbe probe = null;
        host.Load(_ =>
        {
            Fx.Box("Wall", new Vector3(3, 1, 0), Vector3.One);
            car = Fx.DynamicBox("Car", new Vector3(0, 1, 0), Vector3.One);
            car.UseGravity = false;
            panel = Fx.Box("Panel", new Vector3(0, 1, 2), new Vector3(0.5f, 0.5f, 0.5f));
            panel.Transform.SetParent(car.Transform, true);
            probe = car.GameObject.AddComponent<PhysicsProbe>();
        });
        host.Step(6);
        Assert.Empty(probe.Collisions);
        // Either change reaches past the wall's near face at x = 2.5 while the car stands still:
        // the panel's far side comes to 2.4 + 0.25 = 2.65, and the widened box reaches 5.2 / 2 =
        // 2.6.
        if (childMoves) panel.Transform.LocalPosition = new Vector3(2.4f, 0, 0);
        else car.GetComponent<BoxCollider>().Size = new Vector3(5.2f, 1, 1);
        host.Step(2);
        Assert.Contains("center Wall", probe.Events);
    }

    [Fact]
    public void A_local_pose_set_to_what_it_is_is_not_reported()
    {
        var root = new GameObject("Root");
        var bone = new GameObject("Bone");
        bone.Transform.SetParent(root.Transform, false);
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(bone.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0, 1, 0);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        bone.Transform.LocalRotation = turn;
        // Reads the world position once before the versions are noted, so that anything this read
        // settles is not mistaken for a change later.
        _ = hand.Transform.Position;
        int boneVersion = bone.Transform.Version, handVersion = hand.Transform.Version;

        bone.Transform.SetLocalRotationIfChanged(turn);
        bone.Transform.SetLocalPositionIfChanged(Vector3.Zero);
        Assert.Equal(boneVersion, bone.Transform.Version);
        Assert.Equal(handVersion, hand.Transform.Version);

        // A real change must alter the child's version along with the parent's, since the hand's
        // world position depends on the bone's turn.
        bone.Transform.SetLocalRotationIfChanged(Quaternion.Identity);
        Assert.NotEqual(boneVersion, bone.Transform.Version);
        Assert.NotEqual(handVersion, hand.Transform.Version);
        Assert.True(Vector3.Distance(hand.Transform.Position, new Vector3(0, 1, 0)) < 1e-6f);

        // the same value with the other sign of zero is a change: the bits are what is kept
        bone.Transform.SetLocalPositionIfChanged(new Vector3(-0f, 0, 0));
        Assert.Equal(-0f, bone.Transform.LocalPosition.X);
        // Equality takes -0 and 0 for the same number, so only the sign shows that the new value
        // was stored.
        Assert.True(float.IsNegative(bone.Transform.LocalPosition.X));
    }

    [Fact]
    public void A_sleeper_woken_by_a_hit_follows_its_solver_body_from_the_step_it_wakes()
    {
        // the write-back takes the step's own bodies and the awake ones not among them: a crate the
        // ball wakes was not among the step's bodies, yet its transform must not lag its solver body
        using var host = new HeadlessHost { FrameTime = 0.02f };
        Rigidbody crate = null, ball = null;
        host.Load(_ =>
        {
            Fx.Ground();
            crate = Fx.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
            ball = Fx.DynamicBox("Ball", new Vector3(-6, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), 5f);
            ball.UseGravity = false;
        });
        host.StepSeconds(3f);
        Assert.True(crate.IsSleeping);
        var start = crate.Transform.Position;
        // The ball's face is 5.25 m from the crate's, which takes about 0.44 s or 22 steps at 12
        // m/s, so the 60 steps below cover the sleep, the hit and the slide after it.
        ball.Velocity = new Vector3(12, 0, 0);
        int awakeSteps = 0;
        for (int step = 0; step < 60; step++)
        {
            host.Step();
            // A sleeping crate has nothing to compare; awakeSteps makes sure that the loop did not
            // skip all 60 steps and pass without a check.
            if (crate.IsSleeping) continue;
            awakeSteps++;
            var t = crate.Transform;
            var solver = ShapeMath.V(crate._body.Position) - Vector3.Transform(crate.CenterOfMass, t.Rotation);
            Assert.True(Vector3.Distance(solver, t.Position) < 1e-5f, $"step {step}: crate at {t.Position}, its solver body at {solver}");
        }
        Assert.True(awakeSteps > 0, "the hit woke the crate");
        Assert.True(Vector3.Distance(crate.Transform.Position, start) > 0.1f, $"the crate was pushed (at {crate.Transform.Position})");
    }

    /// <summary>
    /// The order counts: Enum.GetValues returns the values in ascending order, and a phase starts
    /// from the state the one before it left, as ColliderBack needs the collider that ColliderOff
    /// switched off.
    /// </summary>
    public enum LimbPhase { ColliderOn, ColliderOff, ColliderBack, Pooled, Returned }

    [Fact]
    public void A_limb_whose_collider_comes_and_goes_lands_on_its_target_and_pushes_again()
    {
        // a limb without shapes skips the solver tree and, once its contact set was seen empty, the
        // contact set too: what it relies on (no shapes exactly when the first shape is unset, no
        // contacts while the flag says so) must hold through every change of its collider and body
        using var host = new HeadlessHost { FrameTime = 0.02f };
        Rigidbody limb = null, crate = null;
        host.Load(_ =>
        {
            Fx.Ground();
            crate = Fx.DynamicBox("Crate", new Vector3(1.05f, 0.5f, 0), Vector3.One);
            limb = Fx.DynamicBox("Limb", new Vector3(0, 0.5f, 0), Vector3.One);
            limb.IsKinematic = true;
        });
        host.Step(10);
        var collider = limb.GetComponent<BoxCollider>();
        float x = 0f;
        var pushedIn = new Dictionary<LimbPhase, float>();
        foreach (var phase in Enum.GetValues<LimbPhase>())
        {
            // ColliderOn has no case because the scene is loaded in that state.
            switch (phase)
            {
                case LimbPhase.ColliderOff: collider.Enabled = false; break;
                case LimbPhase.ColliderBack: collider.Enabled = true; break;
                case LimbPhase.Pooled: limb.GameObject.SetActive(false); break;
                case LimbPhase.Returned: limb.GameObject.SetActive(true); break;
            }
            float crateBefore = crate.Transform.Position.X;
            for (int step = 0; step < 25; step++)
            {
                if (phase != LimbPhase.Pooled)
                {
                    // In 25 steps of 0.02 the limb advances 0.5 m. The first phase starts with a
                    // gap of 0.05, so the crate should be pushed roughly 0.45 m or more, and the
                    // 0.3 asked for below leaves slack. x runs on across the phases, and with it
                    // the turn of x radians.
                    x += 0.02f;
                    limb.Transform.SetPositionAndRotation(new Vector3(x, 0.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, x));
                }
                host.Step();
                if (limb._body == null) continue;
                Assert.Equal(limb._firstShape is null, limb._body.Shapes.Count == 0);
                // This rule runs one way: a set flag promises nothing, but while it is unset the
                // step skips the contact set, so a contact left there would go unnoticed.
                if (!limb._mayHaveContacts) Assert.Empty(limb._body.Contacts);
                if (phase == LimbPhase.Pooled) continue;
                var want = limb.Transform.Position + Vector3.Transform(limb.CenterOfMass, limb.Transform.Rotation);
                var body = ShapeMath.V(limb._body.Position);
                Assert.True(Vector3.Distance(body, want) < 1e-5f, $"{phase}, step {step}: solver body at {body}, limb at {want}");
            }
            // Measured before the crate is put back 1.05 m ahead of the limb, since that reset
            // would otherwise count as pushing.
            pushedIn[phase] = crate.Transform.Position.X - crateBefore;
            // the crate stays where the limb left it while nothing touches it
            crate.Transform.Position = new Vector3(x + 1.05f, 0.5f, 0);
            // Clears the speed left from the push, which would otherwise carry over into the next
            // phase's measurement.
            crate.Velocity = Vector3.Zero;
            host.Step();
        }
        Assert.True(pushedIn[LimbPhase.ColliderOn] > 0.3f, $"pushed {pushedIn[LimbPhase.ColliderOn]} with the collider on");
        Assert.True(MathF.Abs(pushedIn[LimbPhase.ColliderOff]) < 0.05f, $"pushed {pushedIn[LimbPhase.ColliderOff]} with it off");
        Assert.True(pushedIn[LimbPhase.ColliderBack] > 0.3f, $"pushed {pushedIn[LimbPhase.ColliderBack]} with it back");
        Assert.True(pushedIn[LimbPhase.Returned] > 0.3f, $"pushed {pushedIn[LimbPhase.Returned]} after the pool gave it back");
    }
}
