using System.Numerics;
using System.Runtime.Intrinsics;

namespace Overcity.Engine;

/// <summary>Visits the leaves a ray reaches; may shorten the ray to prune farther leaves.</summary>
internal interface IRayVisitor
{
    void Visit(Collider c, ref float maxDistance);
}

/// <summary>
/// Dynamic bounding-volume tree over collider bounds, used by every query and by trigger tests.
/// Leaves carry fattened boxes so small motions do not touch the tree.
/// </summary>
internal sealed class AabbTree
{
    private struct Node
    {
        public Vector3 Min, Max;
        public int Parent, Left, Right, Height;
        // layer bits of the leaf, or of every leaf below: a query on other layers skips the subtree
        public int Layers;
        public Collider Item;
        public readonly bool IsLeaf => Left < 0;
    }

    private const float Margin = 0.1f;
    private Node[] _nodes = new Node[64];
    private int _root = -1;
    private int _free = -1;
    private int _count;
    private int[] _stack = new int[256];
    private float[] _entry = new float[256];

    public int Count => _count;
    /// <summary>Leaves added or re-placed since the last rebuild.</summary>
    public int Churn { get; private set; }
    private int _moves;

    private int Allocate()
    {
        if (_free < 0)
        {
            int old = _nodes.Length;
            Array.Resize(ref _nodes, old * 2);
            for (int i = _nodes.Length - 1; i >= old; i--) { _nodes[i].Parent = _free; _nodes[i].Height = -1; _free = i; }
        }
        int id = _free;
        _free = _nodes[id].Parent;
        _nodes[id] = new Node { Parent = -1, Left = -1, Right = -1, Height = 0 };
        return id;
    }

    private void Release(int id)
    {
        _nodes[id].Item = null;
        _nodes[id].Height = -1;
        _nodes[id].Parent = _free;
        _free = id;
    }

    /// <summary>
    /// Room for this many nodes without growing during play. The new nodes join the end of the free
    /// list in the order growing would hand them out, so every later insert gets the node it would have.
    /// </summary>
    public void Reserve(int nodes)
    {
        int old = _nodes.Length;
        if (nodes <= old) return;
        int want = old;
        while (want < nodes) want *= 2;
        Array.Resize(ref _nodes, want);
        int tail = _free;
        while (tail >= 0 && _nodes[tail].Parent >= 0) tail = _nodes[tail].Parent;
        int next = -1;
        for (int i = want - 1; i >= old; i--) { _nodes[i].Parent = next; _nodes[i].Height = -1; next = i; }
        if (tail < 0) _free = next;
        else _nodes[tail].Parent = next;
        _rebuildIds = new int[want];
        _rebuildKeys = new float[want];
    }

    public AabbTree()
    {
        for (int i = _nodes.Length - 1; i >= 0; i--) { _nodes[i].Parent = _free; _nodes[i].Height = -1; _free = i; }
    }

    public int Insert(Collider item, in Bounds b, int layers)
    {
        int leaf = Allocate();
        var m = new Vector3(Margin);
        _nodes[leaf].Min = b.Min - m;
        _nodes[leaf].Max = b.Max + m;
        _nodes[leaf].Item = item;
        _nodes[leaf].Layers = layers;
        InsertLeaf(leaf);
        _count++;
        Churn++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        if (leaf < 0) return;
        RemoveLeaf(leaf);
        Release(leaf);
        _count--;
    }

    /// <summary>Moves a leaf; returns false when its fat box still holds the new bounds.</summary>
    public bool Move(int leaf, in Bounds b)
    {
        if (Contains(leaf, b)) return false;
        RemoveLeaf(leaf);
        SetMovingBox(leaf, b);
        InsertLeaf(leaf);
        if ((++_moves & 3) == 0) Churn++; // moves spoil the tree more slowly than inserts
        return true;
    }

    /// <summary>True when the leaf's fat box still holds the bounds.</summary>
    public bool Contains(int leaf, in Bounds b)
    {
        var min = b.Min; var max = b.Max;
        ref var n = ref _nodes[leaf];
        return n.Min.X <= min.X && n.Min.Y <= min.Y && n.Min.Z <= min.Z &&
            n.Max.X >= max.X && n.Max.Y >= max.Y && n.Max.Z >= max.Z;
    }

    public Collider ItemOf(int leaf) => _nodes[leaf].Item;
    public int LayersOf(int leaf) => _nodes[leaf].Layers;

