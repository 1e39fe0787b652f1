/*
 * Implements the scene node that ties a transform, its components and a scene together. Parent and
 * child links live in the transform, so the searches, moves and destruction here recurse through
 * Transform.GetChild. An object without a scene is a template: its flags, tag and components can
 * be set, but no lifecycle step is started for it. Changes of activity go through Lifecycle, tag
 * changes are reported to the scene, and layer changes are raised as LayerChanged. Components
 * enter through AttachComponent, except the transform, which the constructors add first.
 */
namespace Overcity.Engine;

/// <summary>A named node of a scene: a transform, a tag, a layer, an active flag and its components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// May hold components already destroyed while DestroyNow is running, which is why the look-ups
    /// test _destroyed.
    /// </summary>
    [NonSerialized] internal readonly List<Component> _components = new(4);
    /// <summary>Bumped when a component comes or goes, so lists made from the components know to look again.</summary>
    [NonSerialized] internal int _componentsVersion;
    [NonSerialized] internal Scene _scene;
    /// <summary>
    /// The object's own wish, kept even while a parent is inactive; _activeInHierarchy is the
    /// effective state that look-ups and lifecycle steps go by.
    /// </summary>
    [NonSerialized] internal bool _activeSelf = true;
    [NonSerialized] internal bool _activeInHierarchy;
    [NonSerialized] internal bool _awakeDone;
    [NonSerialized] internal int _creationOrder;
    private string _tag = "Untagged";
    private int _layer;

    /// <summary>Where the layer lies in an object, in bytes from its reference, for memory hints (see <see cref="Transform.Layout"/>).</summary>
    internal static class Layout
    {
        /// <summary>
        /// Made without running a constructor, so it joins no scene and uses up no instance id. It
        /// must stay above LayerAt, because static initialisers run in textual order.
        /// </summary>
        private static readonly GameObject Sample = (GameObject)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(GameObject));
        public static readonly int LayerAt = Prefetch.OffsetOf(Sample, ref Sample._layer);
    }

    public Transform Transform { get; }

    /// <summary>Creates an object in the scene being built or, outside a build, the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, Scene.CurrentForCreation) { }

    /// <summary>Creates an object in the given scene, or a template (no scene, never runs) when null.</summary>
    public GameObject(string name, Scene scene)
    {
        Name = name ?? "";
        Transform = new Transform();
        Transform.AttachTo(this);
        _components.Add(Transform);
        // Comes last so that the scene receives an object that already has its name and transform.
        if (scene != null) scene.AddRoot(this);
    }

    /// <summary>A template object: lives in no scene and runs nothing until it is instantiated.</summary>
    public static GameObject CreateTemplate(string name) => new(name, (Scene)null);

    /// <summary>A new object under this one, at its local origin, in this object's scene (a template under a template).</summary>
    public GameObject CreateChild(string name)
    {
        // In a scene the constructor first registers the child as a root; SetParent then moves it
        // under this object.
        var child = new GameObject(name, _scene);
        child.Transform.SetParent(Transform, false);
        return child;
    }

    /// <summary>
    /// Wraps a transform that already exists instead of making one, and joins no scene.
    /// </summary>
    internal GameObject(string name, Transform existing)
    {
        Name = name;
        Transform = existing;
        Transform.AttachTo(this);
        _components.Add(Transform);
    }

    public Scene Scene => _scene;
    public bool IsTemplate => _scene == null;

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= "Untagged";
            if (_tag == value) return;
            // Told before the field changes, with both the old and the new tag, so the scene can
            // move the object from one to the other. A template has no scene to tell.
            _scene?.RetagObject(this, _tag, value);
            _tag = value;
        }
    }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            if (_layer == value) return;
            _layer = value;
            // Raised after the write, so listeners read the new layer; setting the same layer
            // again raises nothing.
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes, so systems that filter by layer can refresh.</summary>
    [NonSerialized] internal Action<GameObject> LayerChanged;
    /// <summary>Its colliders registered with the physics, which listens to its layer once for all of them.</summary>
    [NonSerialized] internal int _registeredColliders;

    /// <summary>
    /// Ordinal, so case counts: "Player" does not match "player".
    /// </summary>
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>
    /// The live list, transform included, not a snapshot: it changes as components come and go.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        if (_scene == null) return;
        var parent = Transform.Parent;
        // A root takes its scene's IsLive in place of a parent's state. Setting a child active
        // under an inactive parent passes true && false, so it stays inactive while _activeSelf
        // remembers true.
        bool parentActive = parent == null ? _scene.IsLive : parent.GameObject._activeInHierarchy;
        Lifecycle.PropagateActive(this, parentActive && value);
    }

    // --- components ---

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Also catches a null type, for which IsAssignableFrom returns false.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("an object has exactly one transform");
        var c = (Component)Activator.CreateInstance(type);
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Shared by both AddComponent forms and the cloner. The order matters: Attach comes first so
    /// that OnAttached can reach the object and its transform, and the lifecycle comes last, when
    /// the component is fully registered. On a template or an inactive object no lifecycle step
    /// runs here.
    /// </summary>
    internal void AttachComponent(Component c, bool runLifecycle = true)
    {
        c.Attach(this);
        _components.Add(c);
        _componentsVersion++;
        if (c.TracksPose) Transform.AddPoseTracker(c);
        c.OnAttached();
        if (runLifecycle && _scene != null && _activeInHierarchy) Lifecycle.ComponentAddedWhileActive(c);
    }

    /// <summary>
    /// Returns the first match in the order of adding, or null. T may be an interface, as only a
    /// reference type is required.
    /// </summary>
    public T GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        // On a type parameter this is a plain reference test, not EngineObject's operator;
        // GetComponent has already passed over destroyed components.
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>
    /// Empties the caller's list before filling it, so one list can be reused without a new
    /// allocation per call.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    /// <summary>
    /// Searches depth first, own components before children. Templates are let through because they
    /// are not active in any hierarchy and would otherwise find nothing. An inactive object skips
    /// just its own components; its children are judged by their own state.
    /// </summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    /// <summary>
    /// Appends without clearing, since the recursion shares one list that the public caller has
    /// emptied. An inactive object ends its whole branch unless inactive ones are included.
    /// </summary>
    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !go._activeInHierarchy && !go.IsTemplate) return;
        foreach (var c in go._components)
            if (c is T t && !c._destroyed) results.Add(t);
        var tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++) CollectInChildren(tr.GetChild(i).GameObject, includeInactive, results);
    }

    /// <summary>
    /// Starts with this object itself, then climbs to the root; active flags play no part.
    /// </summary>
    public T GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // --- messages ---

    public void SendMessage(string method, object arg = null, bool requireReceiver = false) =>
        Messages.Send(this, method, arg, requireReceiver);

    public void SendMessageUpwards(string method, object arg = null, bool requireReceiver = false) =>
        Messages.SendUpwards(this, method, arg, requireReceiver);

    public void BroadcastMessage(string method, object arg = null, bool requireReceiver = false) =>
        Messages.Broadcast(this, method, arg, requireReceiver);

    // --- look-ups in the active scene ---

    public static GameObject Find(string name) => SceneManager.ActiveScene?.Find(name);
    public static GameObject FindWithTag(string tag) => SceneManager.ActiveScene?.FindWithTag(tag);
    /// <summary>
    /// Gives an empty array when there is no active scene, whereas the two single look-ups give
    /// null.
    /// </summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        SceneManager.ActiveScene?.FindAllWithTag(tag) ?? Array.Empty<GameObject>();

    /// <summary>
    /// Moves the object and its subtree; a null target turns them into templates. The early return
    /// skips the children too, so a tree is expected to share one scene. Nothing is adopted as a
    /// root here, which leaves root registration to the caller.
    /// </summary>
    internal void MoveToScene(Scene target)
    {
        if (_scene == target) return;
        _scene?.RemoveObject(this);
        if (target != null) target.Adopt(this, asRoot: false);
        else _scene = null;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.MoveToScene(target);
    }

    internal void DestroyNow()
    {
        if (_destroyed) return;
        // children first, so their disable steps see a live parent
        var t = Transform;
        // Counts down because each child detaches itself from this transform as it is destroyed,
        // which would shift the indices of a forward loop.
        for (int i = t.ChildCount - 1; i >= 0; i--) t.GetChild(i).GameObject.DestroyNow();
        // Disable steps run for this object while its components still count as alive, before any
        // OnDestroy.
        if (_activeInHierarchy && _scene != null) Lifecycle.PropagateActive(this, false);
        // Runs backwards, so the transform, added first, is destroyed last and the OnDestroy of
        // the other components can still use it. RunDestroy leaves the list itself unchanged.
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (!c._destroyed) c.RunDestroy();
        }
        t.DetachFromParentForDestroy();
        _scene?.RemoveObject(this);
        // Set last: until then the object does not compare equal to null, so the disable and
        // destroy steps above can still use it.
        _destroyed = true;
    }
}
