using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Overcity.Engine;

/// <summary>The simulated shape of one collider; knows its collider so filters and contacts can find it.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;
    // what it was made from: a detached shape of the same make is put back instead of a new one
    public readonly ShapeKind Kind;
    public readonly Vector3 Size;
    public Vector3 Offset { get; private set; }
    public Quaternion Turn { get; private set; }
    /// <summary>Made while loading for a collider not yet in play: takes its solver numbers when first used.</summary>
    public bool MadeAhead;

    public ColliderShape(Collider owner, RigidBodyShape inner, in WorldShape s, Vector3 translation, Quaternion rotation)
        : base(inner, ShapeMath.J(translation), JMatrix.CreateFromQuaternion(ShapeMath.J(rotation)))
    {
        Owner = owner;
        Kind = s.Kind;
        Size = MakeSize(s);
        Offset = translation;
        Turn = rotation;
    }

    public static Vector3 MakeSize(in WorldShape s) => s.Kind == ShapeKind.Box ? s.HalfExtents : new Vector3(s.Radius, s.HalfLength, 0f);

    public bool Matches(in WorldShape s, Vector3 translation, Quaternion rotation) =>
        SameMake(s) && Offset == translation && Turn == rotation;

    /// <summary>Detached, and of the same kind and size: it can be placed anew on its body.</summary>
    public bool SameMake(in WorldShape s) => RigidBody == null && Kind == s.Kind && Size == MakeSize(s);

    /// <summary>Puts it where a new shape would be made: the same values the constructor sets.</summary>
    public void Place(Vector3 translation, Quaternion rotation)
    {
        Translation = ShapeMath.J(translation);
        Transformation = JMatrix.CreateFromQuaternion(ShapeMath.J(rotation));
        Offset = translation;
        Turn = rotation;
    }
}
