/*
 * Plays one fixed scene several times with different thresholds for sharing out the solver step,
 * and reduces the final state of its bodies to a hash. Equal hashes mean the runs ended alike bit
 * for bit, so everything in Run has to be deterministic, including the order in which bodies are
 * made and hashed.
 */
using System.Numerics;

namespace Overcity.Engine.Tests.Physics;

/// <summary>A world crowded enough to share its solver step out to worker threads plays exactly as on one thread.</summary>
public class ParallelStepTests
{
    // piles of boxes and capsules falling on each other and on a floor, some hinged in pairs, a
    // kinematic sweeper pushing through them: contacts, joints, sleep and wake-ups all at once
    private static ulong Run(int parallelFrom, int steps)
    {
        // The threshold is static, so the finally block restores it even when a run throws;
        // otherwise it would leak into other tests.
        int saved = PhysicsWorld.ParallelStepFrom;
        PhysicsWorld.ParallelStepFrom = parallelFrom;
        try
        {
            using var host = new HeadlessHost();
            var bodies = new List<Rigidbody>();
            host.Load(_ =>
            {
                Fx.Ground();
                for (int pile = 0; pile < 36; pile++)
                {
                    // A 6 by 6 grid with 6 m spacing: pile 7 stands at x -9, z -9.
                    var at = new Vector3(6f * (pile % 6) - 15f, 0f, 6f * (pile / 6) - 15f);
                    Rigidbody below = null;
                    for (int k = 0; k < 10; k++)
                    {
                        var p = at + new Vector3(0.05f * (k % 3), 0.5f + 1.02f * k, 0.03f * (k % 2));
                        var rb = k % 3 == 2 ? Fx.Capsule($"C{pile}_{k}", p, 0.3f, 1f) : Fx.DynamicBox($"B{pile}_{k}", p, Vector3.One);
                        // Hinges join bodies 1, 5 and 9 to the one beneath, three per pile.
                        if (below != null && k % 4 == 1)
                        {
                            var hinge = rb.GameObject.AddComponent<HingeJoint>();
                            hinge.Anchor = new Vector3(0, -0.5f, 0);
                            hinge.Axis = Vector3.UnitX;
                            hinge.ConnectedBody = below;
                        }
                        bodies.Add(rb);
                        below = rb;
                    }
                }
                var sweeper = Fx.DynamicBox("Sweeper", new Vector3(-20f, 1f, 0f), new Vector3(1f, 2f, 30f));
                sweeper.IsKinematic = true;
                // At 3 m/s, 150 frames (2.5 s) carry it 7.5 m, through the first column of piles
                // at x -15.
                sweeper.Velocity = new Vector3(3f, 0f, 0f);
                bodies.Add(sweeper);
            });
            host.Step(steps);
            ulong h = 1469598103934665603UL;
            // Mixes raw bits rather than values, so a difference in the last bit shows.
            void Mix(float f) { h ^= BitConverter.SingleToUInt32Bits(f); h *= 1099511628211UL; }
            foreach (var rb in bodies)
            {
                var t = rb.Transform;
                Mix(t.Position.X); Mix(t.Position.Y); Mix(t.Position.Z);
                Mix(t.Rotation.X); Mix(t.Rotation.Y); Mix(t.Rotation.Z); Mix(t.Rotation.W);
                Mix(rb.Velocity.X); Mix(rb.Velocity.Y); Mix(rb.Velocity.Z);
            }
            return h;
        }
        finally
        {
            PhysicsWorld.ParallelStepFrom = saved;
        }
    }

    [Fact]
    public void A_crowded_world_steps_the_same_on_worker_threads_as_on_one()
    {
        ulong serial = Run(int.MaxValue, 150);
        Assert.Equal(serial, Run(0, 150));
        // 300 lies below the scene's 361 bodies, between the two extremes above.
        Assert.Equal(serial, Run(300, 150));
    }
}
