/*
 * Pins down the numeric contract of the Vec3 helpers: tolerances, angle signs, and what comes back
 * for zero, NaN or out-of-range input. Most tests call one helper on hand-computed values, using
 * exact equality where the result must land precisely and Near where rounding is expected. The
 * SmoothDamp tests differ in that they run a simulation, feeding position and velocity from one
 * step into the next. World axes are fixed as X right, Y up and Z forward, and the signed angles,
 * the cross product and the turn test against Quat all depend on that.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.Mathematics;

public class Vec3Tests
{
    /// <summary>
    /// Forwards to the quaternion tests' comparison so that both suites judge closeness alike; the
    /// expected value comes first.
    /// </summary>
    private static void Near(Vector3 e, Vector3 a, float tol = 1e-5f) => QuatTests.Near(e, a, tol);

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(9e-6f, 0f, 0f, true)]         // squared 8.1e-11, just inside
    [InlineData(1.1e-5f, 0f, 0f, false)]      // squared 1.21e-10, just outside
    [InlineData(6e-6f, 6e-6f, 6e-6f, false)]  // squared 1.08e-10 across three axes
    [InlineData(5e-6f, 5e-6f, 5e-6f, true)]   // squared 7.5e-11
    public void Equal_uses_squared_distance_tolerance(float dx, float dy, float dz, bool expected)
    {
        var a = new Vector3(1f, 2f, 3f);
        // Adding the offset to 1, 2 and 3 rounds it to the float spacing there, at most about
        // 2.4e-7, so the cases keep enough distance from the limit for rounding not to flip them.
        var b = new Vector3(1f + dx, 2f + dy, 3f + dz);
        Assert.Equal(expected, Vec3.Equal(a, b));
        // Swapping the arguments must not change the answer.
        Assert.Equal(expected, Vec3.Equal(b, a));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -3f, 180f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]  // zero vector
    [InlineData(1f, 0f, 0f, 1f, 1e-6f, 0f, 5.7296e-5f)]
    public void Angle_in_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        // Both sides are rounded to four decimals. In the last case 5.7296e-5 rounds to 0.0001
        // while a result of 0 would stay 0, so an angle taken from a cosine that has rounded to 1
        // would fail here.
        Assert.Equal(expected, Vec3.Angle(new(ax, ay, az), new(bx, by, bz)), 4);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]     // forward to right is a positive turn about up
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, -90f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, -1f, -135f)]
    public void SignedAngle_about_up(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        // The sign follows the cross product of the two vectors against the axis: forward to (-1,
        // 0, -1) crosses to (0, -1, 0), which points against up, hence -135.
        Assert.Equal(expected, Vec3.SignedAngle(new(ax, ay, az), new(bx, by, bz), Vec3.Up), 3);
    }

    [Fact]
    public void SignedAngle_sign_matches_Quat_turn()
    {
        var from = Vec3.Forward;
        // Turning by a known +37 degrees and measuring it again ties the sign convention of
        // SignedAngle to that of Quat.AngleAxis; changing only one of them breaks this.
        Vector3 to = Quat.Rotate(Quat.AngleAxis(37f, Vec3.Up), from);
        Assert.Equal(37f, Vec3.SignedAngle(from, to, Vec3.Up), 3);
    }

    [Fact]
    public void Project_and_plane()
    {
        var v = new Vector3(3f, 4f, 5f);
        // The axis has length 10 on purpose, since projection must divide by its squared length:
        // 40 / 100 * 10 = 4.
        Near(new Vector3(0, 4, 0), Vec3.Project(v, new Vector3(0, 10, 0)));
        Near(new Vector3(3, 0, 5), Vec3.ProjectOnPlane(v, Vec3.Up));
        // A zero axis gives a zero projection, and a zero normal leaves the vector as it was,
        // rather than NaN from dividing by zero.
        Assert.Equal(Vector3.Zero, Vec3.Project(v, Vector3.Zero));
        Assert.Equal(v, Vec3.ProjectOnPlane(v, Vector3.Zero));
    }

    [Fact]
    public void SafeNormalize_and_ClampMagnitude()
    {
        Assert.Equal(Vector3.Zero, Vec3.SafeNormalize(Vector3.Zero));
        Assert.Equal(Vector3.Zero, Vec3.SafeNormalize(new Vector3(float.NaN, 0, 0)));
        // A length of 1e-12 still has a direction, so any cutoff for "too short" has to lie below
        // it.
        Near(Vec3.Up, Vec3.SafeNormalize(new Vector3(0, 1e-12f, 0)));
        Near(new Vector3(0.6f, 0.8f, 0), Vec3.SafeNormalize(new Vector3(3, 4, 0)));
        Near(new Vector3(0.6f, 0.8f, 0), Vec3.ClampMagnitude(new Vector3(3, 4, 0), 1f));
        Assert.Equal(new Vector3(0.3f, 0.4f, 0), Vec3.ClampMagnitude(new Vector3(0.3f, 0.4f, 0), 1f));
        // A negative limit acts as zero; scaling by it directly would flip the vector.
        Assert.Equal(Vector3.Zero, Vec3.ClampMagnitude(new Vector3(3, 4, 0), -1f));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(10f, 5f)]
    [InlineData(0f, 0f)]
    public void MoveTowards_steps_along_the_line(float maxDelta, float expectedDistance)
    {
        var target = new Vector3(3, 4, 0);
        Vector3 r = Vec3.MoveTowards(Vector3.Zero, target, maxDelta);
        Assert.Equal(expectedDistance, r.Length(), 5);
        // A step longer than the 5 units left must return the target itself, without rounding
        // error.
        if (maxDelta >= 5f) Assert.Equal(target, r);
    }

    [Fact]
    public void Lerp_clamps_and_Scale_multiplies()
    {
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(2, 4, 6);
        // A factor of 3 is held at 1 and gives b, while LerpUnclamped below runs on past it.
        Assert.Equal(b, Vec3.Lerp(a, b, 3f));
        Assert.Equal(new Vector3(1, 2, 3), Vec3.Lerp(a, b, 0.5f));
        Assert.Equal(new Vector3(4, 8, 12), Vec3.LerpUnclamped(a, b, 2f));
        Assert.Equal(new Vector3(2, 8, 18), Vec3.Scale(new Vector3(1, 2, 3), b));
        Assert.Equal(5f, Vec3.Distance(Vector3.Zero, new Vector3(3, 4, 0)));
    }

    [Fact]
    public void Constants_follow_world_axes()
    {
        Assert.Equal(Vector3.UnitZ, Vec3.Forward);
        Assert.Equal(-Vector3.UnitZ, Vec3.Back);
        Assert.Equal(Vector3.UnitX, Vec3.Right);
        Assert.Equal(-Vector3.UnitX, Vec3.Left);
        Assert.Equal(Vector3.UnitY, Vec3.Up);
        Assert.Equal(-Vector3.UnitY, Vec3.Down);
        Assert.Equal(Vector3.One, Vec3.One);
        Assert.Equal(Vector3.Zero, Vec3.Zero);
        // Up cross forward gives right, which fixes the handedness and not just the separate axes.
        Near(Vec3.Right, Vector3.Cross(Vec3.Up, Vec3.Forward));
    }

    [Theory]
    [InlineData(0.5f, 0f, 0f, 0.3f)]
    [InlineData(-2f, 3f, 10f, 0.4f)]
    [InlineData(0f, -1f, 0f, 1.5f)]
    public void SmoothDamp_reaches_target_without_overshoot(float vx, float vy, float vz, float smoothTime)
    {
        const float dt = 1f / 60f;
        var target = new Vector3(vx, vy, vz) * 4f + new Vector3(1, 1, 1);
        Vector3 start = Vector3.Zero, x = start, vel = Vector3.Zero;
        // Progress is measured as the projection onto the straight line from start to target, so
        // overshoot and backward motion each become a comparison of one number.
        Vector3 dir = Vector3.Normalize(target - start);
        float previousAlong = 0f;
        float total = (target - start).Length();
        for (int i = 0; i < 60 * 10; i++)
        {
            // The velocity is carried from step to step through the ref argument; resetting it
            // would restart the easing every frame.
            x = Vec3.SmoothDamp(x, target, ref vel, smoothTime, dt);
            float along = Vector3.Dot(x - start, dir);
            Assert.True(along <= total + 1e-4f, $"overshot at step {i}");
            Assert.True(along >= previousAlong - 1e-5f, $"moved back at step {i}");
            Assert.True(Vector3.Dot(vel, dir) >= -1e-5f, $"velocity points away at step {i}");
            previousAlong = along;
        }
        Near(target, x, 1e-3f);
        Assert.True(vel.Length() < 1e-2f);
    }

    [Fact]
    public void SmoothDamp_fast_approach_lands_and_stops()
    {
        // At 500 units per second a 0.1 s step could cover 50 units with the target 1 away, so the
        // result must be cut to the target and the velocity cleared, both exactly.
        var vel = new Vector3(0, 0, 500f);
        Vector3 r = Vec3.SmoothDamp(Vector3.Zero, Vec3.Forward, ref vel, 0.3f, 0.1f);
        Assert.Equal(Vec3.Forward, r);
        Assert.Equal(Vector3.Zero, vel);
    }

    [Fact]
    public void SmoothDamp_respects_max_speed()
    {
        const float dt = 1f / 60f;
        Vector3 x = Vector3.Zero, vel = Vector3.Zero;
        var target = new Vector3(100, 0, 100);
        for (int i = 0; i < 300; i++)
        {
            Vector3 before = x;
            x = Vec3.SmoothDamp(x, target, ref vel, 0.5f, dt, 3f);
            // A cap of 3 allows 0.05 units per step, with one percent spare for rounding. In 300
            // steps that is about 15 of the 141 units, so the target stays far off throughout.
            Assert.True((x - before).Length() / dt <= 3f * 1.01f, $"too fast at step {i}");
        }
    }

    [Fact]
    public void Slerp_swings_the_direction_and_lerps_length()
    {
        Near(new Vector3(0.70710677f, 0f, 0.70710677f), Vec3.Slerp(Vec3.Forward, Vec3.Right, 0.5f));
        // Parallel vectors have no angle to swing through, so only the length changes, from 1 to
        // 3, giving 2 halfway.
        Near(new Vector3(0f, 0f, 2f), Vec3.Slerp(Vec3.Forward, new Vector3(0, 0, 3), 0.5f));
        Near(new Vector3(4f, 0f, 0f), Vec3.Slerp(Vec3.Forward, new Vector3(4, 0, 0), 2f)); // clamped to b
    }

    [Fact]
    public void Slerp_opposite_swings_level()
    {
        // Opposite vectors define no turning plane. The result must stay level and keep its
        // length, where a plain lerp would pass through zero.
        Vector3 r = Vec3.Slerp(Vec3.Forward, Vec3.Back, 0.5f);
        Assert.Equal(1f, r.Length(), 4);
        Assert.Equal(0f, r.Y, 4);
    }
}
