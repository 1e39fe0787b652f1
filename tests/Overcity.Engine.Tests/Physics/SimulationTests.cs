/*
 * Checks rigid-body behaviour in small scenes: bodies are built, time is stepped, and positions
 * and velocities are compared with values that follow from the scene's numbers. Each test creates
 * its bodies inside host.Load and keeps references to them for the checks. StepSeconds and Step
 * let a scene run or settle, while GameLoop.Step(Time.FixedDeltaTime) hands the loop the time of
 * one fixed step where a single step's effect is measured. The alias P is needed because the plain
 * name Physics means the enclosing test namespace here.
 */
using System.Numerics;
using P = Overcity.Engine.Physics;

namespace Overcity.Engine.Tests.Physics;

public class PhysicsSimulationTests
{
    [Fact]
    public void A_falling_box_comes_to_rest_on_the_ground()
    {
        using var host = new HeadlessHost();
        Rigidbody rb = null;
        host.Load(_ => { Fx.Ground(); rb = Fx.DynamicBox("Crate", new Vector3(0, 5, 0), Vector3.One); });
        host.StepSeconds(0.5f);
        Assert.True(rb.Transform.Position.Y < 4f, "it falls");
        host.StepSeconds(3f);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.05f);
        // A quaternion and its negative are the same turn, hence the absolute value. A dot product
        // of 0.999 allows 2 × acos(0.999), about 5 degrees, of turn about any axis.
        Assert.True(MathF.Abs(Quaternion.Dot(rb.Transform.Rotation, Quaternion.Identity)) > 0.999f, "lands flat");
    }

    [Fact]
    public void Gravity_follows_the_global_setting_and_can_be_switched_off_per_body()
    {
        using var host = new HeadlessHost();
        Rigidbody floating = null, falling = null;
        host.Load(_ =>
        {
            floating = Fx.DynamicBox("Float", new Vector3(0, 5, 0), Vector3.One);
            floating.UseGravity = false;
            falling = Fx.DynamicBox("Fall", new Vector3(5, 5, 0), Vector3.One);
        });
        P.Gravity = new Vector3(0, -20, 0);
        host.StepSeconds(1f);
        Assert.Equal(5f, floating.Transform.Position.Y, 3);
        Assert.InRange(falling.Velocity.Y, -20.5f, -19.5f);
    }

    [Fact]
    public void Impulses_and_velocity_changes_act_once_forces_scale_with_the_step()
    {
        using var host = new HeadlessHost();
        Rigidbody a = null, b = null, c = null, d = null;
        host.Load(_ =>
        {
            a = Fx.DynamicBox("A", new Vector3(0, 0, 0), Vector3.One, mass: 2f);
            b = Fx.DynamicBox("B", new Vector3(5, 0, 0), Vector3.One, mass: 2f);
            c = Fx.DynamicBox("C", new Vector3(10, 0, 0), Vector3.One, mass: 2f);
            d = Fx.DynamicBox("D", new Vector3(15, 0, 0), Vector3.One, mass: 2f);
            foreach (var r in new[] { a, b, c, d }) { r.UseGravity = false; r.AngularDrag = 0f; }
        });
        host.Step();
        a.AddForce(new Vector3(0, 0, 10), ForceMode.Impulse);       // Δv = 10 / 2
        b.AddForce(new Vector3(0, 0, 10), ForceMode.VelocityChange); // Δv = 10
        c.AddForce(new Vector3(0, 0, 10), ForceMode.Force);          // Δv = 10 / 2 × 0.02
        d.AddForce(new Vector3(0, 0, 10), ForceMode.Acceleration);   // Δv = 10 × 0.02
        // nothing happens until the next fixed step
        Assert.Equal(0f, a.Velocity.Z);
        GameLoop.Step(Time.FixedDeltaTime);
        Assert.Equal(5f, a.Velocity.Z, 3);
        Assert.Equal(10f, b.Velocity.Z, 3);
        Assert.Equal(0.1f, c.Velocity.Z, 4);
        Assert.Equal(0.2f, d.Velocity.Z, 4);
        // A second step without new forces shows that the first used them up: had the force on C
        // been kept, its speed would now be 0.2 instead of 0.1.
        GameLoop.Step(Time.FixedDeltaTime);
        Assert.Equal(5f, a.Velocity.Z, 3);
        Assert.Equal(0.1f, c.Velocity.Z, 4);
    }

    [Fact]
    public void Torque_spins_and_force_off_centre_turns_the_body()
    {
        using var host = new HeadlessHost();
        Rigidbody a = null, b = null;
        host.Load(_ =>
        {
            a = Fx.DynamicBox("A", Vector3.Zero, Vector3.One);
            b = Fx.DynamicBox("B", new Vector3(5, 0, 0), Vector3.One);
            a.UseGravity = b.UseGravity = false;
            a.AngularDrag = b.AngularDrag = 0f;
        });
        host.Step();
        a.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        b.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(5.5f, 0, 0), ForceMode.Impulse);
        GameLoop.Step(Time.FixedDeltaTime);
        Assert.Equal(1f, a.AngularVelocity.Y, 3);
        Assert.Equal(1f, b.Velocity.Z, 3);
        // r × F = (0.5,0,0) × (0,0,1) = (0,-0.5,0); I = m(1+1)/12 → ω = -3
        Assert.Equal(-3f, b.AngularVelocity.Y, 1);
        // The point's velocity is v + ω × r: (0,0,1) + (0,-3,0) × (0.5,0,0) = (0,0,2.5), so the
        // struck side runs ahead of the centre.
        var p = b.GetPointVelocity(new Vector3(5.5f, 0, 0));
        Assert.True(p.Z > b.Velocity.Z);
    }

    [Fact]
    public void An_explosion_pushes_nearer_bodies_harder_and_leaves_bodies_outside_its_radius()
    {
        using var host = new HeadlessHost();
        Rigidbody near = null, far = null, outside = null;
        host.Load(_ =>
        {
            near = Fx.DynamicBox("Near", new Vector3(2, 0, 0), Vector3.One);
            far = Fx.DynamicBox("Far", new Vector3(0, 0, 6), Vector3.One);
            outside = Fx.DynamicBox("Outside", new Vector3(-12, 0, 0), Vector3.One);
            foreach (var r in new[] { near, far, outside }) r.UseGravity = false;
        });
        host.Step();
        // The loop runs over colliders, not bodies, so a body with two colliders in the sphere
        // would be pushed twice; the 85 expected below relies on one collider per box.
        foreach (var c in P.OverlapSphere(Vector3.Zero, 10f))
            c.AttachedRigidbody?.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        // Outside is not found by the query, as its nearest face is 11.5 m away. Pushing it
        // directly makes the zero velocity expected at the end a test of the radius limit in
        // AddExplosionForce itself.
        outside.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        GameLoop.Step(Time.FixedDeltaTime);
        Assert.True(near.Velocity.X > 0f && far.Velocity.Z > 0f, "pushed away from the centre");
        // Far's nearest face is 5.5 m out, so it gets 100 × (1 - 0.55) = 45; Near's 85 is above 45
        // × 1.5 = 67.5.
        Assert.True(near.Velocity.Length() > far.Velocity.Length() * 1.5f, $"{near.Velocity} vs {far.Velocity}");
        // nearest point of Near is 1.5 m out: 100 × (1 - 0.15) / 1
        Assert.Equal(85f, near.Velocity.Length(), 0);
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void The_upwards_modifier_lifts_what_an_explosion_pushes()
    {
        using var host = new HeadlessHost();
        Rigidbody rb = null;
        host.Load(_ => { rb = Fx.DynamicBox("Car", new Vector3(3, 0, 0), Vector3.One); rb.UseGravity = false; });
        host.Step();
        rb.AddExplosionForce(10f, Vector3.Zero, 10f, 3f, ForceMode.VelocityChange);
        GameLoop.Step(Time.FixedDeltaTime);
        Assert.True(rb.Velocity.Y > 0.5f * rb.Velocity.X, rb.Velocity.ToString());
    }

    [Fact]
    public void Frozen_rotation_keeps_a_shoved_capsule_upright()
    {
        using var host = new HeadlessHost();
        Rigidbody free = null, frozen = null;
        host.Load(_ =>
        {
            Fx.Ground();
            free = Fx.Capsule("Free", new Vector3(-3, 0, 0));
            frozen = Fx.Capsule("Frozen", new Vector3(3, 0, 0));
            frozen.FreezeRotation = true;
        });
        host.StepSeconds(0.5f);
        var shove = new Vector3(300, 0, 0);
        // The shove lands 1.7 m above the capsule's origin, which is at its feet, so it tips the
        // body as well as pushing it along X. Both capsules get the same one; only the rotation
        // lock differs.
        free.AddForceAtPosition(shove, free.Transform.Position + new Vector3(0, 1.7f, 0), ForceMode.Impulse);
        frozen.AddForceAtPosition(shove, frozen.Transform.Position + new Vector3(0, 1.7f, 0), ForceMode.Impulse);
        host.StepSeconds(2f);
        Assert.True(Vector3.Dot(frozen.Transform.Up, Vector3.UnitY) > 0.9999f, frozen.Transform.Up.ToString());
        Assert.True(Vector3.Dot(free.Transform.Up, Vector3.UnitY) < 0.9f, "an unfrozen capsule topples");
        Assert.True(frozen.Transform.Position.X > 3.5f, "but it still slides");
        Assert.Equal(RigidbodyConstraints.FreezeRotation, frozen.Constraints);
    }

    [Fact]
    public void A_walking_capsule_neither_jitters_nor_sinks_on_flat_ground_and_slopes()
    {
        using var host = new HeadlessHost();
        Rigidbody rb = null;
        host.Load(_ =>
        {
            Fx.Ground();
            var ramp = Fx.Box("Ramp", new Vector3(0, 0, 20), new Vector3(6, 1, 12));
            // A negative turn about X raises the +Z end, so the walker, which moves towards +Z,
            // meets the ramp as an upward slope.
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -15f * MathF.PI / 180f);
            rb = Fx.Capsule("Walker", new Vector3(0, 0.05f, 0));
            rb.FreezeRotation = true;
            rb.GetComponent<CapsuleCollider>().Material = new PhysicMaterial { DynamicFriction = 0f, StaticFriction = 0f };
            rb.GameObject.AddComponent<Walker>();
        });
        host.StepSeconds(0.5f);
        var heights = new List<float>();
        for (int i = 0; i < 60; i++) { host.Step(); heights.Add(rb.Transform.Position.Y); }
        // on flat ground: the feet stay at the surface
        Assert.All(heights, h => Assert.InRange(h, -0.03f, 0.03f));
        Assert.True(heights.Max() - heights.Min() < 0.02f, "no jitter");
        // walk up the ramp: the height grows steadily and never sinks below the slope
        host.StepSeconds(4f);
        var p = rb.Transform.Position;
        Assert.True(p.Z > 15f, $"walked on: {p}");
        // Height of the ramp's top face at the walker's z: half the thickness of 1 measured
        // vertically, 0.5 / cos 15° = 0.518, plus the rise from the ramp's centre at z = 20. At z
        // = 22 that is 0.518 + 2 × 0.268 = 1.05.
        float surface = 0.5f / MathF.Cos(15f * MathF.PI / 180f) + (p.Z - 20f) * MathF.Tan(15f * MathF.PI / 180f);
        Assert.True(p.Y > surface - 0.1f, $"not sunk: {p.Y} vs surface {surface}");
        Assert.True(Vector3.Dot(rb.Transform.Up, Vector3.UnitY) > 0.9999f);
    }

    private sealed class Walker : Behaviour
    {
        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>();
            // The body's own Y velocity is handed back unchanged; overwriting it too would cancel
            // gravity and the lift the ramp gives.
            rb.Velocity = new Vector3(0, rb.Velocity.Y, 4f);
        }
    }

    [Fact]
    public void Kinematic_bodies_are_not_moved_by_contacts_but_push_dynamic_ones()
    {
        using var host = new HeadlessHost();
        Rigidbody wall = null, ball = null;
        host.Load(_ =>
        {
            wall = Fx.DynamicBox("Wall", new Vector3(0, 1, 0), new Vector3(1, 2, 4));
            wall.IsKinematic = true;
            ball = Fx.DynamicBox("Ball", new Vector3(-3, 1, 0), Vector3.One, mass: 50f);
            ball.UseGravity = false;
            ball.Velocity = new Vector3(10, 0, 0);
        });
        host.StepSeconds(1f);
        Assert.Equal(new Vector3(0, 1, 0), wall.Transform.Position);
        Assert.True(ball.Transform.Position.X < -0.9f, $"the ball stops at the wall: {ball.Transform.Position}");

        // moving the kinematic body sweeps the dynamic one along
        ball.Velocity = Vector3.Zero;
        host.Step();
        for (int i = 0; i < 30; i++)
        {
            // Moved by 0.1 m before each fixed step, the wall travels 30 × 0.1 = 3 m to x = -3. A
            // box touching its left face then has its centre at -4, and the limit of -3.4 leaves
            // room for overlap.
            wall.MovePosition(wall.Transform.Position + new Vector3(-0.1f, 0, 0));
            GameLoop.Step(Time.FixedDeltaTime);
        }
        Assert.Equal(-3f, wall.Transform.Position.X, 2);
        Assert.True(ball.Transform.Position.X < -3.4f, ball.Transform.Position.ToString());
    }

    [Fact]
    public void Moving_a_transform_moves_its_body_and_static_colliders()
    {
        using var host = new HeadlessHost();
        Rigidbody rb = null;
        GameObject wall = null;
        host.Load(_ =>
        {
            Fx.Ground();
            rb = Fx.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
            wall = Fx.Box("Shelf", new Vector3(20, 0, 0), new Vector3(2, 0.2f, 2));
        });
        host.StepSeconds(0.5f);
        wall.Transform.Position = new Vector3(10, 3, 0);
        rb.Transform.Position = new Vector3(10, 4, 0);
        host.StepSeconds(2f);
        // The shelf is 0.2 thick around y = 3, so its top is at 3.1 and the crate's centre rests
        // at 3.6. Had the shelf's collider stayed at x = 20, the crate would have dropped to the
        // ground and 0.5.
        Assert.Equal(3.6f, rb.Transform.Position.Y, 1);
        // The ray goes down at z = 0.9, past the crate, which ends at 0.5, but within the shelf,
        // which reaches 1.0.
        Assert.True(P.Raycast(new Vector3(10, 10, 0.9f), -Vector3.UnitY, out var hit));
        Assert.Equal("Shelf", hit.Collider.Name);
    }

    [Fact]
    public void Sleeping_bodies_wake_when_pushed()
    {
        using var host = new HeadlessHost();
        Rigidbody rb = null;
        host.Load(_ => { Fx.Ground(); rb = Fx.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One); });
        host.StepSeconds(3f);
        Assert.True(rb.IsSleeping);
        rb.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        GameLoop.Step(Time.FixedDeltaTime);
        Assert.False(rb.IsSleeping);
        // 5 m/s over one step of 0.02 s is 0.1 m, so the crate is near 0.6, less a few millimetres
        // for gravity; passing 0.55 shows that the push acted in the same step that woke it.
        Assert.True(rb.Transform.Position.Y > 0.55f);
    }

    [Fact]
    public void Extra_downforce_brakes_a_sliding_body()
    {
        using var host = new HeadlessHost();
        Rigidbody light = null, pressed = null;
        host.Load(_ =>
        {
            Fx.Ground();
            light = Fx.DynamicBox("Light", new Vector3(-5, 0.5f, 0), new Vector3(1, 1, 2), 100f);
            pressed = Fx.DynamicBox("Pressed", new Vector3(5, 0.5f, 0), new Vector3(1, 1, 2), 100f);
            pressed.GameObject.AddComponent<Downforce>();
        });
        host.StepSeconds(0.3f);
        // Set only after both boxes have settled, so that they start sliding at the same speed and
        // differ in the load on the ground alone.
        light.Velocity = pressed.Velocity = new Vector3(0, 0, 10);
        host.StepSeconds(0.5f);
        Assert.True(pressed.Velocity.Z < light.Velocity.Z - 1f, $"{pressed.Velocity.Z} vs {light.Velocity.Z}");
    }

    private sealed class Downforce : Behaviour
    {
        /// <summary>
        /// Added again in each fixed step, because an added force is used up by one step. Friction
        /// grows with the load on the contact, so the extra 3000 brakes the box harder.
        /// </summary>
        public override void FixedUpdate() => GetComponent<Rigidbody>().AddForce(new Vector3(0, -3000, 0));
    }
}
