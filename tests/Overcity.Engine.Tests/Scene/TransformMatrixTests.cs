/*
 * Checks that the matrix a Transform hands out has the very bits of the product scale * rotation *
 * translation, times the parent's matrix where there is one. The two theories draw their cases
 * from generators with fixed seeds, so a failing case comes back the same on the next run.
 * Expected values are built here with System.Numerics, and the chain test also follows position
 * and rotation down three linked objects.
 */
using System.Numerics;

namespace Overcity.Engine.Tests.SceneTests;

/// <summary>A transform without scale builds its matrix without the products: the same bits as with them.</summary>
public class TransformMatrixTests
{
    /// <summary>
    /// Compares bits because float equality takes 0f (0x00000000) and -0f (0x80000000) as equal and
    /// would hide a lost sign. The order is row by row, so index 13 in a failed assertion is M42.
    /// </summary>
    private static uint[] Bits(Matrix4x4 m) => new[]
    {
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44,
    }.Select(BitConverter.SingleToUInt32Bits).ToArray();

    public static IEnumerable<object[]> Poses()
    {
        yield return new object[] { Quaternion.Identity, Vector3.Zero };
        yield return new object[] { new Quaternion(-0f, 0f, -0f, 1f), new Vector3(-0f, 0f, -0f) };
        // A half turn leaves W near -4.4e-8 instead of 0, so some entries are rounding residue
        // that must match too.
        yield return new object[] { Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), new Vector3(1, -0f, 2) };
        yield return new object[] { Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), new Vector3(0, 1.5f, -3) };
        yield return new object[] { new Quaternion(0f, -0.7071068f, -0f, 0.7071068f), new Vector3(-4, 0, 0) };
        // rotations whose entries come out as negative zeros (a - b with a = -0)
        yield return new object[] { new Quaternion(0f, 0f, -0f, 1f), new Vector3(0f, -0f, 0f) };
        yield return new object[] { new Quaternion(-0f, 0f, 0f, 1f), new Vector3(-0f, -0f, -0f) };
        // W = -1 is the same rotation as the identity, but the signs inside the products differ.
        yield return new object[] { new Quaternion(0f, -0f, 0f, -1f), Vector3.Zero };
        yield return new object[] { new Quaternion(-0f, -0f, -0f, -1f), new Vector3(-0f, 3f, -0f) };
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var p = new Vector3(random.NextSingle() * 200 - 100, random.NextSingle() * 10, random.NextSingle() * 200 - 100);
            yield return new object[] { q, p };
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_transform_without_scale_has_the_matrix_the_products_give(Quaternion rotation, Vector3 position)
    {
        var go = new GameObject("T");
        go.Transform.SetLocalPositionAndRotation(position, rotation);
        // Read back so that the expected matrix starts from the quaternion the transform really
        // holds.
        var q = go.Transform.LocalRotation;
        // The unit scale stays in the product because it can change bits: adding a +0 term to -0
        // gives +0.
        var want = Matrix4x4.CreateScale(Vector3.One) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(position);
        Assert.Equal(Bits(want), Bits(go.Transform.LocalToWorldMatrix));
    }

    public static IEnumerable<object[]> Chains()
    {
        var random = new Random(11);
        for (int i = 0; i < 60; i++)
        {
            // every third chain has a scaled link somewhere, some links sit at the parent's origin unturned
            var scaled = i % 3 == 0 ? random.Next(3) : -1;
            // -1 matches no link. Chains 0, 12, 24, 36 and 48 get both a scaled and a flat link,
            // which may be the same one.
            var flat = i % 4 == 0 ? random.Next(3) : -1;
            yield return new object[] { i, scaled, flat };
        }
    }

    [Theory]
    [MemberData(nameof(Chains))]
    public void Each_link_of_a_chain_has_the_matrix_and_pose_the_products_give(int seed, int scaledLink, int flatLink)
    {
        var random = new Random(seed);
        Transform parent = null;
        var want = Matrix4x4.Identity;
        for (int link = 0; link < 3; link++)
        {
            var q = link == flatLink ? new Quaternion(-0f, 0f, -0f, 1f)
                : Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var p = link == flatLink ? new Vector3(-0f, 0f, -0f) : new Vector3(random.NextSingle() * 20 - 10, random.NextSingle() * 4, random.NextSingle() * 20 - 10);
            // The uneven scale with a negative Z also mirrors, so everything below this link
            // inherits a sheared or flipped matrix.
            var s = link == scaledLink ? new Vector3(0.5f + random.NextSingle(), 2f, -1f) : Vector3.One;
            var t = new GameObject("L" + link).Transform;
            if (parent != null) t.SetParent(parent, false);
            t.SetLocalPositionAndRotation(p, q);
            t.LocalScale = s;
            q = t.LocalRotation;
            var local = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
            // Here want still holds the parent's world matrix, so this must come before want is
            // replaced below. Rotation is composed from quaternions alone, which keeps the scale
            // out of it.
            var wantPosition = parent == null ? p : Vector3.Transform(p, want);
            var wantRotation = parent == null ? q : Quaternion.Normalize(parent.Rotation * q);
            want = parent == null ? local : local * want;
            Assert.Equal(Bits(want), Bits(t.LocalToWorldMatrix));
            Assert.Equal(wantPosition, t.Position);
            Assert.Equal(wantRotation, t.Rotation);
            parent = t;
        }
    }

    [Fact]
    public void A_scaled_child_of_an_unscaled_parent_is_placed_as_before()
    {
        var parent = new GameObject("Parent");
        parent.Transform.SetLocalPositionAndRotation(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalScale = new Vector3(2, 1, 0.5f);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var p = parent.Transform.LocalToWorldMatrix;
        // The child's rotation is never set, so the identity here relies on new objects starting
        // unturned.
        var want = Matrix4x4.CreateScale(new Vector3(2, 1, 0.5f)) * Matrix4x4.CreateFromQuaternion(Quaternion.Identity) * Matrix4x4.CreateTranslation(new Vector3(0, 1, 0)) * p;
        Assert.Equal(Bits(want), Bits(child.Transform.LocalToWorldMatrix));
    }
}
