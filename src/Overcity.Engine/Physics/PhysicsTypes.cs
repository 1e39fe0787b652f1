using System.Numerics;

namespace Overcity.Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>Whether a query reports trigger colliders: the global setting, always or never.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

/// <summary>World-axis motion a body may not use.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Surface response of a collider. Shared by reference between copies.</summary>
public sealed class PhysicMaterial : Asset
{
    public float DynamicFriction = 0.6f;
    public float StaticFriction = 0.6f;
    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    public float Bounciness;

    public PhysicMaterial() { }
    public PhysicMaterial(string name) { Name = name; }
}

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Transform Transform => Collider?.Transform;
    public readonly Rigidbody Rigidbody => Collider?.AttachedRigidbody;
    public readonly GameObject GameObject => Collider?.GameObject;
}

/// <summary>One point of a contact, seen from the side that receives it.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points from the other collider toward this one.</summary>
    public Vector3 Normal;
    public Collider ThisCollider;
    public Collider OtherCollider;
    /// <summary>Negative while the shapes overlap.</summary>
    public float Separation;
}

/// <summary>A physical contact as seen by one side: everything is about the other side.</summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> _contacts = new(4);

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; }
    /// <summary>The other collider's rigid body, or null for static geometry.</summary>
    public Rigidbody Rigidbody => Collider?.AttachedRigidbody;
    public GameObject GameObject => Collider?.GameObject;
    /// <summary>The other side's rigid body transform, else its collider's.</summary>
    public Transform Transform => Rigidbody != null ? Rigidbody.Transform : Collider?.Transform;
    /// <summary>Velocity of the other side minus this side's, taken before the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total impulse the contact applied during the last step.</summary>
    public Vector3 Impulse { get; internal set; }

    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_contacts.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"contact has {_contacts.Count} points, asked for {index}");
        return _contacts[index];
    }

    /// <summary>Copies the points into a caller's list; returns how many.</summary>
    public int GetContacts(List<ContactPoint> into)
    {
        into.Clear();
        into.AddRange(_contacts);
        return _contacts.Count;
    }
}

/// <summary>A set of the 32 object layers.</summary>
public struct LayerMask
{
    private static readonly string[] Names = new string[32];
    private static readonly string[] BuiltIn = { "Default", "TransparentFX", "Ignore Raycast", null, "Water", "UI" };

    // layer names are project settings: they survive engine resets
    static LayerMask()
    {
        for (int i = 0; i < BuiltIn.Length; i++) Names[i] = BuiltIn[i];
    }

    public int Value;

    public LayerMask(int value) { Value = value; }

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public const int AllLayers = -1;

    /// <summary>Names a game layer (content sets these before play).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layer must be 0..31");
        Names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The layer index of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is < 0 or > 31 ? "" : Names[layer] ?? "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        if (names == null) return 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public readonly bool Contains(int layer) => layer is >= 0 and <= 31 && (Value & (1 << layer)) != 0;

    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
