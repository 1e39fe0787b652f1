using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Overcity.Engine;

/// <summary>Visits the leaves a ray reaches; may shorten the ray to prune farther leaves.</summary>
internal interface IRayVisitor
{
    /// <summary>
    /// <paramref name="tag"/> is what the leaf was inserted with. Returns true when the collider was
    /// taken as the closest hit so far (a visitor that keeps every hit returns false).
    /// </summary>
    bool Visit(Collider c, int tag, ref float maxDistance);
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
        // the same for solid leaves only: a query that ignores triggers skips subtrees of triggers
        public int SolidLayers;
        public int Tag;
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

    /// <summary>
    /// A tree built for rays is only refitted as leaves come and go: the height rotations of the others
    /// would mix its ground and edge walls into every subtree. Removals count as churn in it, so it is
    /// built again once enough has changed.
    /// </summary>
    public bool RefitOnly { get; init; }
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

    public int Insert(Collider item, in Bounds b, int layers, int tag = 0)
    {
        int leaf = Allocate();
        var m = new Vector3(Margin);
        _nodes[leaf].Min = b.Min - m;
        _nodes[leaf].Max = b.Max + m;
        SetItem(leaf, item, layers, tag);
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
        if (RefitOnly) Churn++;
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

    /// <summary>Asks for a node's memory ahead of the move or walk that will read it (a hint: nothing is read).</summary>
    public void PrefetchNode(int id)
    {
        if ((uint)id < (uint)_nodes.Length) Prefetch.Data(in _nodes[id], 2);
    }

    /// <summary>The same for a leaf's parent, which taking the leaf out reads; the leaf should be in cache by then.</summary>
    public void PrefetchParent(int leaf)
    {
        if ((uint)leaf < (uint)_nodes.Length) PrefetchNode(_nodes[leaf].Parent);
    }

    public Collider ItemOf(int leaf) => _nodes[leaf].Item;
    public int LayersOf(int leaf) => _nodes[leaf].Layers;
    /// <summary>Node slots in use or free: every leaf id is below this.</summary>
    public int Capacity => _nodes.Length;

    private void SetItem(int leaf, Collider item, int layers, int tag)
    {
        _nodes[leaf].Item = item;
        _nodes[leaf].Layers = layers;
        _nodes[leaf].SolidLayers = item.IsTrigger ? 0 : layers;
        _nodes[leaf].Tag = tag;
    }

    /// <summary>A leaf's object changed layer: the bits of the leaf and its ancestors follow.</summary>
    public void SetLayers(int leaf, int layers)
    {
        if (_nodes[leaf].Layers == layers) return;
        _nodes[leaf].Layers = layers;
        _nodes[leaf].SolidLayers = _nodes[leaf].Item.IsTrigger ? 0 : layers;
        for (int i = _nodes[leaf].Parent; i >= 0; i = _nodes[i].Parent) JoinLayers(i);
    }

    private void JoinLayers(int i)
    {
        ref var n = ref _nodes[i];
        n.Layers = _nodes[n.Left].Layers | _nodes[n.Right].Layers;
        n.SolidLayers = _nodes[n.Left].SolidLayers | _nodes[n.Right].SolidLayers;
    }

    /// <summary>Inserts a leaf that is known to move: it gets the moving margin at once.</summary>
    public int InsertMoving(Collider item, in Bounds b, int layers)
    {
        int leaf = Allocate();
        SetMovingBox(leaf, b);
        SetItem(leaf, item, layers, 0);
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
        _shapeVersion++;
        if (_root < 0) { _root = leaf; _nodes[leaf].Parent = -1; return; }
        var lmin = _nodes[leaf].Min; var lmax = _nodes[leaf].Max;
        int sibling = InsertionSibling(lmin, lmax);
        int oldParent = _nodes[sibling].Parent;
        int newParent = Allocate();
        _nodes[newParent].Parent = oldParent;
        _nodes[newParent].Min = Vector3.Min(lmin, _nodes[sibling].Min);
        _nodes[newParent].Max = Vector3.Max(lmax, _nodes[sibling].Max);
        _nodes[newParent].Height = _nodes[sibling].Height + 1;
        _nodes[newParent].Left = sibling;
        _nodes[newParent].Right = leaf;
        JoinLayers(newParent);
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent < 0) _root = newParent;
        else if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = newParent;
        else _nodes[oldParent].Right = newParent;
        Refit(_nodes[leaf].Parent);
    }

