/*
 * Checks the quaternion helpers against hand-worked axes, System.Numerics and a slower reference
 * formula. The helpers at the top set the meaning of equality: Near compares vectors, SameRotation
 * compares orientations whatever the quaternion's sign, and SameBits demands identical floats.
 * Conversions to and from Euler angles come first, then look and from-to rotations, stepping and
 * blending, and finally the bit-exact Euler check. Angles are in degrees, with +Z forward, +Y up
 * and +X right.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.Mathematics;

public class QuatTests
{
    /// <summary>
    /// The tolerance is an absolute distance, so it suits the unit-length vectors compared here. A
    /// NaN component makes the comparison false and fails the test.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Judges by the angle between the two, so q and -q count as the same. It leans on Quat.Angle,
    /// which Angle_between_rotations tests on its own.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float tolDegrees = 1e-3f)
    {
        float angle = Quat.Angle(expected, actual);
        Assert.True(angle <= tolDegrees, $"rotations differ by {angle} deg: {expected} vs {actual}");
    }

    /// <summary>
    /// Measures around the circle, so 359.9999 and 0 are 0.0001 apart instead of nearly 360.
    /// </summary>
    private static float CircularDiff(float a, float b) => MathF.Abs(Mathx.DeltaAngle(a, b));

    // Euler angles, then where forward / up / right land, all worked by hand.
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // x, y, z               forward after           up after
        { new(0, 0, 0),     new(0, 0, 1),           new(0, 1, 0) },
        { new(0, 90, 0),    new(1, 0, 0),           new(0, 1, 0) },   // turn right
        { new(0, -90, 0),   new(-1, 0, 0),          new(0, 1, 0) },
        { new(0, 180, 0),   new(0, 0, -1),          new(0, 1, 0) },
        { new(90, 0, 0),    new(0, -1, 0),          new(0, 0, 1) },   // pitch down
        { new(-90, 0, 0),   new(0, 1, 0),           new(0, 0, -1) },
        { new(0, 0, 90),    new(0, 0, 1),           new(-1, 0, 0) },  // roll: up tips to the left
        // z then x then y: roll 90 leaves forward, pitch 90 sends it down, yaw leaves down alone;
        // up went to -x under roll, stays under pitch (x axis), and yaw 90 sends -x to +z.
        { new(90, 90, 90),  new(0, -1, 0),          new(0, 0, 1) },
        // pitch 45 then yaw 90: forward (0,-s,c) -> (c,-s,0).
        { new(45, 90, 0),   new(0.70710677f, -0.70710677f, 0), new(0.70710677f, 0.70710677f, 0) },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_maps_axes_as_worked_by_hand(Vector3 euler, Vector3 forward, Vector3 up)
    {
        Quaternion q = Quat.Euler(euler);
        Near(forward, Quat.Forward(q));
        Near(up, Quat.Up(q));
        // Right is up cross forward in this frame: (0,1,0) x (0,0,1) = (1,0,0). The opposite order
        // would give left.
        Near(Vector3.Cross(up, forward), Quat.Right(q));
        Assert.Equal(q, Quat.Euler(euler.X, euler.Y, euler.Z));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-35f, 200f, 75f)]
    [InlineData(80f, -170f, -45f)]
    public void Euler_order_is_y_times_x_times_z(float x, float y, float z)
    {
        // In a quaternion product the right-hand factor acts first, so this rolls about Z, then
        // pitches about X, then yaws about Y. Swapping factors changes the result as soon as two
        // angles are nonzero.
        Quaternion manual = Quat.AngleAxis(y, Vector3.UnitY) * Quat.AngleAxis(x, Vector3.UnitX) * Quat.AngleAxis(z, Vector3.UnitZ);
        SameRotation(manual, Quat.Euler(x, y, z));
        // The library call takes yaw, pitch, roll in radians, hence the order y, x, z.
        SameRotation(Quaternion.CreateFromYawPitchRoll(y * Mathx.Deg2Rad, x * Mathx.Deg2Rad, z * Mathx.Deg2Rad), Quat.Euler(x, y, z));
    }

    /// <summary>
    /// Angles come back in [0, 360), so -30 returns as 330. At pitch 90 just yaw minus roll
    /// matters, so 30 and 20 become yaw 10; at pitch -90 it is yaw plus roll, which gives 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(-90f, 0f, 0f, 270f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 90f, 0f, 0f)]
    [InlineData(-30f, -45f, -60f, 330f, 315f, 300f)]
    [InlineData(0f, 360f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 720.5f, 0f, 0f, 0.5f, 0f)]
    [InlineData(0f, -0.001f, 0f, 0f, 359.999f, 0f)]
    // At the poles yaw and roll merge; it all goes to yaw (with roll 0).
    [InlineData(90f, 30f, 20f, 90f, 10f, 0f)]
    [InlineData(-90f, 30f, 20f, 270f, 50f, 0f)]
    public void ToEuler_gives_expected_angles(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 e = Quat.ToEuler(Quat.Euler(x, y, z));
        Assert.True(CircularDiff(ex, e.X) < 1e-3f, $"x: {e}");
        Assert.True(CircularDiff(ey, e.Y) < 1e-3f, $"y: {e}");
        Assert.True(CircularDiff(ez, e.Z) < 1e-3f, $"z: {e}");
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(89.9f, 123f, 45f)]
    [InlineData(-89.99f, 10f, -170f)]
    [InlineData(89.9999f, 200f, 10f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(-90f, 77f, 33f)]
    [InlineData(170f, 10f, 5f)]
    [InlineData(-179f, -179f, -179f)]
    [InlineData(359.9999f, 0f, 0.0001f)]
    public void ToEuler_round_trips_the_rotation_and_stays_in_range(float x, float y, float z)
    {
        // Input angles need not come back as they went in: (170, 10, 5) is the same rotation as
        // (10, 190, 185), whose pitch is in range. So the rotation is compared, not the three
        // numbers.
        Quaternion q = Quat.Euler(x, y, z);
        Vector3 e = Quat.ToEuler(q);
        foreach (float c in new[] { e.X, e.Y, e.Z })
            Assert.True(c >= 0f && c < 360f, $"component out of range: {e}");
        // Pitch from -90 to 0 is reported as 270 to 360, which makes the allowed values two
        // separate bands.
        Assert.True(e.X <= 90f || e.X >= 270f, $"pitch outside [-90, 90]: {e}");
        SameRotation(q, Quat.Euler(e), 2e-3f);
    }

    /// <summary>
    /// Components of 0.5 are exact in float, so the sine of the pitch, 2 * (w*x - y*z), is exactly
    /// 1 or -1. That reaches the pole itself and lets the angles be compared without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, -0.5f, 0.5f, 90f, 90f)]    // pitch 90 then yaw 90, exact in float
    [InlineData(-0.5f, 0.5f, 0.5f, 0.5f, 270f, 90f)]   // pitch -90 then yaw 90
    public void ToEuler_at_exact_pole_puts_the_turn_in_yaw(float x, float y, float z, float w, float ex, float ey)
    {
        var q = new Quaternion(x, y, z, w);
        Vector3 e = Quat.ToEuler(q);
        Assert.Equal(new Vector3(ex, ey, 0f), e);
        SameRotation(q, Quat.Euler(e));
    }

    [Fact]
    public void ToEuler_of_degenerate_input_is_zero()
    {
        // A default Quaternion is four zeros, not the identity, so it describes no rotation. It
        // yields zero angles, as does one holding NaN.
        Assert.Equal(Vector3.Zero, Quat.ToEuler(default));
        Assert.Equal(Vector3.Zero, Quat.ToEuler(new Quaternion(float.NaN, 0, 0, 1)));
    }

    /// <summary>
    /// Some forwards are not unit length, such as (5, 0, 0), so just their direction may count.
    /// Looking down is positive pitch: (0, -1, 1) gives 45.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> LookCases => new()
    {
        // forward             up              expected Euler
        { new(0, 0, 1),        new(0, 1, 0),   new(0, 0, 0) },
        { new(5, 0, 0),        new(0, 1, 0),   new(0, 90, 0) },
        { new(-1, 0, 0),       new(0, 1, 0),   new(0, 270, 0) },
        { new(0, 0, -2),       new(0, 1, 0),   new(0, 180, 0) },
        { new(0, -1, 1),       new(0, 1, 0),   new(45, 0, 0) },
        { new(0, 0, 1),        new(1, 0, 0),   new(0, 0, 270) },   // up tipped to the right = negative roll
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_matches_hand_worked_angles(Vector3 forward, Vector3 up, Vector3 euler)
    {
        Quaternion q = Quat.LookRotation(forward, up);
        SameRotation(Quat.Euler(euler), q);
        Near(Vector3.Normalize(forward), Quat.Forward(q));
    }

    [Fact]
    public void LookRotation_default_up_forward_is_identity()
    {
        Assert.True(Quat.Equal(Quaternion.Identity, Quat.LookRotation(Vec3.Forward)));
        Assert.True(Quat.Equal(Quat.Euler(0, 90, 0), Quat.LookRotation(Vec3.Right)));
    }

    /// <summary>
    /// With forward parallel to up, their cross product is zero and the roll is undetermined. The
    /// expected choice keeps right on +X both when looking straight up and when looking straight
    /// down.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -3f, 0f)]
    public void LookRotation_along_up_looks_there_with_level_right(float x, float y, float z)
    {
        var f = new Vector3(x, y, z);
        Quaternion q = Quat.LookRotation(f);
        Near(Vector3.Normalize(f), Quat.Forward(q));
        Near(Vec3.Right, Quat.Right(q));
        Assert.True(MathF.Abs(q.Length() - 1f) < 1e-5f);
    }

    [Fact]
    public void LookRotation_zero_forward_or_up_is_safe()
    {
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(new Vector3(float.NaN, 0, 1)));
        // A zero up direction must not discard a usable forward, unlike the two cases above, where
        // forward itself is unusable and the identity comes back.
        Quaternion q = Quat.LookRotation(Vec3.Right, Vector3.Zero);
        Near(Vec3.Right, Quat.Forward(q));
    }

    /// <summary>
    /// For opposite vectors the cross product vanishes, and any perpendicular axis gives a valid
    /// half turn. The test therefore checks where the vector lands and how large the turn is, not
    /// which quaternion comes back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]   // opposite, level
    [InlineData(0f, 1f, 0f, 0f, -1f, 0f)]   // opposite, vertical
    [InlineData(1f, 2f, 3f, -1f, -2f, -3f)] // opposite, oblique
    [InlineData(1f, 2f, 3f, 3f, -2f, 0.5f)]
    [InlineData(1f, 0f, 0f, 1f, 1e-7f, 0f)] // nearly the same
    public void FromToRotation_takes_from_onto_to(float ax, float ay, float az, float bx, float by, float bz)
    {
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);
        Quaternion q = Quat.FromToRotation(a, b);
        Assert.True(MathF.Abs(q.Length() - 1f) < 1e-5f);
        Near(Vector3.Normalize(b), Vector3.Normalize(Quat.Rotate(q, a)));
        // Smallest rotation: its angle is the angle between the vectors.
        Assert.Equal(Vec3.Angle(a, b), Quat.Angle(Quaternion.Identity, q), 2);
    }

    [Fact]
    public void FromToRotation_level_about_face_turns_about_up()
    {
        Quaternion q = Quat.FromToRotation(Vec3.Forward, Vec3.Back);
        // A half turn about X would also take forward to back, but it would leave up pointing
        // down. This pins the axis to the vertical.
        Near(Vec3.Up, Quat.Up(q));
        Assert.Equal(Quaternion.Identity, Quat.FromToRotation(Vector3.Zero, Vec3.Up));
    }

    /// <summary>
    /// The axis length must not matter, as (0, 5, 0) shows. A positive turn about Y takes forward
    /// to the right, and one about X takes it down.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 1f, 0f, 1f, 0f, 0f)]
    [InlineData(-90f, 0f, 5f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 1f, 0f, 0f, 0f, -1f, 0f)]
    public void AngleAxis_positive_turns_follow_the_axes(float deg, float ax, float ay, float az, float fx, float fy, float fz)
    {
        Near(new Vector3(fx, fy, fz), Quat.Forward(Quat.AngleAxis(deg, new Vector3(ax, ay, az))));
    }

    [Fact]
    public void AngleAxis_zero_axis_is_identity()
    {
        Assert.Equal(Quaternion.Identity, Quat.AngleAxis(45f, Vector3.Zero));
    }

    /// <summary>
    /// A maximum beyond the remaining angle stops at the target: 200 over a gap of 90 gives 90.
    /// From 350 to 10 the gap is 20 through zero, so a step of 5 reaches 355.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 30f, 30f)]
    [InlineData(0f, 90f, 200f, 90f)]
    [InlineData(0f, 90f, 90f, 90f)]
    [InlineData(350f, 10f, 5f, 355f)] // short way round
    public void RotateTowards_steps_by_at_most_max_degrees(float fromYaw, float toYaw, float max, float expectedYaw)
    {
        Quaternion r = Quat.RotateTowards(Quat.Euler(0, fromYaw, 0), Quat.Euler(0, toYaw, 0), max);
        SameRotation(Quat.Euler(0, expectedYaw, 0), r, 1e-2f);
    }

    [Fact]
    public void RotateTowards_lands_exactly_on_target()
    {
        Quaternion to = Quat.Euler(10, 20, 30);
        Quaternion q = Quaternion.Identity;
        // No two rotations are more than 180 degrees apart, so 100 steps of 3 are ample. The
        // comparison is exact: the last step has to return the target itself, because a result
        // that merely comes close would keep the loop running and fail below.
        for (int i = 0; i < 100 && q != to; i++) q = Quat.RotateTowards(q, to, 3f);
        Assert.Equal(to, q);
    }

    /// <summary>
    /// Slerp and Lerp share one expected value because a normalized linear blend matches the
    /// spherical one at the midpoint and at both ends. At other fractions, such as 0.3, the two
    /// differ slightly. The unclamped version carries on past the ends, to -90 and 180.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 45f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 90f)]
    public void Slerp_is_clamped_and_unclamped_extrapolates(float t, float expectedYaw)
    {
        Quaternion a = Quaternion.Identity, b = Quat.Euler(0, 90, 0);
        SameRotation(Quat.Euler(0, expectedYaw, 0), Quat.Slerp(a, b, t), 1e-2f);
        SameRotation(Quat.Euler(0, expectedYaw, 0), Quat.Lerp(a, b, t), 1e-2f);
        SameRotation(Quat.Euler(0, 90f * t, 0), Quat.SlerpUnclamped(a, b, t), 1e-2f);
    }

    [Fact]
    public void Slerp_and_Lerp_take_the_short_way_for_a_negated_target()
    {
        Quaternion a = Quaternion.Identity;
        // The dot product with the identity is negative here. Blending without flipping one sign
        // would take the 270 degree way round, and the midpoint would be yaw -135 instead of 45.
        Quaternion b = -Quat.Euler(0, 90, 0); // same rotation, other hemisphere
        SameRotation(Quat.Euler(0, 45, 0), Quat.Slerp(a, b, 0.5f), 1e-2f);
        SameRotation(Quat.Euler(0, 45, 0), Quat.Lerp(a, b, 0.5f), 1e-2f);
        // A linear blend of two unit quaternions is shorter than 1 between its ends, so this fails
        // if Lerp does not normalize its result.
        Assert.True(MathF.Abs(Quat.Lerp(a, b, 0.3f).Length() - 1f) < 1e-5f);
    }

    /// <summary>
    /// The angle is the smaller way round, so a yaw of 270 counts as 90. The 0.01 case guards
    /// precision: the cosine of its half angle differs from 1 by about 4e-9, less than a float can
    /// show near 1, so an arccosine of the float dot product alone would give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(270f, 90f)]
    [InlineData(0.01f, 0.01f)]
    public void Angle_between_rotations(float yaw, float expected)
    {
        Assert.Equal(expected, Quat.Angle(Quaternion.Identity, Quat.Euler(0, yaw, 0)), 3);
        Assert.Equal(expected, Quat.Angle(Quat.Euler(0, yaw, 0), -Quaternion.Identity), 3);
    }

    [Theory]
    [InlineData(1f - 5e-7f, true)]
    [InlineData(-(1f - 5e-7f), true)]  // q and -q are the same rotation
    [InlineData(1f - 2e-6f, false)]
    [InlineData(0.99f, false)]
    public void Equal_uses_dot_tolerance(float w, bool expected)
    {
        // Fills X so that the quaternion keeps unit length. Its dot product with the identity is
        // then w alone, and the cases place the cut-off between 5e-7 and 2e-6 below 1.
        float s = MathF.Sqrt(1f - w * w);
        var b = new Quaternion(s, 0, 0, w);
        Assert.Equal(expected, Quat.Equal(Quaternion.Identity, b));
    }

    [Fact]
    public void Inverse_and_Normalize_are_safe()
    {
        Quaternion q = Quat.Euler(10, 20, 30);
        Assert.True(Quat.Equal(Quaternion.Identity, q * Quat.Inverse(q)));
        Near(Vec3.Forward, Quat.Rotate(Quat.Inverse(q), Quat.Forward(q)));
        // Four zeros have no length to divide by, so inverting or normalizing them has to give the
        // identity and not NaN.
        Assert.Equal(Quaternion.Identity, Quat.Inverse(default));
        Assert.Equal(Quaternion.Identity, Quat.Normalize(default));
        Assert.Equal(Quaternion.Identity, Quat.Normalize(new Quaternion(float.NaN, 0, 0, 1)));
        Assert.Equal(1f, Quat.Normalize(new Quaternion(0, 3, 0, 4)).Length(), 5);
    }

    // Euler as it was first written, a sine and a cosine call per half angle: play was recorded with
    // these bits, so a quicker Euler must give them exactly, signed zeros and NaN included.
    private static Quaternion EulerByTwoCalls(float x, float y, float z)
    {
        // The arithmetic stays in double and is narrowed to float just once per finished
        // component. Narrowing earlier or regrouping a product could change the last bit, and this
        // method is the reference for those bits.
        const double d2r = Math.PI / 180.0;
        double hx = x * d2r * 0.5, hy = y * d2r * 0.5, hz = z * d2r * 0.5;
        double sx = Math.Sin(hx), cx = Math.Cos(hx), sy = Math.Sin(hy), cy = Math.Cos(hy), sz = Math.Sin(hz), cz = Math.Cos(hz);
        return new Quaternion((float)(cy * sx * cz + sy * cx * sz), (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz), (float)(cy * cx * cz + sy * sx * sz));
    }

    /// <summary>
    /// Compares the raw bits because float equality is wrong for this purpose both ways: it calls 0
    /// and -0 equal, and NaN unequal to itself.
    /// </summary>
    private static void SameBits(Quaternion expected, Quaternion actual, string what)
    {
        bool same = BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(actual.X)
            && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(actual.Y)
            && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(actual.Z)
            && BitConverter.SingleToInt32Bits(expected.W) == BitConverter.SingleToInt32Bits(actual.W);
        Assert.True(same, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Euler_gives_the_bits_of_a_sine_and_a_cosine_call_per_axis()
    {
        // Combined over three axes, the 20 values make 8000 triples, so signed zeros, tiny values,
        // infinities and NaN also meet each other and ordinary angles.
        float[] special = { 0f, -0f, 1e-30f, -1e-30f, float.Epsilon, 90f, -90f, 180f, 360f, 720f, 1e7f, -1e30f,
            float.NaN, float.PositiveInfinity, float.NegativeInfinity, 2f, 7f, -7f, 12f, 0.5f };
        foreach (float x in special)
            foreach (float y in special)
                foreach (float z in special)
                    SameBits(EulerByTwoCalls(x, y, z), Quat.Euler(x, y, z), $"({x}, {y}, {z})");
        // The fixed seed makes a failing triple come up again on the next run.
        var rng = new Random(7);
        for (int i = 0; i < 200_000; i++)
        {
            // pose angles (a few hundred degrees, often whole) and any bits at all
            float x = (float)(rng.NextDouble() * 800 - 400), y = MathF.Round((float)(rng.NextDouble() * 400 - 200));
            // Next() never sets the sign bit, so a separate random bit is shifted into place 31.
            // The result can be a subnormal, an infinity or a NaN as well as an ordinary number.
            float z = BitConverter.Int32BitsToSingle(rng.Next() ^ (rng.Next(2) << 31));
            SameBits(EulerByTwoCalls(x, y, z), Quat.Euler(x, y, z), $"({x}, {y}, {z})");
            // Puts the arbitrary bits on the pitch axis too, this time with a roll of exactly 0.
            SameBits(EulerByTwoCalls(z, x, 0f), Quat.Euler(z, x, 0f), $"({z}, {x}, 0)");
        }
    }
}
