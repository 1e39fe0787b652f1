using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// Rotation helpers over <see cref="Quaternion"/>, angles in degrees.
/// Axes: x right, y up, z forward. A positive turn about up takes forward to right;
/// a positive pitch tilts forward downward. Euler angles apply z, then x, then y.
/// Inner maths runs in double so repeated conversions do not drift.
/// </summary>
public static class Quat
{
    private const double D2R = Math.PI / 180.0;
    private const double R2D = 180.0 / Math.PI;

    // Below this cos(pitch) yaw and roll cannot be told apart; all of it goes to yaw.
    private const double PoleCos = 5e-6;

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Rotation from Euler angles in degrees: roll z first, then pitch x, then yaw y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var (sx, cx) = SinCos(x * D2R * 0.5);
        var (sy, cy) = SinCos(y * D2R * 0.5);
        var (sz, cz) = SinCos(z * D2R * 0.5);
        // qY * qX * qZ written out.
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    // Poses hold most angles at zero: sin(±0) is ±0 and cos(±0) is 1, the bits the calls would give,
    // without the calls. Otherwise one call for both (the same bits as two: the same routine computes them).
    private static (double Sin, double Cos) SinCos(double half) => half == 0.0 ? (half, 1.0) : Math.SinCos(half);

    /// <summary>Euler angles in degrees, each in [0, 360). Pitch comes out in [0, 90] or [270, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double n = x * x + y * y + z * z + w * w;
        if (!(n > 1e-30) || double.IsInfinity(n)) return Vector3.Zero;
        double s = 2.0 / n;

        // Rotation matrix columns: right (m00, m10, m20), up (m01, m11, m21), forward (m02, m12, m22).
        double m00 = 1.0 - s * (y * y + z * z);
        double m10 = s * (x * y + w * z);
        double m20 = s * (x * z - w * y);
        double m11 = 1.0 - s * (x * x + z * z);
        double m02 = s * (x * z + w * y);
        double m12 = s * (y * z - w * x);
        double m22 = 1.0 - s * (x * x + y * y);