    /// <summary>
    /// Where a leaf with this box goes: down from the root to the child whose cost is lower, until
    /// staying is cheaper. A node's own area and its area joined with the leaf, worked out as a child's
    /// cost, are the ones the next level needs for it: the same values, taken over instead of computed again.
    /// </summary>
    private int InsertionSibling(Vector3 lmin, Vector3 lmax)
    {
        var nodes = _nodes;
        int index = _root;
        ref var n = ref nodes[index];
        if (n.IsLeaf) return index;
        float area = Area(n.Min, n.Max);
        float combined = Area(Vector3.Min(n.Min, lmin), Vector3.Max(n.Max, lmax));
        while (true)
        {
            int l = n.Left, r = n.Right;
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            ref var nl = ref nodes[l];
            ref var nr = ref nodes[r];
            float joinedL = Area(Vector3.Min(nl.Min, lmin), Vector3.Max(nl.Max, lmax));
            float ownL = nl.IsLeaf ? 0f : Area(nl.Min, nl.Max);
            float costL = (nl.IsLeaf ? joinedL : joinedL - ownL) + inherit;
            float joinedR = Area(Vector3.Min(nr.Min, lmin), Vector3.Max(nr.Max, lmax));
            float ownR = nr.IsLeaf ? 0f : Area(nr.Min, nr.Max);
            float costR = (nr.IsLeaf ? joinedR : joinedR - ownR) + inherit;
            if (cost < costL && cost < costR) return index;
            if (costL < costR) { index = l; area = ownL; combined = joinedL; }
            else { index = r; area = ownR; combined = joinedR; }
            n = ref nodes[index];
            if (n.IsLeaf) return index;
        }
    }

