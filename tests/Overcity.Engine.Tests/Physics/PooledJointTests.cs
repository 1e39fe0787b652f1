using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Overcity.Engine.Tests.Physics;

/// <summary>
/// A pooled ragdoll keeps its joint constraints while it is away and has them aimed again from its
/// pose when it returns: coming back makes no constraints and no garbage, and holds the new pose.
/// </summary>
public class PooledJointTests
{
    /// <summary>A hip with a thigh on a ball joint and a shin on a hinge, each a limb body under the one above.</summary>
    private sealed class Rig
    {
        public GameObject Root;
        public Rigidbody Hips, Thigh, Shin;

        public static Rig Make(Vector3 at)
        {
            var r = new Rig { Root = new GameObject("Person") };
            r.Root.Transform.Position = at;
            r.Hips = Limb("Hips", r.Root.Transform, at + new Vector3(0, 1.0f, 0));
            r.Thigh = Limb("Thigh", r.Hips.Transform, at + new Vector3(0, 0.6f, 0));
            r.Shin = Limb("Shin", r.Thigh.Transform, at + new Vector3(0, 0.2f, 0));
            var ball = r.Thigh.GameObject.AddComponent<CharacterJoint>();
            ball.ConnectedBody = r.Hips;
            ball.Anchor = new Vector3(0, 0.2f, 0);
            ball.Axis = Vector3.UnitY;
            var knee = r.Shin.GameObject.AddComponent<HingeJoint>();
            knee.ConnectedBody = r.Thigh;
            knee.Anchor = new Vector3(0, 0.2f, 0);
            knee.UseLimits = true;
            r.SetKinematic(true);
            return r;
        }

        private static Rigidbody Limb(string name, Transform parent, Vector3 at)
        {
            var rb = Fx.DynamicBox(name, at, new Vector3(0.2f, 0.38f, 0.2f), 5f);
            rb.Transform.SetParent(parent, true);
            rb.UseGravity = false;
            return rb;
        }

        public void SetKinematic(bool on) => Hips.IsKinematic = Thigh.IsKinematic = Shin.IsKinematic = on;

        public Joint[] Joints => new Joint[] { Thigh.GetComponent<CharacterJoint>(), Shin.GetComponent<HingeJoint>() };

        /// <summary>The constraints on the limb bodies, in play or parked.</summary>
        public HashSet<Constraint> Constraints()
        {
            var all = new HashSet<Constraint>();
            foreach (var rb in new[] { Hips, Thigh, Shin })
                foreach (var c in (rb._body ?? rb._parked).Constraints) all.Add(c);
            return all;
        }

        public float KneeGap() => Vector3.Distance(
            Thigh.Transform.TransformPoint(new Vector3(0, -0.2f, 0)), Shin.Transform.TransformPoint(new Vector3(0, 0.2f, 0)));
    }

    [Theory]
    [InlineData(true)]   // the rig waits in the pool from the start, as a pool's members do
    [InlineData(false)]  // it was in play, then put away
    public void A_returning_ragdoll_keeps_its_constraints_and_makes_no_garbage(bool pooledFromTheStart)
    {
        using var host = new HeadlessHost();
        Rig rig = null;
        host.Load(_ =>
        {
            Fx.Ground();
            rig = Rig.Make(new Vector3(0, 0.05f, 0));
        });
        if (pooledFromTheStart) rig.Root.SetActive(false); // put away before its first step, never in play
        host.Step(2);
        if (!pooledFromTheStart)
        {
            Assert.All(rig.Joints, j => Assert.True(j.IsConnected));
            rig.Root.SetActive(false);
            host.Step();
        }
        Assert.All(rig.Joints, j => Assert.False(j.IsConnected));
        var kept = rig.Constraints();
        Assert.Equal(5, kept.Count); // ball, cone, twist; ball, hinge
        Assert.All(kept, c => Assert.False(c.IsEnabled));

        void Outing(float x)
        {
            rig.Root.Transform.Position = new Vector3(x, 0.05f, 0);
            rig.Root.SetActive(true);
            host.Step(2);
            rig.SetKinematic(false); // knocked over: the ragdoll takes over from the animation
            host.Step(2);
            rig.Root.SetActive(false);
            rig.SetKinematic(true);
            host.Step();
        }
        Outing(5f);
        Assert.True(kept.SetEquals(rig.Constraints()));
        for (int i = 0; i < 10; i++) Outing(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Outing(-i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(kept.SetEquals(rig.Constraints()));
    }

    [Fact]
    public void A_ragdoll_returning_in_a_new_pose_is_held_in_that_pose()
    {
        using var host = new HeadlessHost();
        Rig rig = null;
        host.Load(_ => rig = Rig.Make(new Vector3(0, 3f, 0)));
        host.Step(2);
        rig.Root.SetActive(false);
        host.Step();
        // posed while away (an animation's last frame): the shin now hangs 10 cm to the side of the knee
        rig.Shin.Transform.Position += new Vector3(0.1f, 0, 0);
        rig.Root.Transform.Position = new Vector3(20f, 3f, 0);
        var shinAt = rig.Shin.Transform.Position;
        float gap = rig.KneeGap();
        rig.Root.SetActive(true);
        host.Step(2);
        rig.SetKinematic(false);
        host.StepSeconds(1f);
        // held where the limbs came back, not pulled to the pose they had when the joint was made
        Assert.True(MathF.Abs(rig.KneeGap() - gap) < 0.02f, $"knee gap {rig.KneeGap()}, was {gap}");
        Assert.True(Vector3.Distance(shinAt, rig.Shin.Transform.Position) < 0.05f,
            $"the shin moved {Vector3.Distance(shinAt, rig.Shin.Transform.Position)} m");
    }

    [Fact]
    public void Constraints_kept_for_an_absent_ragdoll_go_with_it_or_with_a_body_it_was_tied_to()
    {
        using var host = new HeadlessHost();
        Rig kept = null, gone = null;
        host.Load(_ =>
        {
            kept = Rig.Make(new Vector3(0, 3f, 0));
            gone = Rig.Make(new Vector3(4, 3f, 0));
        });
        host.Step(2);
        kept.Root.SetActive(false);
        gone.Root.SetActive(false);
        host.Step();
        var goneConstraints = gone.Constraints();
        EngineObject.Destroy(gone.Root);
        host.Step();
        Assert.All(goneConstraints, c => Assert.False(c.IsValid));

        // the thigh's body is replaced while it is away: both its joints are made anew on the new body
        var old = kept.Constraints();
        var thigh = kept.Thigh.GameObject;
        EngineObject.Destroy(kept.Thigh);
        host.Step();
        kept.Thigh = thigh.AddComponent<Rigidbody>();
        kept.Thigh.Mass = 5f;
        kept.Thigh.UseGravity = false;
        kept.Thigh.IsKinematic = true;
        kept.Shin.GetComponent<HingeJoint>().ConnectedBody = kept.Thigh;
        kept.Root.SetActive(true);
        host.Step(2);
        Assert.All(kept.Joints, j => Assert.True(j.IsConnected));
        Assert.False(kept.Constraints().SetEquals(old));
        kept.SetKinematic(false);
        host.StepSeconds(0.5f);
        Assert.True(kept.KneeGap() < 0.02f, $"knee parted: {kept.KneeGap()}");
    }
}
