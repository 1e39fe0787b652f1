using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// A humanoid pose: for each bone a rotation on top of its rest pose (identity = rest), and an
/// offset of the hips from their rest position (in the armature's space). Clips write these.
/// </summary>
public sealed class Pose
{
    public const int BoneCount = (int)HumanBodyBones.LastBone;

    public readonly Quaternion[] Rotations = new Quaternion[BoneCount];
    public Vector3 HipsOffset;

    public Pose() => Reset();

    public void Reset()
    {
        for (int i = 0; i < BoneCount; i++) Rotations[i] = Quaternion.Identity;
        HipsOffset = Vector3.Zero;
    }

    public Quaternion this[HumanBodyBones bone]
    {
        get => Rotations[(int)bone];
        set => Rotations[(int)bone] = value;
    }

    /// <summary>Sets a bone from Euler angles in degrees (z, then x, then y, as everywhere else).</summary>
    public void Set(HumanBodyBones bone, float x, float y = 0f, float z = 0f) =>
        Rotations[(int)bone] = Quat.Euler(x, y, z);

    /// <summary>Adds a rotation in the bone's own frame after what is already there.</summary>
    public void Add(HumanBodyBones bone, float x, float y = 0f, float z = 0f) =>
        Rotations[(int)bone] = Quaternion.Normalize(Rotations[(int)bone] * Quat.Euler(x, y, z));

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, BoneCount);
        HipsOffset = other.HipsOffset;
    }

    /// <summary>this = this blended toward <paramref name="other"/> by t (0 keeps this).</summary>
    public void BlendToward(Pose other, float t, AvatarMask mask = null)
    {
        if (t <= 0f) return;
        if (t > 1f) t = 1f;
        for (int i = 0; i < BoneCount; i++)
        {
            if (mask != null && !mask[(HumanBodyBones)i]) continue;
            Rotations[i] = t >= 1f ? other.Rotations[i] : SlerpShort(Rotations[i], other.Rotations[i], t);
        }
        if (mask == null || mask.IncludesRoot) HipsOffset = Vector3.Lerp(HipsOffset, other.HipsOffset, t);
    }

    /// <summary>Weighted accumulation used by blend trees: add w × other (normalised later).</summary>
    internal void Accumulate(Pose other, float w, bool first)
    {
        for (int i = 0; i < BoneCount; i++)
        {
            var q = other.Rotations[i];
            if (first) { Rotations[i] = q * w; continue; }
            var acc = Rotations[i];
            if (Quaternion.Dot(acc, q) < 0f) q = -q; // keep the same hemisphere
            Rotations[i] = acc + q * w;
        }
        HipsOffset = first ? other.HipsOffset * w : HipsOffset + other.HipsOffset * w;
    }

    internal void NormaliseRotations()
    {
        for (int i = 0; i < BoneCount; i++)
        {
            var q = Rotations[i];
            float len = q.Length();
            Rotations[i] = len < 1e-8f ? Quaternion.Identity : q * (1f / len);
        }
    }

    internal static Quaternion SlerpShort(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    }
}
