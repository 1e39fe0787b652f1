/*
 * Converts between degree-based Euler angles and quaternions, and builds rotations that face a
 * direction; ToEuler undoes Euler's order of roll, then pitch, then yaw.
 */
using System.Numerics;
namespace Overcity.Engine;
// Temporary until the maths branch lands.
public static class Quat
{
    public static Quaternion Euler(Vector3 d) => Quaternion.CreateFromYawPitchRoll(d.Y * MathF.PI / 180f, d.X * MathF.PI / 180f, d.Z * MathF.PI / 180f);
    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));
    public static Vector3 ToEuler(Quaternion q)
    {
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push sinp just past 1, where Asin gives NaN, so pitch is held at 90 degrees
        // with sinp's sign.
        float x = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        // Degrees wrapped to a positive turn: -90 becomes 270.
        static float W(float r) { float d = r * 180f / MathF.PI % 360f; return d < 0 ? d + 360f : d; }
        return new Vector3(W(x), W(y), W(z));
    }
    public static Quaternion LookRotation(Vector3 f, Vector3 up)
    {
        if (f.LengthSquared() < 1e-12f) return Quaternion.Identity;
        f = Vector3.Normalize(f);
        var r = Vector3.Cross(up, f);
        // An up parallel to f gives no cross product; for f = +Y, X replaces it and r becomes +Z.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Vectors are rows here, so the rows are where X, Y and Z end up: +Z turns to f.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
    public static Quaternion LookRotation(Vector3 f) => LookRotation(f, Vector3.UnitY);
}
