using System.Numerics;

namespace Overcity.Engine;

/// <summary>Vector helpers over <see cref="Vector3"/>. Axes: x right, y up, z forward; angles in degrees.</summary>
public static class Vec3
{
    public static readonly Vector3 Forward = new(0f, 0f, 1f);
    public static readonly Vector3 Back = new(0f, 0f, -1f);
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Down = new(0f, -1f, 0f);
    public static readonly Vector3 One = new(1f, 1f, 1f);
    public static readonly Vector3 Zero = new(0f, 0f, 0f);

    /// <summary>Interpolates from a to b with t clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Mathx.Clamp01(t);

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>Moves current towards target by at most maxDelta, landing exactly on target.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDelta >= 0f && sq <= maxDelta * maxDelta)) return target;
        return current + d * (maxDelta / MathF.Sqrt(sq));
    }

    /// <summary>
    /// Critically damped spring towards target (see <see cref="Mathx.SmoothDamp"/>). maxSpeed limits the
    /// speed along the path; on passing the target the result lands on it and velocity drops to zero.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime,
        float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 originalTarget = target;
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;

        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;

        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary>v shortened to at most maxLength (zero for a non-positive maxLength).</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        if (!(maxLength > 0f)) return Vector3.Zero;
        float sq = v.LengthSquared();
        if (sq > maxLength * maxLength) return v * (maxLength / MathF.Sqrt(sq));
        return v;
    }

    /// <summary>Unsigned angle between two directions in degrees, in [0, 180]; 0 if either is zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        // atan2 of |cross| and dot stays accurate near 0 and 180 where acos does not.
        double ax = a.X, ay = a.Y, az = a.Z, bx = b.X, by = b.Y, bz = b.Z;
        double cx = ay * bz - az * by, cy = az * bx - ax * bz, cz = ax * by - ay * bx;
        double cross = Math.Sqrt(cx * cx + cy * cy + cz * cz);
        double dot = ax * bx + ay * by + az * bz;
        if (cross == 0.0 && dot == 0.0) return 0f;
        return (float)(Math.Atan2(cross, dot) * (180.0 / Math.PI));
    }

    /// <summary>
    /// Angle from one direction to another in degrees, positive when the turn is positive about axis
    /// (so forward to right about up is +90). In [-180, 180].
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Part of v along onNormal; zero for a zero normal.</summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        if (!(sq > 1e-30f) || float.IsInfinity(sq)) return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    /// <summary>v with its part along planeNormal removed.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    /// <summary>Unit vector in the direction of v; zero stays zero (and so do NaN and infinite input).</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float sq = v.LengthSquared();
        if (!(sq > 1e-30f) || float.IsInfinity(sq)) return Vector3.Zero;
        return v / MathF.Sqrt(sq);
    }

    /// <summary>True when the points are closer than 1e-5 (squared distance below 1e-10).</summary>
    public static bool Equal(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>
    /// Turns a towards b along the sphere, interpolating the length linearly; t clamped.
    /// Falls back to a straight lerp when either vector is zero.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathx.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (!(la > 1e-15f) || !(lb > 1e-15f)) return Lerp(a, b, t);
        Vector3 da = a / la, db = b / lb;
        float angle = Angle(da, db);
        Vector3 axis = Vector3.Cross(da, db);
        if (axis.LengthSquared() < 1e-12f)
        {
            if (angle < 90f) return Lerp(a, b, t);
            // Opposite: any square axis works; prefer world up so level vectors swing level.
            axis = PerpendicularTo(da);
        }
        Vector3 dir = Quat.Rotate(Quat.AngleAxis(angle * t, axis), da);
        return dir * (la + (lb - la) * t);
    }

    private static Vector3 PerpendicularTo(Vector3 d)
    {
        Vector3 p = Vector3.UnitY - d * d.Y;
        if (p.LengthSquared() < 1e-6f) p = Vector3.UnitX - d * d.X;
        return SafeNormalize(p);
    }

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
}
