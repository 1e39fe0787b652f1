using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Overcity.Engine;

public enum Space { World, Self }

/// <summary>Receives a transform's world-pose changes (including those inherited from parents).</summary>
internal interface ITransformWatcher
{
    void TransformChanged(Transform t);
}

/// <summary>
/// Position, rotation and scale of an object, relative to its parent, with ordered children.
/// World values are cached and recomputed lazily after a change up the hierarchy.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // what marking a hierarchy dirty and its watcher read and write, declared together so that the
    // runtime puts them side by side (references first, then the counts)
    [NonSerialized] private Transform _firstEager;
    [NonSerialized] private Transform _nextEager;
    [NonSerialized] private ITransformWatcher _watcher;
    // the object's components that follow this pose (colliders, bodies), in component order: the
    // first two here, next to what the watcher is handed, rather than in an object further away
    // (a limb has its body and its collider), the others in _moreTrackers
    [NonSerialized] internal Component _tracker0;
    [NonSerialized] internal Component _tracker1;
    [NonSerialized] private int _version;
    // how many times this transform has passed a change on to its children (see Version)
    [NonSerialized] private int _passedOn;
    [NonSerialized] internal int _poseTrackerCount;
    // bit i set when tracker i of the first two is a rigid body: the watcher tells a body from a
    // collider without reading the component's type, on a line of it that it would not touch otherwise
    [NonSerialized] internal int _bodyTrackers;
    [NonSerialized] private bool _worldDirty = true;
    [NonSerialized] private bool _hasChanged = true;
    [NonSerialized] private bool _lazy;

    [NonSerialized] internal Component[] _moreTrackers;
    [NonSerialized] private Transform _parent;
    // children in sibling order, the first _childCount of the array (room for two from the start, as
    // before: a first child taken during play makes no garbage)
    [NonSerialized] private Transform[] _children = new Transform[2];
    // a lazy transform's parent's _passedOn when it was last brought up to date
    [NonSerialized] private int _seenPassedOn;
    [NonSerialized] private int _childCount;
    // where this transform is in its parent's children (meaningless at the root)
    [NonSerialized] private int _siblingIndex;
    // bumped here and on every transform above whenever an eager chain or the trackers at or below this one change:
    // the list of the walk (below) stays good while the count is the one it was made at
    [NonSerialized] private int _chainEdits;
    [NonSerialized] private Component[] _walk;
    [NonSerialized] private int _walkTransforms;
    [NonSerialized] private int _walkBodies;
    [NonSerialized] private int _walkCount;
    [NonSerialized] private int _walkEdits = -1;

    [NonSerialized] private Vector3 _worldPosition;
    [NonSerialized] private Quaternion _worldRotation = Quaternion.Identity;
    [NonSerialized] private Vector3 _lossyScale = Vector3.One;
    [NonSerialized] private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    /// <summary>
    /// Where stretches of a transform lie, in bytes from its reference (the runtime's layout), for memory
    /// hints: a hint taken from a field's address would read the object first (the null test), the very
    /// line it asks for.
    /// </summary>
    internal static class Layout
    {
        private static readonly Transform Sample = (Transform)RuntimeHelpers.GetUninitializedObject(typeof(Transform));
        // the local and world pose (the runtime puts these struct fields last, in order)
        public static readonly int PoseStart = Prefetch.OffsetOf(Sample, ref Sample._localPosition);
        public static readonly int PoseEnd = Prefetch.OffsetOf(Sample, ref Sample._localToWorld) + Unsafe.SizeOf<Matrix4x4>();
        // what marking it dirty and its watcher read and write
        public static readonly int MarkingFrom = Prefetch.OffsetOf(Sample, ref Sample._destroyed);
        public static readonly int MarkingTo = Prefetch.OffsetOf(Sample, ref Sample._bodyTrackers) + 1;
    }

    /// <summary>Set whenever the world pose changes; systems that mirror poses (physics) clear it.</summary>
    public bool HasChanged
    {
        get => _hasChanged || (_lazy && _parent._passedOn != _seenPassedOn);
        set { CatchUp(); _hasChanged = value; }
    }

    /// <summary>Bumped on every change of this transform's world pose.</summary>
    /// <remarks>
    /// A change passed down the hierarchy bumps each transform it reaches (it stops below a transform
    /// whose world pose is stale already). A leaf nobody watches is not visited: its count is its own
    /// plus the changes its parent passed on since it last looked.
    /// </remarks>
    public int Version => _lazy ? _version + (_parent._passedOn - _seenPassedOn) : _version;

    /// <summary>Told of every world-pose change, so a system can keep a list of what moved instead of scanning everything.</summary>
    internal ITransformWatcher Watcher
    {
        get => _watcher;
        set
        {
            _watcher = value;
            UpdateLaziness();
        }
    }

    internal Component PoseTracker(int i) => i == 0 ? _tracker0 : i == 1 ? _tracker1 : _moreTrackers[i - 2];

    private void SetPoseTracker(int i, Component c)
    {
        ChainEdited();
        if (i < 2)
        {
            if (i == 0) _tracker0 = c; else _tracker1 = c;
            if (c is Rigidbody) _bodyTrackers |= 1 << i; else _bodyTrackers &= ~(1 << i);
        }
        else
        {
            if (_moreTrackers == null) _moreTrackers = new Component[2];
            else if (i - 2 == _moreTrackers.Length) Array.Resize(ref _moreTrackers, 2 * _moreTrackers.Length);
            _moreTrackers[i - 2] = c;
        }
    }

    internal void AddPoseTracker(Component c) => SetPoseTracker(_poseTrackerCount++, c);

    internal void RemovePoseTracker(Component c)
    {
        int i = 0;
        while (i < _poseTrackerCount && !ReferenceEquals(PoseTracker(i), c)) i++;
        if (i == _poseTrackerCount) return;
        _poseTrackerCount--;
        for (; i < _poseTrackerCount; i++) SetPoseTracker(i, PoseTracker(i + 1));
        SetPoseTracker(_poseTrackerCount, null);
    }

    internal void AttachTo(GameObject go) => Attach(go);

    // --- hierarchy ---

    public Transform Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _childCount;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_childCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"{Name} has {_childCount} children, asked for {index}");
        return _children[index];
    }

    public int GetSiblingIndex() => _parent == null ? (GameObject?.Scene?.RootIndexOf(GameObject) ?? 0) : _parent.IndexOfChild(this);

    public void SetSiblingIndex(int index)
    {
        var p = _parent;
        if (p == null) return;
        int from = p.IndexOfChild(this);
        if (from < 0) return;
        int to = Math.Clamp(index, 0, p._childCount - 1);
        if (from == to) return;
        if (!_lazy) p.UnlinkEager(this, from);
        var a = p._children;
        if (from < to) for (int i = from; i < to; i++) { a[i] = a[i + 1]; a[i]._siblingIndex = i; }
        else for (int i = from; i > to; i--) { a[i] = a[i - 1]; a[i]._siblingIndex = i; }
        a[to] = this;
        _siblingIndex = to;
        if (!_lazy) p.LinkEager(this, to);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by name; "a/b" walks a path of direct children.</summary>
    public Transform Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            for (int i = 0; i < t._childCount; i++)
            {
                var c = t._children[i];
                if (c.GameObject.Name == part) { next = c; break; }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of every descendant for a name.</summary>
    public Transform FindDeep(string name)
    {
        for (int i = 0; i < _childCount; i++)
        {
            var c = _children[i];
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public void SetParent(Transform parent) => SetParent(parent, true);

    public void SetParent(Transform parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException("cannot parent a transform under its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var go = GameObject;
        var scene = go.Scene;
        if (_parent != null) _parent.RemoveChild(this);
        else
        {
            // a destroyed parent counts as none, but lets go of the child all the same
            _parent?.RemoveChild(this);
            scene?.RemoveRoot(go);
        }

        _parent = parent;
        if (parent != null)
        {
            parent.AddChild(this);
            var ps = parent.GameObject.Scene;
            if (ps != scene) go.MoveToScene(ps);
        }
        else go.Scene?.AddRootExisting(go);

        if (worldPositionStays)
        {
            var pr = parent == null ? Quaternion.Identity : parent.Rotation;
            var pscale = parent == null ? Vector3.One : parent.LossyScale;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
            _localScale = new Vector3(SafeDiv(ws.X, pscale.X), SafeDiv(ws.Y, pscale.Y), SafeDiv(ws.Z, pscale.Z));
            _localPosition = parent == null ? wp : parent.InverseTransformPoint(wp);
        }
        MarkDirty();

        if (go.Scene != null)
        {
            bool parentActive = parent == null ? go.Scene.IsLive : parent.GameObject.ActiveInHierarchy;
            Lifecycle.PropagateActive(go, parentActive && go.ActiveSelf);
        }
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?.RemoveChild(this);
        _parent = null;
    }

    internal void AddChildRaw(Transform child)
    {
        child._parent = this;
        AddChild(child);
        child.MarkDirty();
    }

    // the child's _parent is this already
    private void AddChild(Transform child)
    {
        if (_childCount == _children.Length) Array.Resize(ref _children, 2 * _childCount);
        child._siblingIndex = _childCount;
        _children[_childCount++] = child;
        BecomeEager();
        // a transform out of a hierarchy is eager
        if (child._childCount == 0 && child._watcher is null)
        {
            child._seenPassedOn = _passedOn;
            child._lazy = true;
        }
        else LinkEager(child, _childCount - 1);
    }

    // the child's _parent is still this
    private void RemoveChild(Transform child)
    {
        int i = IndexOfChild(child);
        if (i < 0) return;
        if (child._lazy)
        {
            child.CatchUp();
            child._lazy = false;
        }
        else UnlinkEager(child, i);
        _childCount--;
        for (; i < _childCount; i++)
        {
            _children[i] = _children[i + 1];
            _children[i]._siblingIndex = i;
        }
        _children[_childCount] = null;
        if (_childCount == 0) UpdateLaziness();
    }

    private int IndexOfChild(Transform child)
    {
        int i = child._siblingIndex;
        return ReferenceEquals(child._parent, this) && i < _childCount && ReferenceEquals(_children[i], child) ? i : -1;
    }

    // --- which transforms a change visits ---
    //
    // A change of world pose is passed down to every descendant whose pose is not stale yet, bumping
    // its version and telling its watcher. Leaves without a watcher (meshes on bones, wheels, markers:
    // half of a person's transforms) are "lazy": the walk leaves them out and they work out what it
    // would have done to them from their parent's _passedOn count when read. The others ("eager")
    // are linked in sibling order through _firstEager/_nextEager, so the walk touches nothing else.

    private void UpdateLaziness()
    {
        if (_childCount == 0 && _watcher is null && _parent is not null && _parent.IndexOfChild(this) >= 0) BecomeLazy();
        else BecomeEager();
    }

    // an eager transform in a hierarchy is in its parent's chain
    private void BecomeLazy()
    {
        if (_lazy) return;
        _parent.UnlinkEager(this, _siblingIndex);
        _seenPassedOn = _parent._passedOn;
        _lazy = true;
    }

    private void BecomeEager()
    {
        if (!_lazy) return;
        CatchUp();
        _lazy = false;
        _parent.LinkEager(this, _parent.IndexOfChild(this));
    }

    /// <summary>Takes into a lazy transform's own fields what its parent passed on since it last looked.</summary>
    private void CatchUp()
    {
        if (!_lazy) return;
        int passed = _parent._passedOn;
        if (passed == _seenPassedOn) return;
        _version += passed - _seenPassedOn;
        _seenPassedOn = passed;
        _hasChanged = true;
        _worldDirty = true;
    }

    // puts an eager child (at index in the children) into the chain, after the eager children before it
    private void LinkEager(Transform child, int index)
    {
        ChainEdited();
        var prev = EagerBefore(index);
        var next = prev is null ? _firstEager : prev._nextEager;
        child._nextEager = next;
        if (prev is null) _firstEager = child; else prev._nextEager = child;
    }

    // takes the eager child at index in the children out of the chain
    private void UnlinkEager(Transform child, int index)
    {
        ChainEdited();
        var prev = EagerBefore(index);
        if (prev is null) _firstEager = child._nextEager; else prev._nextEager = child._nextEager;
        child._nextEager = null;
    }

    // the chain holds the eager children in sibling order, so the one before a child is the nearest
    // eager sibling before it (found from the children rather than kept: a reference fewer on every
    // transform, before the counts the marking reads)
    private Transform EagerBefore(int index)
    {
        for (int i = index - 1; i >= 0; i--)
            if (!_children[i]._lazy) return _children[i];
        return null;
    }

    private void ChainEdited()
    {
        for (var t = this; t is not null; t = t._parent) t._chainEdits++;
    }

    // --- asking for a walk's memory ahead ---
    //
    // The walk finds each transform through the one before it, so at ten times the crowd it waits on
    // memory once per transform, one wait after the other, and the watcher once per body and collider
    // it queues. A caller that knows it is about to move a transform (the physics write-back, a body
    // ahead) asks for all of them at once from this list. A hint only: the walk itself stays as it is.

    /// <summary>
    /// What a change of this transform's pose visits: the transforms (this one, then the eager ones
    /// below it in walk order), then the pose trackers of those that are bodies, then the others.
    /// </summary>
    internal ReadOnlySpan<Component> MarkingWalk(out int transforms, out int bodies)
    {
        if (_walkEdits != _chainEdits) ListMarkingWalk();
        transforms = _walkTransforms;
        bodies = _walkBodies;
        return new ReadOnlySpan<Component>(_walk, 0, _walkCount);
    }

    private void ListMarkingWalk()
    {
        int n = 0, trackers = 0;
        for (var t = this; t is not null; t = NextInWalk(t))
        {
            n++;
            trackers += t._poseTrackerCount;
        }
        if (_walk is null || _walk.Length < n + trackers)
        {
            // room for every transform below, eager or not, and their trackers as a person's or a
            // car's have them: an object coming into play turns its watched leaves eager and takes
            // its trackers, and the list it was given while loading should not be made again then
            int room = Math.Max(n + trackers, 3 * (1 + CountBelow(this)));
            _walk = new Component[room];
        }
        int k = 0;
        for (var t = this; t is not null; t = NextInWalk(t)) _walk[k++] = t;
        for (int pass = 0; pass < 2; pass++)
        {
            // the bodies first (pass 0), then the colliders and anything else
            for (int i = 0; i < n; i++)
            {
                var t = Unsafe.As<Transform>(_walk[i]);
                for (int j = 0; j < t._poseTrackerCount; j++)
                {
                    bool body = j < 2 ? (t._bodyTrackers & (1 << j)) != 0 : t._moreTrackers[j - 2] is Rigidbody;
                    if (body == (pass == 0)) _walk[k++] = t.PoseTracker(j);
                }
            }
            if (pass == 0) _walkBodies = k - n;
        }
        if (k < _walkCount) Array.Clear(_walk, k, _walkCount - k);
        _walkTransforms = n;
        _walkCount = k;
        _walkEdits = _chainEdits;
    }

    // the next eager transform after t in this one's walk (depth first, children in sibling order)
    private Transform NextInWalk(Transform t)
    {
        if (t._firstEager is not null) return t._firstEager;
        for (; t is not null && !ReferenceEquals(t, this); t = t._parent)
            if (t._nextEager is not null) return t._nextEager;
        return null;
    }

    private static int CountBelow(Transform t)
    {
        int n = t._childCount;
        for (int i = 0; i < t._childCount; i++) n += CountBelow(t._children[i]);
        return n;
    }

    /// <summary>Asks for the lines of a transform that marking it dirty and its watcher read and write.</summary>
    /// <remarks>By offsets, not the fields' addresses, so that asking does not read the transform first.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void AskForMarking(Transform t) => Prefetch.Bytes(t, Layout.MarkingFrom, Layout.MarkingTo);

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    // --- local pose ---

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    /// <summary>
    /// Sets the local rotation unless it is already exactly that (bit for bit): a pose that does not
    /// change is not reported, so neither this transform nor anything below it counts as moved.
    /// </summary>
    internal void SetLocalRotationIfChanged(Quaternion rotation) => SetNormalizedLocalRotationIfChanged(Quaternion.Normalize(rotation));

    /// <summary>The same for a rotation normalised already (normalising again could change its last bits).</summary>
    internal void SetNormalizedLocalRotationIfChanged(Quaternion q)
    {
        if (SameBits(q, _localRotation)) return;
        _localRotation = q;
        MarkDirty();
    }

    /// <summary>Sets the local position unless it is already exactly that (see <see cref="SetLocalRotationIfChanged"/>).</summary>
    internal void SetLocalPositionIfChanged(Vector3 position)
    {
        if (SameBits(position, _localPosition)) return;
        _localPosition = position;
        MarkDirty();
    }

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    // --- world pose ---

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = _parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = q;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
        }
        MarkDirty();
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Quaternion.Normalize(FromTo(Vector3.UnitX, value));
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Quaternion.Normalize(FromTo(Vector3.UnitY, value));
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from); to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    // --- conversions ---

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Refresh();
        var local = Vector3.Transform(p - _worldPosition, Quaternion.Conjugate(_worldRotation));
        return new Vector3(SafeDiv(local.X, _lossyScale.X), SafeDiv(local.Y, _lossyScale.Y), SafeDiv(local.Z, _lossyScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(Rotation));

    /// <summary>Like a point conversion without translation: rotation and scale apply.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.Transform(v * LossyScale, Rotation);

    public Vector3 InverseTransformVector(Vector3 v)
    {
        var local = InverseTransformDirection(v);
        var s = LossyScale;
        return new Vector3(SafeDiv(local.X, s.X), SafeDiv(local.Y, s.Y), SafeDiv(local.Z, s.Z));
    }

    // --- motion ---

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.Self) Position += TransformDirection(delta);
        else Position += delta;
    }

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Quat.Euler(eulerDegrees);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(space == Space.Self ? axis : axis), degrees * MathF.PI / 180f);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        var pos = Position;
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    // --- cache ---

    private void MarkDirty()
    {
        if (_lazy)
        {
            // a leaf nobody watches: nothing below it, nobody to tell
            CatchUp();
            _hasChanged = true;
            _version++;
            _worldDirty = true;
            return;
        }
        _hasChanged = true;
        _version++;
        // the walk below reads the first child next (its marking fields span three lines): its miss
        // overlaps the watcher's (a hint only)
        if (!_worldDirty) Prefetch.Lines(_firstEager, 3);
        _watcher?.TransformChanged(this);
        if (_worldDirty) return; // descendants of a dirty transform are dirty already
        _worldDirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        // the lazy children count this; the eager ones are walked, each one's next sibling asked for
        // before its subtree, so the chain's misses overlap instead of coming one after the other
        _passedOn++;
        for (var c = _firstEager; c is not null; c = c._nextEager)
        {
            Prefetch.Lines(c._nextEager, 3);
            c.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (_lazy) CatchUp();
        if (!_worldDirty) return;
        // a destroyed parent counts as none, as everywhere (written out: this runs for every bone)
        var parent = _parent is null || _parent._destroyed ? null : _parent;
        if (parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // a clean parent needs no call (and one with children is never lazy)
            if (parent._worldDirty || parent._lazy) parent.Refresh();
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
            _worldPosition = Vector3.Transform(_localPosition, parent._localToWorld);
        }
        if (UnitScale())
            RotateTranslate(ref Rows.Of(ref _localToWorld), _localRotation, _localPosition, parent);
        else
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            _localToWorld = parent is null ? local : local * parent._localToWorld;
        }
        _worldDirty = false;
    }

    /// <summary>A local point in the world, the world rotation and the lossy scale, brought up to date once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void WorldParts(Vector3 localPoint, out Vector3 point, out Quaternion rotation, out Vector3 lossyScale)
    {
        Refresh();
        point = Vector3.Transform(localPoint, _localToWorld);
        rotation = _worldRotation;
        lossyScale = _lossyScale;
    }

    // a matrix seen as its four rows, so each row is made in a register and stored whole: built number
    // by number in a temporary and read back as rows, the reads wait for the stores to drain
    private struct Rows
    {
        public Vector4 X, Y, Z, W;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static ref Rows Of(ref Matrix4x4 m) => ref Unsafe.As<Matrix4x4, Rows>(ref m);

        // a row times the matrix: the operations, in their order, that the matrix product does for each
        // of its rows (read from the rows in place, not from a copy of the matrix)
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly Vector4 Times(Vector4 row)
        {
            var v = row.AsVector128();
            var r = X.AsVector128() * v.GetElement(0);
            r = Vector128.MultiplyAddEstimate(Y.AsVector128(), Vector128.Create(v.GetElement(1)), r);
            r = Vector128.MultiplyAddEstimate(Z.AsVector128(), Vector128.Create(v.GetElement(2)), r);
            r = Vector128.MultiplyAddEstimate(W.AsVector128(), Vector128.Create(v.GetElement(3)), r);
            return r.AsVector4();
        }
    }

    // most transforms (bones, body parts) have no scale of their own: their local matrix is the rotation
    // with the position as its last row, without the two products (finite values only, as those are
    // what the products give exactly)
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool UnitScale() =>
        _localScale == Vector3.One
        && float.IsFinite(_localPosition.X + _localPosition.Y + _localPosition.Z)
        && float.IsFinite(_localRotation.X + _localRotation.Y + _localRotation.Z + _localRotation.W);

    /// <summary>
    /// Scale(1) × Rotation × Translation, number for number: every product there is by 1 or 0, and each
    /// entry has at most one term that is not zero, so the entries are the rotation's and the position's
    /// with zeros made positive (what adding the products' zeros does), which + 0 does here. Then times
    /// the parent's matrix when there is one, row by row as the product does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RotateTranslate(ref Rows m, Quaternion q, Vector3 p, Transform parent)
    {
        // the rotation's entries as the library makes them from a quaternion
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X;
        float wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        var x = new Vector4(1f - 2f * (yy + zz), 2f * (xy + wz), 2f * (xz - wy), 0f) + Vector4.Zero;
        var y = new Vector4(2f * (xy - wz), 1f - 2f * (zz + xx), 2f * (yz + wx), 0f) + Vector4.Zero;
        var z = new Vector4(2f * (xz + wy), 2f * (yz - wx), 1f - 2f * (yy + xx), 0f) + Vector4.Zero;
        var w = new Vector4(p, 1f) + Vector4.Zero;
        if (parent is null)
        {
            m.X = x; m.Y = y; m.Z = z; m.W = w;
            return;
        }
        ref readonly var pm = ref Rows.Of(ref parent._localToWorld);
        m.X = pm.Times(x); m.Y = pm.Times(y); m.Z = pm.Times(z); m.W = pm.Times(w);
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
