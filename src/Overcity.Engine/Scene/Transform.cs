using System.Numerics;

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

    [NonSerialized] private Transform _parent;
    [NonSerialized] internal readonly List<Transform> _children = new(2);
    // the list's count, kept on the transform: marking a hierarchy dirty stops at a leaf (a body
    // part's mesh) without reaching for its empty list
    [NonSerialized] private int _childCount;

    [NonSerialized] private bool _worldDirty = true;
    [NonSerialized] private Vector3 _worldPosition;
    [NonSerialized] private Quaternion _worldRotation = Quaternion.Identity;
    [NonSerialized] private Vector3 _lossyScale = Vector3.One;
    [NonSerialized] private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    /// <summary>Set whenever the world pose changes; systems that mirror poses (physics) clear it.</summary>
    [NonSerialized] public bool HasChanged = true;

    /// <summary>Bumped on every change of this transform's world pose.</summary>
    [NonSerialized] public int Version;

    /// <summary>Told of every world-pose change, so a system can keep a list of what moved instead of scanning everything.</summary>
    [NonSerialized] internal ITransformWatcher Watcher;

    // the object's components that follow this pose (colliders, bodies), in component order: kept
    // here, next to what the watcher is handed, rather than one object further away
    [NonSerialized] internal Component[] _poseTrackers;
    [NonSerialized] internal int _poseTrackerCount;

    internal void AddPoseTracker(Component c)
    {
        if (_poseTrackers == null) _poseTrackers = new Component[2];
        else if (_poseTrackerCount == _poseTrackers.Length) Array.Resize(ref _poseTrackers, 2 * _poseTrackerCount);
        _poseTrackers[_poseTrackerCount++] = c;
    }

    internal void RemovePoseTracker(Component c)
    {
        int i = _poseTrackers == null ? -1 : Array.IndexOf(_poseTrackers, c, 0, _poseTrackerCount);
        if (i < 0) return;
        _poseTrackerCount--;
        Array.Copy(_poseTrackers, i + 1, _poseTrackers, i, _poseTrackerCount - i);
        _poseTrackers[_poseTrackerCount] = null;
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

    public int ChildCount => _children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"{Name} has {_children.Count} children, asked for {index}");
        return _children[index];
    }

    public int GetSiblingIndex() => _parent == null ? (GameObject?.Scene?.RootIndexOf(GameObject) ?? 0) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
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
            foreach (var c in t._children) if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of every descendant for a name.</summary>
    public Transform FindDeep(string name)
    {
        foreach (var c in _children)
        {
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
        else scene?.RemoveRoot(go);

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
        if (_parent != null) _parent.RemoveChild(this);
        _parent = null;
    }

    internal void AddChildRaw(Transform child)
    {
        child._parent = this;
        AddChild(child);
        child.MarkDirty();
    }

    private void AddChild(Transform child)
    {
        _children.Add(child);
        _childCount = _children.Count;
    }

    private void RemoveChild(Transform child)
    {
        _children.Remove(child);
        _childCount = _children.Count;
    }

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
        HasChanged = true;
        Version++;
        Watcher?.TransformChanged(this);
        if (_worldDirty) return; // descendants of a dirty transform are dirty already
        _worldDirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        if (_childCount == 0) return;
        var list = _children;
        for (int i = 0; i < list.Count; i++) list[i].MarkDirty();
    }

    private void Refresh()
    {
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
            parent.Refresh();
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
            _worldPosition = Vector3.Transform(_localPosition, parent._localToWorld);
        }
        var local = UnitScale() ? RotateTranslate(_localRotation, _localPosition)
            : Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        _localToWorld = parent is null ? local : local * parent._localToWorld;
        _worldDirty = false;
    }

    // most transforms (bones, body parts) have no scale of their own: their local matrix is the rotation
    // with the position as its last row, without the two products (finite values only, as those are
    // what the products give exactly)
    private bool UnitScale() =>
        _localScale == Vector3.One
        && float.IsFinite(_localPosition.X + _localPosition.Y + _localPosition.Z)
        && float.IsFinite(_localRotation.X + _localRotation.Y + _localRotation.Z + _localRotation.W);

    /// <summary>
    /// Scale(1) × Rotation × Translation, number for number: every product there is by 1 or 0, and each
    /// entry has at most one term that is not zero, so the entries are the rotation's and the position's
    /// with zeros made positive (what adding the products' zeros does), which + 0 does here.
    /// </summary>
    private static Matrix4x4 RotateTranslate(Quaternion q, Vector3 p)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        m.M11 += 0f; m.M12 += 0f; m.M13 += 0f;
        m.M21 += 0f; m.M22 += 0f; m.M23 += 0f;
        m.M31 += 0f; m.M32 += 0f; m.M33 += 0f;
        m.M41 = p.X + 0f; m.M42 = p.Y + 0f; m.M43 = p.Z + 0f;
        return m;
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
