// ======================================================================================
// TEMPORARY STAND-INS for engine pieces that are still being written on other branches
// (physics, animation, UI, audio, graphics, navigation). Same type and member names as
// those branches use. Delete each block as soon as the real code is merged into main.
// They do no simulation: bodies do not move, clips do not play.
// ======================================================================================
using System.Numerics;

namespace Overcity.Engine;

// ---------------------------------------------------------------- physics (stand-in)

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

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

public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public float Mass { get; set; } = 1f;
    public RigidbodyConstraints Constraints { get; set; }
    public Vector3 Position => Transform.Position;

    /// <summary>Stand-in bookkeeping: what was added since the last read.</summary>
    [NonSerialized] public Vector3 AccumulatedForce;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (mode is ForceMode.Impulse) Velocity += force / Mass;
        else if (mode is ForceMode.VelocityChange) Velocity += force;
        else AccumulatedForce += force;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public bool IsTrigger { get; set; }
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public bool IsTrigger { get; set; }
}

public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public int Direction { get; set; } = 1;
    public bool IsTrigger { get; set; }
}

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Transform Transform => Collider?.Transform;
    public readonly GameObject GameObject => Collider?.GameObject;
}

public struct LayerMask
{
    private static readonly string[] Names = new string[32];
    public int Value;
    public LayerMask(int value) { Value = value; }
    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    static LayerMask() { Names[0] = "Default"; Names[2] = "Ignore Raycast"; Names[5] = "UI"; }

    public static void SetLayerName(int layer, string name) => Names[layer] = name;

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }
}

public static class Physics
{
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = ~(1 << 2);
    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    [ThreadStatic] private static List<BoxCollider> _boxes;

    /// <summary>Stand-in: rays against axis-aligned box colliders of the active scene only.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        var scene = SceneManager.ActiveScene;
        float len = direction.Length();
        if (scene == null || layerMask == 0 || len < 1e-12f) return false;
        direction /= len;
        _boxes ??= new List<BoxCollider>();
        scene.FindComponents(_boxes);
        bool found = false;
        float best = maxDistance;
        foreach (var b in _boxes)
        {
            if (!b.IsActiveAndEnabled || b.IsTrigger || (layerMask & (1 << b.GameObject.Layer)) == 0) continue;
            var c = b.Transform.Position + b.Center;
            var half = b.Size * b.Transform.LossyScale * 0.5f;
            if (!RayBox(origin, direction, c - half, c + half, out float t, out var n) || t > best) continue;
            best = t;
            found = true;
            hitInfo = new RaycastHit { Point = origin + direction * t, Normal = n, Distance = t, Collider = b };
        }
        return found;
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    private static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t, out Vector3 normal)
    {
        float tmin = 0f, tmax = float.PositiveInfinity;
        normal = Vector3.UnitY;
        Vector3 n = Vector3.Zero;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z, hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f) { if (oi < lo || oi > hi) { t = 0; return false; } continue; }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tmin)
            {
                tmin = t1;
                n = i == 0 ? new Vector3(sign, 0, 0) : i == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { t = 0; return false; }
        }
        t = tmin;
        if (n != Vector3.Zero) normal = n;
        return tmin > 0f; // a ray starting inside a box does not report it
    }
}

// ---------------------------------------------------------------- animation (stand-in)

public enum HumanBodyBones { Hips, Spine, Chest, Neck, Head }

public struct AnimatorStateInfo
{
    public string Name;
    public float NormalizedTime;
    public readonly bool IsName(string name) => Name == name;
}

public sealed class Animator : Behaviour
{
    [NonSerialized] private Dictionary<string, float> _floats = new();
    [NonSerialized] private Dictionary<string, bool> _bools = new();
    [NonSerialized] private string _state = "Grounded";

    public float Speed { get; set; } = 1f;
    public bool ApplyRootMotion { get; set; } = true;
    public Vector3 DeltaPosition { get; set; }

    public void SetFloat(string name, float value) => (_floats ??= new())[name] = value;

    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        float cur = GetFloat(name);
        // critically damped step, as the real animator does
        float k = dampTime > 0f ? MathF.Min(1f, deltaTime / dampTime) : 1f;
        SetFloat(name, cur + (value - cur) * k);
    }

    public float GetFloat(string name) => _floats != null && _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => (_bools ??= new())[name] = value;
    public bool GetBool(string name) => _bools != null && _bools.TryGetValue(name, out var v) && v;
    public void Play(string stateName) => _state = stateName;
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => new() { Name = _state ?? "Grounded" };
    public Transform GetBoneTransform(HumanBodyBones bone) => null;
}

// ---------------------------------------------------------------- UI (stand-in)

public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public enum ImageShape { Rectangle, RoundedRectangle, Circle }

public abstract class UIElement : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);
    public virtual bool RaycastTarget { get; set; }

    public UIElement Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    public UIElement Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        return this;
    }
}

public sealed class Canvas : UIElement { }

public class UIText : UIElement
{
    public float FontSize = 24f;
    public Color Color = Color.White;
    public TextAlignment Alignment = TextAlignment.MiddleCenter;
    public bool Bold;
    public bool Outline;
    public string Text { get; set; } = "";
}

public class UIImage : UIElement
{
    public Color Color = Color.White;
    public ImageShape Shape = ImageShape.Rectangle;
    public FillMethod FillMethod = FillMethod.None;
    public float FillAmount { get; set; } = 1f;
}

public sealed class Panel : UIImage { }

public class UIButton : UIImage
{
    public bool Interactable = true;
    public string ShortcutKey;
    public string KeyHint;
    /// <summary>Touch-controls button held while this is pressed.</summary>
    public string HoldsButton;
}

public sealed class UIJoystick : UIElement
{
    public float DragRadius = 60f;
}

// ---------------------------------------------------------------- audio (stand-in)

public sealed class AudioClip : Asset
{
    public AudioClip(string name) { Name = name; }
}

public sealed class AudioSource : Behaviour
{
    public AudioClip Clip;
    public bool Loop;
    public bool PlayOnAwake = true;
    [NonSerialized] public int OneShotsPlayed;
    [NonSerialized] public AudioClip LastOneShot;

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        OneShotsPlayed++;
        LastOneShot = clip;
    }
}

// ---------------------------------------------------------------- graphics (stand-in)

public sealed class Texture2D : Asset
{
    public Texture2D(int width, int height, string name = "") { Name = name ?? ""; }
}

public sealed class Material : Asset
{
    public Color Color { get; set; } = Color.White;
    public Texture2D Texture { get; set; }
}

public sealed class MeshRenderer : Behaviour
{
    public Material Material { get; set; }
}

public sealed class ParticleSystem : Behaviour
{
    public void Play() { }
}

public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";
    public float FieldOfView { get; set; } = 60f;

    public static Camera Main
    {
        get
        {
            var go = SceneManager.ActiveScene?.FindWithTag(MainCameraTag);
            return go != null ? go.GetComponent<Camera>() : null;
        }
    }
}
