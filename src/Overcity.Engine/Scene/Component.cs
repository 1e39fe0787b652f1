using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// Something attached to a game object. Lifecycle steps are virtual methods the engine calls:
/// Awake once when the object is first active, OnEnable/OnDisable on every change of
/// active-and-enabled, Start before the first frame update, OnDestroy when removed.
/// </summary>
public abstract class Component : EngineObject
{
    [NonSerialized] private GameObject _gameObject;
    // the object's transform, held here: the per-body loops reach it without going through the object
    [NonSerialized] private Transform _transform;
    [NonSerialized] internal bool _awakeCalled;
    [NonSerialized] internal bool _startCalled;
    [NonSerialized] internal bool _startQueued;
    [NonSerialized] internal bool _enabledRunning; // OnEnable ran and OnDisable has not

    public GameObject GameObject => _gameObject;
    public Transform Transform => _transform;

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set { if (_gameObject != null) _gameObject.Name = value; }
    }

    public string Tag
    {
        get => _gameObject.Tag;
        set => _gameObject.Tag = value;
    }

    public bool CompareTag(string tag) => _gameObject.CompareTag(tag);

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        _transform = go?.Transform;
    }

    /// <summary>Whether this component takes part in the running scene now.</summary>
    public virtual bool IsActiveAndEnabled => _gameObject != null && _gameObject.ActiveInHierarchy && !_destroyed;

    // lifecycle, for subclasses
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void Start() { }
    public virtual void OnDestroy() { }

    /// <summary>Engine-internal: told of its transform's pose changes (colliders and bodies); such
    /// components are also kept in their object's short list, so the watcher skips the rest.</summary>
    internal virtual bool TracksPose => false;

    /// <summary>Engine-internal: runs right after the component joins its object (templates too).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Engine-internal: after a copy has all its fields set, before any lifecycle step.</summary>
    internal virtual void OnCloned(Component original) { }

    // convenience look-ups
    public T GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class => _gameObject.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();

    public void SendMessage(string method, object arg = null, bool requireReceiver = false) =>
        _gameObject.SendMessage(method, arg, requireReceiver);

    public void SendMessageUpwards(string method, object arg = null, bool requireReceiver = false) =>
        _gameObject.SendMessageUpwards(method, arg, requireReceiver);

    public void BroadcastMessage(string method, object arg = null, bool requireReceiver = false) =>
        _gameObject.BroadcastMessage(method, arg, requireReceiver);

    internal void DestroyNow()
    {
        if (_destroyed || this is Transform) return;
        var go = _gameObject;
        if (_enabledRunning) Lifecycle.DisableComponent(this);
        RunDestroy();
        if (go != null && go._components.Remove(this)) go._componentsVersion++;
        if (TracksPose) go?.Transform.RemovePoseTracker(this);
    }

    internal void RunDestroy()
    {
        if (_destroyed) return;
        if (_enabledRunning) Lifecycle.DisableComponent(this);
        try
        {
            if (_awakeCalled) OnDestroy();
        }
        catch (Exception e) { Lifecycle.Report(this, "OnDestroy", e); }
        _destroyed = true;
        Scheduler.ForgetComponent(this);
    }

    // shorthand used across content and game code
    protected static Vector3 V(float x, float y, float z) => new(x, y, z);
}