    /// <summary>A leaf's object changed layer: the bits of the leaf and its ancestors follow.</summary>
    public void SetLayers(int leaf, int layers)
    {
        if (_nodes[leaf].Layers == layers) return;
        _nodes[leaf].Layers = layers;
        for (int i = _nodes[leaf].Parent; i >= 0; i = _nodes[i].Parent)
            _nodes[i].Layers = _nodes[_nodes[i].Left].Layers | _nodes[_nodes[i].Right].Layers;
    }

    /// <summary>Inserts a leaf that is known to move: it gets the moving margin at once.</summary>
    public int InsertMoving(Collider item, in Bounds b, int layers)
    {
        int leaf = Allocate();
        SetMovingBox(leaf, b);
        _nodes[leaf].Item = item;
        _nodes[leaf].Layers = layers;
        InsertLeaf(leaf);
        _count++;
        Churn++;
        return leaf;
    }

    // moving things get a larger margin so they do not re-enter the tree every step
    private void SetMovingBox(int leaf, in Bounds b)
    {
        var m = new Vector3(Margin) + (b.Max - b.Min) * 0.1f;
        _nodes[leaf].Min = b.Min - m;
        _nodes[leaf].Max = b.Max + m;
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    private void InsertLeaf(int leaf)
    {
        if (_root < 0) { _root = leaf; _nodes[leaf].Parent = -1; return; }
        var lmin = _nodes[leaf].Min; var lmax = _nodes[leaf].Max;
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            int l = _nodes[index].Left, r = _nodes[index].Right;
            float area = Area(_nodes[index].Min, _nodes[index].Max);
            float combined = Area(Vector3.Min(_nodes[index].Min, lmin), Vector3.Max(_nodes[index].Max, lmax));
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float costL = Cost(l, lmin, lmax) + inherit;
            float costR = Cost(r, lmin, lmax) + inherit;
            if (cost < costL && cost < costR) break;
            index = costL < costR ? l : r;
        }
        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int newParent = Allocate();
        _nodes[newParent].Parent = oldParent;
        _nodes[newParent].Min = Vector3.Min(lmin, _nodes[sibling].Min);
        _nodes[newParent].Max = Vector3.Max(lmax, _nodes[sibling].Max);
        _nodes[newParent].Height = _nodes[sibling].Height + 1;
        _nodes[newParent].Layers = _nodes[sibling].Layers | _nodes[leaf].Layers;
        _nodes[newParent].Left = sibling;
        _nodes[newParent].Right = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent < 0) _root = newParent;
        else if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = newParent;
        else _nodes[oldParent].Right = newParent;
        Refit(_nodes[leaf].Parent);
    }

    private float Cost(int node, Vector3 lmin, Vector3 lmax)
    {
        var mn = Vector3.Min(_nodes[node].Min, lmin);
        var mx = Vector3.Max(_nodes[node].Max, lmax);
        float a = Area(mn, mx);
        return _nodes[node].IsLeaf ? a : a - Area(_nodes[node].Min, _nodes[node].Max);
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root) { _root = -1; return; }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grand >= 0)
        {
            if (_nodes[grand].Left == parent) _nodes[grand].Left = sibling;
            else _nodes[grand].Right = sibling;
            _nodes[sibling].Parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            _root = sibling;
            _nodes[sibling].Parent = -1;
            Release(parent);
        }
    }

    private void Refit(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            int l = _nodes[index].Left, r = _nodes[index].Right;
            _nodes[index].Height = 1 + Math.Max(_nodes[l].Height, _nodes[r].Height);
            _nodes[index].Min = Vector3.Min(_nodes[l].Min, _nodes[r].Min);
            _nodes[index].Max = Vector3.Max(_nodes[l].Max, _nodes[r].Max);
            _nodes[index].Layers = _nodes[l].Layers | _nodes[r].Layers;
            index = _nodes[index].Parent;
        }
    }

    // AVL-style rotation keeping the tree shallow
    private int Balance(int a)
    {
        ref var A = ref _nodes[a];
        if (A.IsLeaf || A.Height < 2) return a;
        int b = A.Left, c = A.Right;
        int balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1) return Rotate(a, c, b, true);
        if (balance < -1) return Rotate(a, b, c, false);
        return a;
    }

    // lifts 'up' (the taller child of a) above a
    private int Rotate(int a, int up, int other, bool upIsRight)
    {
        int f = _nodes[up].Left, g = _nodes[up].Right;
        _nodes[up].Left = a;
        _nodes[up].Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        int upParent = _nodes[up].Parent;
        if (upParent >= 0)
        {
            if (_nodes[upParent].Left == a) _nodes[upParent].Left = up;
            else _nodes[upParent].Right = up;
        }
        else _root = up;

        int keep, give;
        if (_nodes[f].Height > _nodes[g].Height) { keep = f; give = g; }
        else { keep = g; give = f; }
        _nodes[up].Right = keep;
        if (upIsRight) _nodes[a].Right = give; else _nodes[a].Left = give;
        _nodes[give].Parent = a;
        _nodes[a].Min = Vector3.Min(_nodes[other].Min, _nodes[give].Min);
        _nodes[a].Max = Vector3.Max(_nodes[other].Max, _nodes[give].Max);
        _nodes[a].Height = 1 + Math.Max(_nodes[other].Height, _nodes[give].Height);
        _nodes[a].Layers = _nodes[other].Layers | _nodes[give].Layers;
        _nodes[up].Min = Vector3.Min(_nodes[a].Min, _nodes[keep].Min);
        _nodes[up].Max = Vector3.Max(_nodes[a].Max, _nodes[keep].Max);
        _nodes[up].Height = 1 + Math.Max(_nodes[a].Height, _nodes[keep].Height);
        _nodes[up].Layers = _nodes[a].Layers | _nodes[keep].Layers;
        return up;
    }

    private void Push(ref int sp, int v)
    {
        if (sp == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[sp++] = v;
    }

    /// <summary>Appends every leaf on one of the layers whose fat box touches [min, max].</summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> results, int layers)
    {
        if (_root < 0) return;
        int sp = 0;
        Push(ref sp, _root);
        while (sp > 0)
        {
            int i = _stack[--sp];
            ref var n = ref _nodes[i];
            if ((n.Layers & layers) == 0) continue;
            if (n.Min.X > max.X || n.Max.X < min.X || n.Min.Y > max.Y || n.Max.Y < min.Y || n.Min.Z > max.Z || n.Max.Z < min.Z) continue;
            if (n.IsLeaf) results.Add(n.Item);
            else { Push(ref sp, n.Left); Push(ref sp, n.Right); }
        }
    }

    /// <summary>
    /// Walks the leaves on the layers a ray segment reaches (for a swept sphere boxes are grown by
    /// <paramref name="inflate"/>), nearer boxes first; the visitor may shorten the segment.
    /// </summary>
    public void RayCast<T>(Vector3 origin, Vector3 dir, float maxDistance, float inflate, int layers, ref T visitor) where T : struct, IRayVisitor
    {
        if (_root < 0 || (_nodes[_root].Layers & layers) == 0) return;
        var grow = new Vector3(inflate);
        var inv = SafeInverse(dir);
        if (_entry.Length < _stack.Length) Array.Resize(ref _entry, _stack.Length);
        float e0 = SlabEnter(origin, inv, _nodes[_root].Min - grow, _nodes[_root].Max + grow, maxDistance);
        if (e0 > maxDistance) return;
        int sp = 0;
        _stack[0] = _root; _entry[0] = e0; sp = 1;
        while (sp > 0)
        {
            sp--;
            int i = _stack[sp];
            if (_entry[sp] > maxDistance) continue; // the ray got shorter since this box was queued
            ref var n = ref _nodes[i];
            if (n.IsLeaf) { visitor.Visit(n.Item, ref maxDistance); continue; }
            int l = n.Left, r = n.Right;
            float el, er;
            // a child holding none of the layers is not entered at all
            if ((_nodes[l].Layers & layers) == 0) el = float.PositiveInfinity;
            else if (inflate == 0f) el = SlabEnter(origin, inv, _nodes[l].Min, _nodes[l].Max, maxDistance);
            else el = SlabEnter(origin, inv, _nodes[l].Min - grow, _nodes[l].Max + grow, maxDistance);
            if ((_nodes[r].Layers & layers) == 0) er = float.PositiveInfinity;
            else if (inflate == 0f) er = SlabEnter(origin, inv, _nodes[r].Min, _nodes[r].Max, maxDistance);
            else er = SlabEnter(origin, inv, _nodes[r].Min - grow, _nodes[r].Max + grow, maxDistance);
            if (sp + 2 > _stack.Length) { Array.Resize(ref _stack, _stack.Length * 2); Array.Resize(ref _entry, _stack.Length); }
            // push the farther first so the nearer is walked first and can shorten the ray
            if (el <= er)
            {
                if (er <= maxDistance) { _stack[sp] = r; _entry[sp] = er; sp++; }
                if (el <= maxDistance) { _stack[sp] = l; _entry[sp] = el; sp++; }
            }
            else
            {
                if (el <= maxDistance) { _stack[sp] = l; _entry[sp] = el; sp++; }
                if (er <= maxDistance) { _stack[sp] = r; _entry[sp] = er; sp++; }
            }
        }
    }

    private static readonly Vector128<float> XyzMask = Vector128.Create(-1, -1, -1, 0).AsSingle();

    /// <summary>Entry distance of a ray into a box, or +∞ when it misses within maxT.</summary>
    private static float SlabEnter(in Vector3 o, in Vector3 inv, in Vector3 min, in Vector3 max, float maxT)
    {
        // branch-free: the native min/max map straight onto the processor's instructions
        var o4 = o.AsVector128Unsafe();
        var i4 = inv.AsVector128Unsafe();
        var t1 = (min.AsVector128Unsafe() - o4) * i4;
        var t2 = (max.AsVector128Unsafe() - o4) * i4;
        var lo = Vector128.MinNative(t1, t2);
        var hi = Vector128.MaxNative(t1, t2);
        var cap = Vector128.Create(maxT);
        lo = Vector128.ConditionalSelect(XyzMask, lo, Vector128<float>.Zero);
        hi = Vector128.ConditionalSelect(XyzMask, Vector128.MinNative(hi, cap), cap);
        float enter = MathF.Max(MathF.Max(lo.GetElement(0), lo.GetElement(1)), MathF.Max(lo.GetElement(2), lo.GetElement(3)));
        float exit = MathF.Min(MathF.Min(hi.GetElement(0), hi.GetElement(1)), MathF.Min(hi.GetElement(2), hi.GetElement(3)));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    /// <summary>
    /// Rebuilds the inner nodes top-down (median split on the widest axis of the leaf centres).
    /// Incremental insertion of a whole city gives a loose tree; this one walks far fewer nodes.
    /// </summary>
    // kept between rebuilds: a rebuild every few hundred frames should not make garbage
    private int[] _rebuildIds = Array.Empty<int>();
    private float[] _rebuildKeys = Array.Empty<float>();

    public void Rebuild()
    {
        Churn = 0;
        if (_root < 0) return;
        // live leaves carry an item; live inner nodes do not; free nodes have height -1
        if (_rebuildIds.Length < _nodes.Length) { _rebuildIds = new int[_nodes.Length]; _rebuildKeys = new float[_nodes.Length]; }
        int n = 0;
        for (int i = 0; i < _nodes.Length; i++)
        {
            if (_nodes[i].Height < 0) continue;
            if (_nodes[i].Item != null) _rebuildIds[n++] = i;
            else Release(i);
        }
        _root = Build(_rebuildIds, _rebuildKeys, 0, n);
        _nodes[_root].Parent = -1;
    }

    private int Build(int[] ids, float[] keys, int start, int end)
    {
        int count = end - start;
        if (count == 1) return ids[start];
        var cmin = new Vector3(float.MaxValue); var cmax = new Vector3(float.MinValue);
        for (int i = start; i < end; i++)
        {
            var c = (_nodes[ids[i]].Min + _nodes[ids[i]].Max) * 0.5f;
            cmin = Vector3.Min(cmin, c); cmax = Vector3.Max(cmax, c);
        }
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        for (int i = start; i < end; i++)
        {
            var c = (_nodes[ids[i]].Min + _nodes[ids[i]].Max) * 0.5f;
            keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        Array.Sort(keys, ids, start, count);
        int mid = start + count / 2;
        int l = Build(ids, keys, start, mid);
        int r = Build(ids, keys, mid, end);
        int n = Allocate();
        _nodes[n].Left = l; _nodes[n].Right = r;
        _nodes[l].Parent = n; _nodes[r].Parent = n;
        _nodes[n].Min = Vector3.Min(_nodes[l].Min, _nodes[r].Min);
        _nodes[n].Max = Vector3.Max(_nodes[l].Max, _nodes[r].Max);
        _nodes[n].Height = 1 + Math.Max(_nodes[l].Height, _nodes[r].Height);
        _nodes[n].Layers = _nodes[l].Layers | _nodes[r].Layers;
        return n;
    }

    /// <summary>1/d per axis with zero components replaced by a huge finite value (no 0 × ∞ NaNs).</summary>
    internal static Vector3 SafeInverse(Vector3 d) => new(Inv(d.X), Inv(d.Y), Inv(d.Z));
    private static float Inv(float v) => MathF.Abs(v) < 1e-30f ? (v < 0 ? -1e30f : 1e30f) : 1f / v;

    internal static bool SlabHit(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(MathF.Max(tmin.X, tmin.Y), tmin.Z), 0f);
        float exit = MathF.Min(MathF.Min(MathF.Min(tmax.X, tmax.Y), tmax.Z), maxT);
        return enter <= exit;
    }
}
