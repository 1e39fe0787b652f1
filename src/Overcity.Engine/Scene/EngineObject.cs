using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so code that keeps a reference to something the scene has since removed sees it as missing.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    [NonSerialized] internal bool _destroyed;
    [NonSerialized] private int _id = Interlocked.Increment(ref _nextId);

    public virtual string Name { get; set; } = "";

    /// <summary>Unique per object for this run.</summary>
    public int InstanceId => _id;

    public bool IsDestroyed => _destroyed;

    internal void AssignNewId() => _id = Interlocked.Increment(ref _nextId);

    public static bool IsAlive(EngineObject o) => o is not null && !o._destroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNull = a is null || a._destroyed;
        bool bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject o) => o is not null && !o._destroyed;

    public override bool Equals(object obj) => obj is EngineObject e ? this == e : obj is null && _destroyed;

    public override int GetHashCode() => _id;

    public override string ToString() => $"{Name} ({GetType().Name})";

    // --- object-wide operations ---

    /// <summary>Removes the object (or component) at the end of the current frame.</summary>
    public static void Destroy(EngineObject obj) => Destroy(obj, 0f);

    /// <summary>Removes the object (or component) after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject obj, float delay)
    {
        if (!obj) return;
        var scene = obj switch
        {
            GameObject go => go.Scene,
            Component c => c.GameObject?.Scene,
            _ => null,
        };
        if (scene == null)
        {
            DestroyImmediate(obj);
            return;
        }
        scene.ScheduleDestroy(obj, delay);
    }

    /// <summary>Removes the object at once, running its disable and destroy steps.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (!obj) return;
        switch (obj)
        {
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.DestroyNow(); break;
            default: obj._destroyed = true; break;
        }
    }

    public static GameObject Instantiate(GameObject template) =>
        Cloner.Clone(template, null, null, null);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation) =>
        Cloner.Clone(template, position, rotation, null);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform parent) =>
        Cloner.Clone(template, position, rotation, parent);

    public static GameObject Instantiate(GameObject template, Transform parent) =>
        Cloner.Clone(template, null, null, parent);

    public static T Instantiate<T>(T component) where T : Component
    {
        var copy = Cloner.Clone(component.GameObject, null, null, null);
        return copy.GetComponent<T>();
    }
}
