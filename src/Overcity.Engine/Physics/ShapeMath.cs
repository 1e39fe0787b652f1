/*
 * Answers geometric queries against spheres, capsules and oriented boxes with pure static
 * functions that keep no state. Ray queries are dispatched by shape kind to closed-form solvers.
 * Overlap with a sphere reduces to a closest-point distance, while box and capsule pairs go to
 * Jitter's support-mapping tests. A moving sphere is treated as a ray against a shape grown by its
 * radius, except for boxes, which use Jitter's sweep. Directions must be unit length for the
 * returned t to be a distance, and rotations must be unit quaternions.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Overcity.Engine;

/// <summary>Exact ray, point and overlap tests against world shapes.</summary>
internal static class ShapeMath
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>First entry of a unit ray into the shape. False when it misses or starts inside.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(s.Center, s.Radius, o, d, out t, out normal);
            case ShapeKind.Capsule:
            {
                // The ray tests place a capsule by Axis, but the pair overlap test places it by
                // Rotation, so the two must describe the same direction.
                var axis = s.Axis;
                return RayCapsule(s.Center - axis * s.HalfLength, s.Center + axis * s.HalfLength, s.Radius, o, d, out t, out normal);
            }
            default: return RayBox(s.Center, s.Rotation, s.HalfExtents, o, d, out t, out normal);
        }
    }

    /// <summary>
    /// Solves |m + d*t| = r for the smaller root, with the t² coefficient dropped because d is
    /// unit. For r = 1 at the origin, o = (-3,0,0) and d = (1,0,0): cc = 8, b = -3, disc = 1, so t
    /// = 2 and the normal is (-1,0,0).
    /// </summary>
    public static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false; // starts inside
        float b = Vector3.Dot(m, d);
        // The start is outside by now, so a ray pointing away from the centre cannot hit.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        // Rounding in the square root can push a grazing start slightly below zero.
        if (t < 0f) t = 0f;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>
    /// Slab test in the box's own frame: the ray is inside the box only while it is between all
    /// three pairs of faces, so the latest entry must come before the earliest exit.
    /// </summary>
    public static bool RayBox(Vector3 c, Quaternion rot, Vector3 he, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        // The conjugate is the inverse only for a unit quaternion.
        var inv = Quaternion.Conjugate(rot);
        var lo = Vector3.Transform(o - c, inv);
        var ld = Vector3.Transform(d, inv);
        if (MathF.Abs(lo.X) <= he.X && MathF.Abs(lo.Y) <= he.Y && MathF.Abs(lo.Z) <= he.Z) return false;
        // Starting tmin at 0 discards boxes wholly behind the origin, since their exit is
        // negative.
        float tmin = 0f, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? he.X : i == 1 ? he.Y : he.Z;
            // A ray parallel to these faces never crosses them, so it misses or this axis sets no
            // limit; this also avoids dividing by zero.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv1 = 1f / di;
            float t1 = (-hi - oi) * inv1, t2 = (hi - oi) * inv1;
            float s = -1f;
            // s is the side of the entry face. With hi = 1, oi = 3 and di = -1, t1 = 4 and t2 = 2
            // swap, so entry is at 2 through the + face.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false;
        t = tmin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(ln, rot);
        return true;
    }

    public static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        // Ruling out an inside start here matters because RaySphere also returns false for one,
        // which would look like a plain miss below.
        if (SqrDistPointSegment(o, a, b, out _) <= r * r) return false;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float best = float.PositiveInfinity;
        if (len2 > 1e-12f)
        {
            // infinite cylinder, then clip to the segment
            var ao = o - a;
            float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
            // The quadratic is scaled by len2 so the axis needs no normalising. qa falls to zero
            // when the ray runs along the axis, and then only the end spheres can be hit.
            float qa = len2 - abd * abd;
            float qb = len2 * Vector3.Dot(ao, d) - abao * abd;
            float qc = len2 * Vector3.Dot(ao, ao) - abao * abao - r * r * len2;
            if (MathF.Abs(qa) > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f)
                    {
                        // s is the hit's position along the axis times len2, so 0..len2 covers the
                        // segment; hits beyond it are left to the end spheres.
                        float s = abao + tc * abd;
                        if (s >= 0f && s <= len2) best = tc;
                    }
                }
            }
        }
        if (RaySphere(a, r, o, d, out float ta, out _) && ta < best) best = ta;
        if (RaySphere(b, r, o, d, out float tb, out _) && tb < best) best = tb;
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        var p = o + d * t;
        // The nearest axis point gives the normal for side and cap hits alike.
        SqrDistPointSegment(p, a, b, out var q);
        normal = Vector3.Normalize(p - q);
        return true;
    }

    public static float SqrDistPointSegment(Vector3 p, Vector3 a, Vector3 b, out Vector3 closest)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment of almost no length collapses to a. The clamp keeps the result on the segment:
        // a = (0,0,0), b = (4,0,0), p = (6,3,0) gives 24/16 = 1.5, clamped to 1, and a squared
        // distance of 13.
        float s = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        closest = a + ab * s;
        return Vector3.DistanceSquared(p, closest);
    }

    /// <summary>
    /// A point inside the shape is its own closest point, so OverlapsSphere sees distance zero for
    /// a centre inside.
    /// </summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            {
                var d = p - s.Center;
                float l = d.Length();
                return l <= s.Radius ? p : s.Center + d * (s.Radius / l);
            }
            case ShapeKind.Capsule:
            {
                var axis = s.Axis;
                float d2 = SqrDistPointSegment(p, s.Center - axis * s.HalfLength, s.Center + axis * s.HalfLength, out var q);
                if (d2 <= s.Radius * s.Radius) return p;
                return q + (p - q) * (s.Radius / MathF.Sqrt(d2));
            }
            default:
            {
                var inv = Quaternion.Conjugate(s.Rotation);
                var l = Vector3.Transform(p - s.Center, inv);
                var c = Vector3.Clamp(l, -s.HalfExtents, s.HalfExtents);
                return s.Center + Vector3.Transform(c, s.Rotation);
            }
        }
    }

    public static bool OverlapsSphere(in WorldShape s, Vector3 c, float r)
    {
        var p = ClosestPoint(s, c);
        // Touching counts as overlap.
        return Vector3.DistanceSquared(p, c) <= r * r;
    }

    // --- general convex pairs through the support-mapping tests ---

    private static (JQuaternion, JVector) Pose(in WorldShape s) => (J(s.Rotation), J(s.Center));

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Sphere) return OverlapsSphere(b, a.Center, a.Radius);
        if (b.Kind == ShapeKind.Sphere) return OverlapsSphere(a, b.Center, b.Radius);
        var (qa, pa) = Pose(a);
        var (qb, pb) = Pose(b);
        if (a.Kind == ShapeKind.Box)
        {
            var sa = SupportPrimitives.CreateBox(J(a.HalfExtents));
            return OverlapWith(ref sa, b, ref qa, ref qb, ref pa, ref pb);
        }
        // A kind that is neither sphere nor box is taken as a capsule here, whereas the switches
        // above default to a box; a new ShapeKind needs a branch in both.
        var ca = SupportPrimitives.CreateCapsule(a.Radius, a.HalfLength);
        return OverlapWith(ref ca, b, ref qa, ref qb, ref pa, ref pb);
    }

    /// <summary>
    /// Fixes the second shape's type after the caller has fixed the first, so the two together
    /// cover every box and capsule pairing.
    /// </summary>
    private static bool OverlapWith<TA>(ref TA sa, in WorldShape b, ref JQuaternion qa, ref JQuaternion qb, ref JVector pa, ref JVector pb)
        where TA : ISupportMappable
    {
        if (b.Kind == ShapeKind.Box)
        {
            var sb = SupportPrimitives.CreateBox(J(b.HalfExtents));
            return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
        }
        var cb = SupportPrimitives.CreateCapsule(b.Radius, b.HalfLength);
        return NarrowPhase.Overlap(in sa, in cb, in qa, in qb, in pa, in pb);
    }

    /// <summary>
    /// First contact of a sphere moving from <paramref name="o"/> along unit <paramref name="d"/>.
    /// False when it misses or already overlaps the shape at its start.
    /// </summary>
    public static bool SphereCast(in WorldShape s, Vector3 o, float r, Vector3 d, out float t, out Vector3 point, out Vector3 normal)
    {
        t = 0; point = default; normal = default;
        if (OverlapsSphere(s, o, r)) return false;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                // The moving centre touches when it is s.Radius + r from the shape's centre, so a
                // ray against the grown sphere gives the travel distance.
                if (!RaySphere(s.Center, s.Radius + r, o, d, out t, out normal)) return false;
                break;
            case ShapeKind.Capsule:
            {
                var axis = s.Axis;
                if (!RayCapsule(s.Center - axis * s.HalfLength, s.Center + axis * s.HalfLength, s.Radius + r, o, d, out t, out normal)) return false;
                break;
            }
            default:
            {
                // A box grown by a radius has rounded edges, which RayBox cannot represent, hence
                // the sweep.
                var box = SupportPrimitives.CreateBox(J(s.HalfExtents));
                var ball = SupportPrimitives.CreateSphere(r);
                var qa = J(s.Rotation); var qb = JQuaternion.Identity;
                var pa = J(s.Center); var pb = J(o);
                // The box stays still and the ball moves at unit velocity, so lambda is the
                // distance travelled.
                var va = JVector.Zero; var vb = J(d);
                if (!NarrowPhase.Sweep(in box, in ball, in qa, in qb, in pa, in pb, in va, in vb,
                        out _, out _, out var n, out float lambda)) return false;
                if (lambda <= 0f || float.IsInfinity(lambda)) return false;
                t = lambda;
                normal = V(n);
                if (normal.LengthSquared() < 1e-12f) return false;
                normal = Vector3.Normalize(normal);
                break;
            }
        }
        // Steps back from the ball's centre at contact to its surface, which relies on the normal
        // facing the ball. With t = 2.5, r = 0.5, o = (-4,0,0), d = (1,0,0) and normal (-1,0,0),
        // the point is (-1,0,0).
        point = o + d * t - normal * r;
        return true;
    }
}
