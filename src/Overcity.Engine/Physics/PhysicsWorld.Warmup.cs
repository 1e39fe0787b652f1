using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Overcity.Engine;

// A throwaway solver run while a scene loads, so the solver's first contacts, joints, sleeps and
// wake-ups in play do not wait for their code to be compiled.
public sealed partial class PhysicsWorld
{
    private static bool _warmed;

    /// <summary>
    /// Steps a small world of its own once per process: boxes, spheres and capsules resting on a
    /// floor and on each other, each kind of joint, a body put to sleep and woken, bodies and
    /// joints removed. The game's world is not touched; its bodies keep their relative order.
    /// </summary>
    public static void WarmUp()
    {
        if (_warmed) return;
        _warmed = true;
        Physics.PrepareQueries();
        using var w = new World();
        w.SubstepCount = 2;
        w.SolverIterations = (6, 2);
        w.SolveMode = SolveMode.Deterministic;
        w.Gravity = new JVector(0f, -9.81f, 0f);

        var floor = w.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.AddShape(Wrapped(new BoxShape(40f, 1f, 40f)), MassInertiaUpdateMode.Preserve);

        var bodies = new List<RigidBody>();
        for (int i = 0; i < 9; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(Wrapped((i % 3) switch
            {
                0 => new BoxShape(1f, 1f, 1f),
                1 => new SphereShape(0.5f),
                _ => new CapsuleShape(0.3f, 1f),
            }));
            // a column per kind, each one sunk a little into the one below so contacts start at once
            b.Position = new JVector(2f * (i % 3), 0.45f + 0.95f * (i / 3), 0f);
            b.Friction = 0.6f;
            bodies.Add(b);
        }
        var kinematic = w.CreateRigidBody();
        kinematic.AddShape(Wrapped(new BoxShape(1f, 1f, 1f)));
        kinematic.MotionType = MotionType.Kinematic;
        kinematic.Position = new JVector(-2f, 0.5f, 0f);
        kinematic.Velocity = new JVector(1f, 0f, 0f);

        var constraints = new List<Constraint>();
        var (a, b2, c, d) = (bodies[0], bodies[3], bodies[1], bodies[4]);
        var ball = w.CreateConstraint<BallSocket>(a, b2);
        ball.Initialize(b2.Position);
        var cone = w.CreateConstraint<ConeLimit>(a, b2);
        cone.Initialize(JVector.UnitY, AngularLimit.FromDegree(0f, 40f));
        var twist = w.CreateConstraint<TwistAngle>(a, b2);
        twist.Initialize(JVector.UnitY, JVector.UnitY, AngularLimit.FromDegree(-20f, 70f));
        var hingeBall = w.CreateConstraint<BallSocket>(c, d);
        hingeBall.Initialize(d.Position);
        var hinge = w.CreateConstraint<HingeAngle>(c, d);
        hinge.Initialize(JVector.UnitX, AngularLimit.FromDegree(-90f, 90f));
        var fixedAngle = w.CreateConstraint<FixedAngle>(bodies[2], bodies[5]);
        fixedAngle.Initialize();
        constraints.AddRange([ball, cone, twist, hingeBall, hinge, fixedAngle]);

        for (int i = 0; i < 8; i++) w.Step(0.02f, false);
        bodies[8].SetActivationState(false);
        bodies[7].Velocity = new JVector(0f, -2f, 0f);
        for (int i = 0; i < 4; i++) w.Step(0.02f, false);
        bodies[8].SetActivationState(true);
        w.Step(0.02f, false);
        foreach (var k in constraints) w.Remove(k);
        w.Remove(bodies[6]);
        w.Step(0.02f, false);
        for (int i = 0; i < bodies.Count; i++)
        {
            if (i == 6) continue;
            while (bodies[i].Shapes.Count > 0) bodies[i].RemoveShape(bodies[i].Shapes[0], MassInertiaUpdateMode.Preserve);
        }
        w.Step(0.02f, false);
        // a crowded world shares its steps out (see ParallelStepFrom): the workers are started and
        // their code compiled here, not in the first crowded step
        var pool = Jitter2.Parallelization.ThreadPool.Instance;
        pool.ChangeThreadCount(Math.Min(Jitter2.Parallelization.ThreadPool.ThreadCountSuggestion, MaxSolverThreads));
        for (int i = 0; i < 2; i++) w.Step(0.02f, true);
    }

    private static RigidBodyShape Wrapped(RigidBodyShape inner) => new TransformedShape(inner, JVector.Zero, JMatrix.Identity);
}