        double cosPitch = Math.Sqrt(m02 * m02 + m22 * m22);
        double pitch, yaw, roll;
        if (cosPitch > PoleCos)
        {
            pitch = Math.Atan2(-m12, cosPitch);
            yaw = Math.Atan2(m02, m22);
            roll = Math.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: take roll as zero and read yaw off the right vector.
            pitch = m12 < 0.0 ? Math.PI / 2 : -Math.PI / 2;
            yaw = Math.Atan2(-m20, m00);
            roll = 0.0;
        }
        return new Vector3(Wrap360(pitch * R2D), Wrap360(yaw * R2D), Wrap360(roll * R2D));
    }

    private static float Wrap360(double deg)
    {
        double r = deg % 360.0;
        if (r < 0.0) r += 360.0;
        float f = (float)r;
        if (f >= 360f || f == 0f) f = 0f; // also turns -0 into 0
        return f;
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// Rotation whose forward is <paramref name="forward"/> and whose up is as close to
    /// <paramref name="up"/> as possible. Identity for a zero forward; when forward is
    /// parallel to up, the smallest turn from the world forward is used.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        double fx = forward.X, fy = forward.Y, fz = forward.Z;
        double fl = Math.Sqrt(fx * fx + fy * fy + fz * fz);
        if (!(fl > 1e-12) || double.IsInfinity(fl)) return Quaternion.Identity;
        fx /= fl; fy /= fl; fz /= fl;

        // right = up x forward
        double rx = up.Y * fz - up.Z * fy;
        double ry = up.Z * fx - up.X * fz;
        double rz = up.X * fy - up.Y * fx;
        double rl = Math.Sqrt(rx * rx + ry * ry + rz * rz);
        double ul = Math.Sqrt((double)up.X * up.X + (double)up.Y * up.Y + (double)up.Z * up.Z);
        if (!(rl > 1e-9 * ul) || !(ul > 1e-30) || double.IsInfinity(rl))
            return FromToRotation(Vector3.UnitZ, new Vector3((float)fx, (float)fy, (float)fz));
        rx /= rl; ry /= rl; rz /= rl;

        // true up = forward x right
        double ux = fy * rz - fz * ry;
        double uy = fz * rx - fx * rz;
        double uz = fx * ry - fy * rx;

        return FromBasis(rx, ry, rz, ux, uy, uz, fx, fy, fz);
    }

    // Quaternion of the rotation matrix with columns right, up, forward (orthonormal).
    private static Quaternion FromBasis(double m00, double m10, double m20,
        double m01, double m11, double m21, double m02, double m12, double m22)
    {
        double trace = m00 + m11 + m22;
        double x, y, z, w;
        if (trace > 0.0)
        {
            double s = Math.Sqrt(trace + 1.0) * 2.0;
            w = 0.25 * s;
            x = (m21 - m12) / s;
            y = (m02 - m20) / s;
            z = (m10 - m01) / s;
        }
        else if (m00 > m11 && m00 > m22)
        {
            double s = Math.Sqrt(1.0 + m00 - m11 - m22) * 2.0;
            w = (m21 - m12) / s;
            x = 0.25 * s;
            y = (m01 + m10) / s;
            z = (m02 + m20) / s;
        }
        else if (m11 > m22)
        {
            double s = Math.Sqrt(1.0 + m11 - m00 - m22) * 2.0;
            w = (m02 - m20) / s;
            x = (m01 + m10) / s;
            y = 0.25 * s;
            z = (m12 + m21) / s;
        }
        else
        {
            double s = Math.Sqrt(1.0 + m22 - m00 - m11) * 2.0;
            w = (m10 - m01) / s;
            x = (m02 + m20) / s;
            y = (m12 + m21) / s;
            z = 0.25 * s;
        }
        return NormalizeD(x, y, z, w);
    }

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/>; identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        double ax = axis.X, ay = axis.Y, az = axis.Z;
        double l = Math.Sqrt(ax * ax + ay * ay + az * az);
        if (!(l > 1e-30) || double.IsInfinity(l)) return Quaternion.Identity;
        double h = degrees * D2R * 0.5;
        double s = Math.Sin(h) / l;
        return new Quaternion((float)(ax * s), (float)(ay * s), (float)(az * s), (float)Math.Cos(h));
    }

    /// <summary>Smallest rotation taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        double ax = from.X, ay = from.Y, az = from.Z;
        double bx = to.X, by = to.Y, bz = to.Z;
        double al = Math.Sqrt(ax * ax + ay * ay + az * az);
        double bl = Math.Sqrt(bx * bx + by * by + bz * bz);
        if (!(al > 1e-30) || !(bl > 1e-30) || double.IsInfinity(al) || double.IsInfinity(bl))
            return Quaternion.Identity;
        ax /= al; ay /= al; az /= al;
        bx /= bl; by /= bl; bz /= bl;

        double d = ax * bx + ay * by + az * bz;
        if (d < -1.0 + 1e-12)
        {
            // Opposite: half a turn about an axis square to from. Use world up made square to
            // from, so a level about-face turns about up instead of flipping upside down.
            double px = -ax * ay, py = 1.0 - ay * ay, pz = -az * ay;
            if (px * px + py * py + pz * pz < 1e-6) { px = 1.0 - ax * ax; py = -ay * ax; pz = -az * ax; }
            return NormalizeD(px, py, pz, 0.0);
        }
        // Half-way quaternion: axis from x to scaled by sin, w = 1 + cos, then normalised.
        double cx = ay * bz - az * by;
        double cy = az * bx - ax * bz;
        double cz = ax * by - ay * bx;
        return NormalizeD(cx, cy, cz, 1.0 + d);
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most maxDegrees, landing exactly on it.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        float t = maxDegrees / angle;
        if (t >= 1f) return to;
        return SlerpUnclamped(from, to, t);
    }

    /// <summary>Spherical interpolation the short way round, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        double ax = a.X, ay = a.Y, az = a.Z, aw = a.W;
        double bx = b.X, by = b.Y, bz = b.Z, bw = b.W;
        double la = Math.Sqrt(ax * ax + ay * ay + az * az + aw * aw);
        double lb = Math.Sqrt(bx * bx + by * by + bz * bz + bw * bw);
        if (!(la > 1e-30) || !(lb > 1e-30)) return Normalize(la > 1e-30 ? a : b);
        ax /= la; ay /= la; az /= la; aw /= la;
        bx /= lb; by /= lb; bz /= lb; bw /= lb;

        double d = ax * bx + ay * by + az * bz + aw * bw;
        if (d < 0.0) { bx = -bx; by = -by; bz = -bz; bw = -bw; d = -d; }
        double s0, s1;
        if (d > 1.0 - 1e-12)
        {
            s0 = 1.0 - t;
            s1 = t;
        }
        else
        {
            double theta = Math.Acos(Math.Min(d, 1.0));
            double sin = Math.Sin(theta);
            s0 = Math.Sin((1.0 - t) * theta) / sin;
            s1 = Math.Sin(t * theta) / sin;
        }
        return NormalizeD(s0 * ax + s1 * bx, s0 * ay + s1 * by, s0 * az + s1 * bz, s0 * aw + s1 * bw);
    }

    /// <summary>Normalised linear interpolation the short way round, t clamped. Cheaper than Slerp.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        double u = Mathx.Clamp01(t);
        double d = (double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W;
        double sb = d < 0.0 ? -u : u;
        double sa = 1.0 - u;
        return NormalizeD(sa * a.X + sb * b.X, sa * a.Y + sb * b.Y, sa * a.Z + sb * b.Z, sa * a.W + sb * b.W);
    }

    /// <summary>Angle in degrees of the turn between two rotations, in [0, 180].</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // Relative rotation conj(a) * b; atan2 stays accurate for tiny angles where acos does not.
        double ax = -a.X, ay = -a.Y, az = -a.Z, aw = a.W;
        double bx = b.X, by = b.Y, bz = b.Z, bw = b.W;
        double rx = aw * bx + bw * ax + (ay * bz - az * by);
        double ry = aw * by + bw * ay + (az * bx - ax * bz);
        double rz = aw * bz + bw * az + (ax * by - ay * bx);
        double rw = aw * bw - (ax * bx + ay * by + az * bz);
        double v = Math.Sqrt(rx * rx + ry * ry + rz * rz);
        return (float)(2.0 * Math.Atan2(v, Math.Abs(rw)) * R2D);
    }

    /// <summary>True when both stand for the same rotation within float noise (|dot| &gt; 1 - 1e-6).</summary>
    public static bool Equal(Quaternion a, Quaternion b)
    {
        double d = (double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W;
        return Math.Abs(d) > 1.0 - 1e-6;
    }

    /// <summary>Inverse rotation; identity for a zero quaternion.</summary>
    public static Quaternion Inverse(Quaternion q)
    {
        double n = (double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W;
        if (!(n > 1e-30) || double.IsInfinity(n)) return Quaternion.Identity;
        return new Quaternion((float)(-q.X / n), (float)(-q.Y / n), (float)(-q.Z / n), (float)(q.W / n));
    }

    /// <summary>Rotates v by q (q is expected to be unit length).</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>Unit quaternion; identity for a zero, infinite or NaN input.</summary>
    public static Quaternion Normalize(Quaternion q) => NormalizeD(q.X, q.Y, q.Z, q.W);

    private static Quaternion NormalizeD(double x, double y, double z, double w)
    {
        double n = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (!(n > 1e-30) || double.IsInfinity(n)) return Quaternion.Identity;
        return new Quaternion((float)(x / n), (float)(y / n), (float)(z / n), (float)(w / n));
    }

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);
}
