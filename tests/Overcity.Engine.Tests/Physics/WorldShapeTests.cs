/*
 * Works out a collider's world shape a second time from the transform's public values and compares
 * it with what GetWorldShape returns. Expected holds the rules for spheres, boxes and capsules,
 * and AssertSame compares every field by its bits. The test places a part under a rotated,
 * unevenly scaled parent, checks it once, then changes both transforms and checks again. Since the
 * match is to the bit, the arithmetic in Expected must keep its order of operations, not just its
 * meaning.
 */
using System.Numerics;

namespace Overcity.Engine.Tests.Physics;

/// <summary>
/// A collider's world shape, made in place in its cache, is what its transform's public pose gives, field
/// for field and bit for bit, and follows the transform when it moves.
/// </summary>
public class WorldShapeTests
{
    /// <summary>
    /// Bit patterns tell 0 from -0, which float equality treats as the same.
    /// </summary>
    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);
    private static uint[] Bits(Vector3 v) => new[] { Bits(v.X), Bits(v.Y), Bits(v.Z) };
    private static uint[] Bits(Quaternion q) => new[] { Bits(q.X), Bits(q.Y), Bits(q.Z), Bits(q.W) };

    private static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    // the shape from the transform's public pose, each kind as the colliders define it
    private static WorldShape Expected(Collider c)
    {
        var t = c.Transform;
        var s = t.LossyScale;
        var shape = new WorldShape { Center = t.TransformPoint(c.Center), Rotation = t.Rotation };
        switch (c)
        {
            case SphereCollider sphere:
                shape.Kind = ShapeKind.Sphere;
                // A sphere stays round under uneven scale by taking the largest axis: radius 0.5
                // at scale (1, -3, 2) gives 1.5. The floor keeps a zero scale from giving a zero
                // radius.
                shape.Radius = MathF.Max(1e-4f, MathF.Abs(sphere.Radius) * MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z)));
                break;
            case BoxCollider box:
                shape.Kind = ShapeKind.Box;
                shape.HalfExtents = Vector3.Abs(box.Size * s) * 0.5f;
                break;
            case CapsuleCollider cap:
            {
                // A capsule's shape lies along Y, so direction 0 turns Y onto X, 2 turns it onto
                // Z, and any other value leaves it. Height scales with the chosen axis and radius
                // with the larger of the other two.
                var (axis, radius, local) = cap.Direction switch
                {
                    0 => (MathF.Abs(s.X), MaxAbs(s.Y, s.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)),
                    2 => (MathF.Abs(s.Z), MaxAbs(s.X, s.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
                    _ => (MathF.Abs(s.Y), MaxAbs(s.X, s.Z), Quaternion.Identity),
                };
                shape.Kind = ShapeKind.Capsule;
                shape.Radius = MathF.Max(1e-4f, MathF.Abs(cap.Radius) * radius);
                // Half the straight part, without the round ends, so the radius must be set first.
                // Height 1.7 and radius 0.3 at scale one give 0.85 - 0.3, about 0.55; a capsule
                // shorter than its two ends gives 0.
                shape.HalfLength = MathF.Max(0f, MathF.Abs(cap.Height) * axis * 0.5f - shape.Radius);
                // The local turn applies first and the transform's rotation after it, so the
                // factors cannot be swapped.
                shape.Rotation = Quaternion.Normalize(t.Rotation * local);
                break;
            }
        }
        return shape;
    }

    private static void AssertSame(in WorldShape want, in WorldShape got)
    {
        Assert.Equal(want.Kind, got.Kind);
        Assert.Equal(Bits(want.Center), Bits(got.Center));
        Assert.Equal(Bits(want.Rotation), Bits(got.Rotation));
        // Fields a kind does not use are compared as well: Expected leaves them at zero, so a
        // stale value in a sphere's half extents would fail.
        Assert.Equal(Bits(want.HalfExtents), Bits(got.HalfExtents));
        Assert.Equal(Bits(want.Radius), Bits(got.Radius));
        Assert.Equal(Bits(want.HalfLength), Bits(got.HalfLength));
    }

    [Theory]
    [InlineData("sphere", -1)]
    [InlineData("box", -1)]
    [InlineData("capsule", 0)]
    [InlineData("capsule", 1)]
    [InlineData("capsule", 2)]
    public void The_shape_is_the_one_the_pose_gives_and_follows_a_move(string kind, int direction)
    {
        var root = new GameObject("Root").Transform;
        root.SetLocalPositionAndRotation(new Vector3(3, 1, -2), Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f));
        // Uneven scale with a negative axis makes the absolute values and the choice of axis
        // matter; a uniform positive scale would hide mistakes in both.
        root.LocalScale = new Vector3(1.5f, 0.5f, -2f);
        var go = new GameObject("Part");
        go.Transform.SetParent(root, false);
        go.Transform.SetLocalPositionAndRotation(new Vector3(0.2f, 1.1f, -0.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.2f));
        Collider c = kind switch
        {
            "sphere" => go.AddComponent<SphereCollider>(),
            "box" => go.AddComponent<BoxCollider>(),
            _ => go.AddComponent<CapsuleCollider>(),
        };
        if (c is CapsuleCollider cap) { cap.Direction = direction; cap.Radius = 0.3f; cap.Height = 1.7f; }
        if (c is BoxCollider box) box.Size = new Vector3(0.4f, 2f, 1.3f);
        c.Center = new Vector3(0.1f, -0.3f, 0.25f);

        // This read also fills the cache, so the second check has an old shape to replace.
        AssertSame(Expected(c), c.GetWorldShape());

        // moved, unscaled: the cache is made again over the old shape
        root.LocalScale = Vector3.One;
        go.Transform.LocalPosition = new Vector3(-5f, 0.5f, 7f);
        AssertSame(Expected(c), c.GetWorldShape());
    }
}