    private void RemoveLeaf(int leaf)
    {
        _shapeVersion++;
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

    // the boxes, heights and layer bits above a changed node, balancing on the way (nothing here
    // allocates nodes, so the array is read once)
    private void Refit(int index)
    {
        var nodes = _nodes;
        while (index >= 0)
        {
            if (!RefitOnly && nodes[index].Height >= 2) index = Balance(index);
            ref var n = ref nodes[index];
            ref readonly var l = ref nodes[n.Left];
            ref readonly var r = ref nodes[n.Right];
            n.Height = 1 + Math.Max(l.Height, r.Height);
            n.Min = Vector3.Min(l.Min, r.Min);
            n.Max = Vector3.Max(l.Max, r.Max);
            n.Layers = l.Layers | r.Layers;
            n.SolidLayers = l.SolidLayers | r.SolidLayers;
            index = n.Parent;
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
        JoinLayers(a);
        _nodes[up].Min = Vector3.Min(_nodes[a].Min, _nodes[keep].Min);
        _nodes[up].Max = Vector3.Max(_nodes[a].Max, _nodes[keep].Max);
        _nodes[up].Height = 1 + Math.Max(_nodes[a].Height, _nodes[keep].Height);
        JoinLayers(up);
        return up;
    }

    private void Push(ref int sp, int v)
    {
        if (sp == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[sp++] = v;
    }

    /// <summary>
    /// Appends every leaf on one of the layers whose fat box touches [min, max]; without
    /// <paramref name="triggers"/> trigger leaves may be left out.
    /// </summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> results, int layers, bool triggers = true)
        => Walk(min, max, layers, triggers, new Items(results));

    /// <summary>As <see cref="Query"/>, but appends the leaves' tags.</summary>
    public void QueryTags(Vector3 min, Vector3 max, List<int> results, int layers, bool triggers)
        => Walk(min, max, layers, triggers, new Tags(results));

    // what a box query keeps of each leaf it meets; structs, so the walk is compiled once for each
    // and the call inlined
    private interface ILeafSink { void Take(in Node leaf); }

    private readonly struct Items(List<Collider> list) : ILeafSink
    {
        public void Take(in Node leaf) => list.Add(leaf.Item);
    }

    private readonly struct Tags(List<int> list) : ILeafSink
    {
        public void Take(in Node leaf) => list.Add(leaf.Tag);
    }

    private void Walk<T>(Vector3 min, Vector3 max, int layers, bool triggers, T sink) where T : struct, ILeafSink
    {
        if (_root < 0) return;
        var qmin = min.AsVector128Unsafe(); var qmax = max.AsVector128Unsafe();
        if (!Meets(_root, layers, triggers, qmin, qmax)) return;
        // the stack holds nodes that passed; an inner node's two children are tested together when it
        // is taken off, so their first reads overlap, and the children of one left waiting on the stack
        // are asked for meanwhile. Leaves are taken when they come off, so the order is the one that
        // testing each node as it comes off gives (the right child's leaves before the left's)
        int sp = 0;
        Push(ref sp, _root);
        while (sp > 0)
        {
            int i = _stack[--sp];
            ref var n = ref _nodes[i];
            if (n.IsLeaf) { sink.Take(n); continue; }
            int l = n.Left, r = n.Right;
            bool inL = Meets(l, layers, triggers, qmin, qmax);
            bool inR = Meets(r, layers, triggers, qmin, qmax);
            if (inL) { PrefetchChildren(l); Push(ref sp, l); }
            if (inR) Push(ref sp, r);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Meets(int i, int layers, bool triggers, Vector128<float> qmin, Vector128<float> qmax)
    {
        ref var n = ref _nodes[i];
        return ((triggers ? n.Layers : n.SolidLayers) & layers) != 0 && Touches(n.Min, n.Max, qmin, qmax);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PrefetchChildren(int i)
    {
        ref var n = ref _nodes[i];
        if (n.IsLeaf) return;
        Prefetch.Data(in _nodes[n.Left], 2);
        Prefetch.Data(in _nodes[n.Right], 2);
    }

    /// <summary>
    /// Compiles the box walks. They are generic over structs, which the code warm-up of a scene load
    /// cannot reach.
    /// </summary>
    internal static void PrepareWalks()
    {
        var walk = typeof(AabbTree).GetMethod(nameof(Walk), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        RuntimeHelpers.PrepareMethod(walk.MakeGenericMethod(typeof(Items)).MethodHandle);
        RuntimeHelpers.PrepareMethod(walk.MakeGenericMethod(typeof(Tags)).MethodHandle);
    }

    /// <summary>
    /// Walks the leaves on the layers a ray segment reaches (for a swept sphere boxes are grown by
    /// <paramref name="inflate"/>), nearer boxes first; the visitor may shorten the segment. Without
    /// <paramref name="triggers"/> subtrees holding only triggers are skipped.
    /// </summary>
    public void RayCast<T>(Vector3 origin, Vector3 dir, float maxDistance, float inflate, int layers, bool triggers, ref T visitor) where T : struct, IRayVisitor
    {
        if (_root < 0 || (Mask(_root, triggers) & layers) == 0) return;
        var grow = new Vector3(inflate);
        var inv = SafeInverse(dir);
        if (_entry.Length < _stack.Length) Array.Resize(ref _entry, _stack.Length);
        float e0 = SlabEnter(origin, inv, _nodes[_root].Min - grow, _nodes[_root].Max + grow, maxDistance);
        if (e0 > maxDistance) return;
        var stack = _stack;
        var entry = _entry;
        var nodes = _nodes;
        stack[0] = _root; entry[0] = e0;
        int sp = 1;
        while (sp > 0)
        {
            sp--;
            if (entry[sp] > maxDistance) continue; // the ray got shorter since this box was queued
            ref var n = ref nodes[stack[sp]];
            if (n.IsLeaf) { visitor.Visit(n.Item, n.Tag, ref maxDistance); continue; }
            int l = n.Left, r = n.Right;
            ref var nl = ref nodes[l];
            ref var nr = ref nodes[r];
            float el, er;
            if (Vector256.IsHardwareAccelerated) SlabEnter2(origin, inv, grow, nl.Min, nl.Max, nr.Min, nr.Max, maxDistance, out el, out er);
            else
            {
                el = SlabEnter(origin, inv, nl.Min - grow, nl.Max + grow, maxDistance);
                er = SlabEnter(origin, inv, nr.Min - grow, nr.Max + grow, maxDistance);
            }
            // a child holding none of the layers is not entered at all
            if (((triggers ? nl.Layers : nl.SolidLayers) & layers) == 0) el = float.PositiveInfinity;
            if (((triggers ? nr.Layers : nr.SolidLayers) & layers) == 0) er = float.PositiveInfinity;
            if (sp + 2 > stack.Length)
            {
                Array.Resize(ref _stack, _stack.Length * 2);
                Array.Resize(ref _entry, _stack.Length);
                stack = _stack; entry = _entry;
            }
            // push the farther first so the nearer is walked first and can shorten the ray
            if (el <= er)
            {
                if (er <= maxDistance) { stack[sp] = r; entry[sp] = er; sp++; }
                if (el <= maxDistance) { stack[sp] = l; entry[sp] = el; sp++; }
            }
            else
            {
                if (el <= maxDistance) { stack[sp] = l; entry[sp] = el; sp++; }
                if (er <= maxDistance) { stack[sp] = r; entry[sp] = er; sp++; }
            }
        }
    }

    // the three axes' tests at once; like the scalar tests, a NaN on an axis never keeps boxes apart
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Touches(in Vector3 nmin, in Vector3 nmax, Vector128<float> qmin, Vector128<float> qmax)
    {
        var apart = Vector128.GreaterThan(nmin.AsVector128Unsafe(), qmax) | Vector128.LessThan(nmax.AsVector128Unsafe(), qmin);
        return (apart.ExtractMostSignificantBits() & 7) == 0;
    }

    private int Mask(int node, bool triggers) => triggers ? _nodes[node].Layers : _nodes[node].SolidLayers;

    /// <summary>
    /// Whether <see cref="RayCast"/> of this tree meets leaf <paramref name="a"/> after leaf
    /// <paramref name="b"/> when the ray reaches both: at the node where their paths part it walks the
    /// child the ray enters first (the left one on a tie) before the other.
    /// </summary>
    public bool RayMeetsAfter(int a, int b, Vector3 origin, Vector3 inv, float inflate)
    {
        int da = Depth(a), db = Depth(b);
        int ca = a, cb = b;
        for (; da > db; da--) ca = _nodes[ca].Parent;
        for (; db > da; db--) cb = _nodes[cb].Parent;
        while (_nodes[ca].Parent != _nodes[cb].Parent) { ca = _nodes[ca].Parent; cb = _nodes[cb].Parent; }
        ref var p = ref _nodes[_nodes[ca].Parent];
        var grow = new Vector3(inflate);
        float el = SlabEnter(origin, inv, _nodes[p.Left].Min - grow, _nodes[p.Left].Max + grow, float.PositiveInfinity);
        float er = SlabEnter(origin, inv, _nodes[p.Right].Min - grow, _nodes[p.Right].Max + grow, float.PositiveInfinity);
        bool leftFirst = el <= er;
        return ca == p.Left ? !leftFirst : leftFirst;
    }

    private int Depth(int leaf)
    {
        int d = 0;
        for (int i = _nodes[leaf].Parent; i >= 0; i = _nodes[i].Parent) d++;
        return d;
    }

    // bumped by every change of the tree's shape; the walk order of Query is numbered again after one
    private int _shapeVersion;
    private int _orderVersion = -1;
    private int[] _order = Array.Empty<int>();

    /// <summary>
    /// The place of a leaf in the order <see cref="Query"/> lists leaves (the right child's leaves
    /// before the left's), so answers found another way can be put into that order.
    /// </summary>
    public void ReserveOrder()
    {
        if (_order.Length < _nodes.Length) _order = new int[_nodes.Length];
    }

    public int QueryOrderOf(int leaf)
    {
        if (_orderVersion != _shapeVersion)
        {
            _orderVersion = _shapeVersion;
            ReserveOrder();
            int next = 0;
            if (_root >= 0)
            {
                int sp = 0;
                Push(ref sp, _root);
                while (sp > 0)
                {
                    int i = _stack[--sp];
                    if (_nodes[i].IsLeaf) _order[i] = next++;
                    else { Push(ref sp, _nodes[i].Left); Push(ref sp, _nodes[i].Right); }
                }
            }
        }
        return _order[leaf];
    }

    private static readonly Vector128<float> XyzMask = Vector128.Create(-1, -1, -1, 0).AsSingle();
    private static readonly Vector256<float> XyzMask2 = Vector256.Create(-1, -1, -1, 0, -1, -1, -1, 0).AsSingle();

    /// <summary>
    /// <see cref="SlabEnter"/> of two boxes at once, one in each half of the wide registers: the same
    /// operations lane by lane, so the same entries (a box grown by zero is the box itself).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SlabEnter2(in Vector3 o, in Vector3 inv, in Vector3 grow, in Vector3 minA, in Vector3 maxA, in Vector3 minB, in Vector3 maxB,
        float maxT, out float enterA, out float enterB)
    {
        var o4 = o.AsVector128Unsafe();
        var i4 = inv.AsVector128Unsafe();
        var g4 = grow.AsVector128Unsafe();
        var o8 = Vector256.Create(o4, o4);
        var i8 = Vector256.Create(i4, i4);
        var g8 = Vector256.Create(g4, g4);
        var t1 = (Vector256.Create(minA.AsVector128Unsafe(), minB.AsVector128Unsafe()) - g8 - o8) * i8;
        var t2 = (Vector256.Create(maxA.AsVector128Unsafe(), maxB.AsVector128Unsafe()) + g8 - o8) * i8;
        var lo = Vector256.MinNative(t1, t2);
        var hi = Vector256.MaxNative(t1, t2);
        var cap = Vector256.Create(maxT);
        lo = Vector256.ConditionalSelect(XyzMask2, lo, Vector256<float>.Zero);
        hi = Vector256.ConditionalSelect(XyzMask2, Vector256.MinNative(hi, cap), cap);
        lo = Vector256.MaxNative(lo, Vector256.Shuffle(lo, Vector256.Create(2, 3, 0, 1, 6, 7, 4, 5)));
        lo = Vector256.MaxNative(lo, Vector256.Shuffle(lo, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6)));
        hi = Vector256.MinNative(hi, Vector256.Shuffle(hi, Vector256.Create(2, 3, 0, 1, 6, 7, 4, 5)));
        hi = Vector256.MinNative(hi, Vector256.Shuffle(hi, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6)));
        float ea = lo.GetElement(0), eb = lo.GetElement(4);
        enterA = ea <= hi.GetElement(0) ? ea : float.PositiveInfinity;
        enterB = eb <= hi.GetElement(4) ? eb : float.PositiveInfinity;
    }

    /// <summary>Entry distance of a ray into a box, or +∞ when it misses within maxT.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
        // across the lanes with shuffles: MathF.Max/Min on single lanes cost several instructions each
        // for the NaN and signed-zero rules, and no lane here is NaN (a zero's sign never decides a comparison)
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
        float enter = lo.ToScalar();
        return enter <= hi.ToScalar() ? enter : float.PositiveInfinity;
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
        _shapeVersion++;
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
        return Join(l, r);
    }

    /// <summary>
    /// Rebuilds the inner nodes for the fewest boxes a short ray enters: solid leaves and triggers in
    /// subtrees of their own (a query ignoring triggers skips the one), each split where the surface
    /// area heuristic is lowest, and a leaf much larger than the rest (the ground, the city's edge
    /// walls) set apart near the top instead of widening every box on its way down.
    /// </summary>
    public void RebuildForRays()
    {
        Churn = 0;
        if (_root < 0) return;
        if (_rebuildIds.Length < _nodes.Length) { _rebuildIds = new int[_nodes.Length]; _rebuildKeys = new float[_nodes.Length]; }
        int n = 0;
        for (int i = 0; i < _nodes.Length; i++)
        {
            if (_nodes[i].Height < 0) continue;
            if (_nodes[i].Item != null) _rebuildIds[n++] = i;
            else Release(i);
        }
        _shapeVersion++;
        var ids = _rebuildIds;
        int solid = 0;
        for (int i = 0; i < n; i++)
            if (!_nodes[ids[i]].Item.IsTrigger) (ids[solid], ids[i]) = (ids[i], ids[solid++]);
        if (solid == 0 || solid == n) _root = BuildSah(ids, 0, n);
        else _root = Join(BuildSah(ids, 0, solid), BuildSah(ids, solid, n));
        _nodes[_root].Parent = -1;
    }

    private int Join(int l, int r)
    {
        int n = Allocate();
        _nodes[n].Left = l; _nodes[n].Right = r;
        _nodes[l].Parent = n; _nodes[r].Parent = n;
        _nodes[n].Min = Vector3.Min(_nodes[l].Min, _nodes[r].Min);
        _nodes[n].Max = Vector3.Max(_nodes[l].Max, _nodes[r].Max);
        _nodes[n].Height = 1 + Math.Max(_nodes[l].Height, _nodes[r].Height);
        JoinLayers(n);
        return n;
    }

    private const int Bins = 12;
    private readonly float[] _binArea = new float[Bins];
    private readonly int[] _binCount = new int[Bins];
    private readonly Vector3[] _binMin = new Vector3[Bins], _binMax = new Vector3[Bins];

    private int BuildSah(int[] ids, int start, int end)
    {
        int count = end - start;
        if (count == 1) return ids[start];
        if (count == 2) return Join(ids[start], ids[start + 1]);

        var bmin = new Vector3(float.MaxValue); var bmax = new Vector3(float.MinValue);
        var cmin = bmin; var cmax = bmax;
        int largest = start; float largestArea = -1f;
        for (int i = start; i < end; i++)
        {
            ref var leaf = ref _nodes[ids[i]];
            bmin = Vector3.Min(bmin, leaf.Min); bmax = Vector3.Max(bmax, leaf.Max);
            var c = (leaf.Min + leaf.Max) * 0.5f;
            cmin = Vector3.Min(cmin, c); cmax = Vector3.Max(cmax, c);
            float a = Area(leaf.Min, leaf.Max);
            if (a > largestArea) { largestArea = a; largest = i; }
        }

        // the cost of setting the largest leaf apart: it alone, and the box of all the others
        var rmin = new Vector3(float.MaxValue); var rmax = new Vector3(float.MinValue);
        for (int i = start; i < end; i++)
        {
            if (i == largest) continue;
            rmin = Vector3.Min(rmin, _nodes[ids[i]].Min); rmax = Vector3.Max(rmax, _nodes[ids[i]].Max);
        }
        float bestCost = largestArea + Area(rmin, rmax) * (count - 1);
        int bestAxis = -1, bestSplit = 0;

        var ext = cmax - cmin;
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = Axis(cmin, axis), width = Axis(ext, axis);
            if (!(width > 1e-6f)) continue;
            float scale = Bins / width;
            for (int b = 0; b < Bins; b++) { _binCount[b] = 0; _binMin[b] = new Vector3(float.MaxValue); _binMax[b] = new Vector3(float.MinValue); }
            for (int i = start; i < end; i++)
            {
                ref var leaf = ref _nodes[ids[i]];
                int b = BinOf(Axis((leaf.Min + leaf.Max) * 0.5f, axis), lo, scale);
                _binCount[b]++;
                _binMin[b] = Vector3.Min(_binMin[b], leaf.Min); _binMax[b] = Vector3.Max(_binMax[b], leaf.Max);
            }
            // areas of the boxes right of each split, then sweep from the left
            var amin = new Vector3(float.MaxValue); var amax = new Vector3(float.MinValue);
            for (int b = Bins - 1; b > 0; b--)
            {
                amin = Vector3.Min(amin, _binMin[b]); amax = Vector3.Max(amax, _binMax[b]);
                _binArea[b] = Area(amin, amax);
            }
            amin = new Vector3(float.MaxValue); amax = new Vector3(float.MinValue);
            int left = 0;
            for (int b = 0; b < Bins - 1; b++)
            {
                amin = Vector3.Min(amin, _binMin[b]); amax = Vector3.Max(amax, _binMax[b]);
                left += _binCount[b];
                if (left == 0 || left == count) continue;
                float cost = Area(amin, amax) * left + _binArea[b + 1] * (count - left);
                if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestSplit = b; }
            }
        }

        int mid;
        if (bestAxis < 0)
        {
            // the largest leaf alone on one side
            (ids[largest], ids[end - 1]) = (ids[end - 1], ids[largest]);
            mid = end - 1;
        }
        else
        {
            float lo = Axis(cmin, bestAxis), scale = Bins / Axis(ext, bestAxis);
            mid = start;
            for (int i = start; i < end; i++)
            {
                ref var leaf = ref _nodes[ids[i]];
                if (BinOf(Axis((leaf.Min + leaf.Max) * 0.5f, bestAxis), lo, scale) <= bestSplit) (ids[mid], ids[i]) = (ids[i], ids[mid++]);
            }
        }
        int l = BuildSah(ids, start, mid);
        int r = BuildSah(ids, mid, end);
        return Join(l, r);
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    private static int BinOf(float x, float lo, float scale) => Math.Clamp((int)((x - lo) * scale), 0, Bins - 1);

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
