using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// The query tree in two parts: what has never left its box (the city, built once and kept tight) and
/// what moves (people, cars, debris), a small tree of its own. Moving leaves reinserted into the city's
/// tree every step loosened it for every query; here they only reshape their own part.
/// </summary>
/// <remarks>
/// With <c>search</c> the still part has a second tree over the same leaves and boxes, built for
/// short rays (<see cref="AabbTree.RebuildForRays"/>): rays and overlaps walk that one. The first
/// tree still decides the order of answers, as it always did: a closest hit at exactly the same
/// distance as another is the one the first tree's walk meets later, and listed overlaps come in
/// its order.
/// </remarks>
internal sealed class ColliderTree
{
    // a leaf of the moving part carries this bit in its handle
    private const int MovingBit = 1 << 30;

    private readonly AabbTree _still = new();
    private readonly AabbTree _moving = new();
    private readonly AabbTree _search;
    // the search tree's leaf of each still leaf
    private int[] _searchLeaf = Array.Empty<int>();
    private readonly List<int> _tags = new();

    public ColliderTree(bool search = false)
    {
        if (search) _search = new AabbTree { RefitOnly = true };
    }

    public int Count => _still.Count + _moving.Count;

    /// <summary>Room in the moving part for this many leaves (every collider that has a body) and the inner nodes over them.</summary>
    public void ReserveMoving(int leaves)
    {
        _moving.Reserve(2 * leaves + 16);
        // and for putting the still part's answers in order
        _tags.EnsureCapacity(_still.Count);
        _still.ReserveOrder();
    }

    public int Insert(Collider item, in Bounds b)
    {
        int layers = 1 << item.GameObject.Layer;
        int leaf = _still.Insert(item, b, layers);
        if (_search != null)
        {
            if (_searchLeaf.Length < _still.Capacity) Array.Resize(ref _searchLeaf, _still.Capacity);
            _searchLeaf[leaf] = _search.Insert(item, b, layers, leaf);
        }
        return leaf;
    }

    /// <summary>The leaf's object changed layer (queries skip subtrees holding none of their layers).</summary>
    public void SetLayer(int leaf, int layer)
    {
        if (leaf < 0) return;
        if ((leaf & MovingBit) != 0) { _moving.SetLayers(leaf & ~MovingBit, 1 << layer); return; }
        _still.SetLayers(leaf, 1 << layer);
        _search?.SetLayers(_searchLeaf[leaf], 1 << layer);
    }

    public void Remove(int leaf)
    {
        if (leaf < 0) return;
        if ((leaf & MovingBit) != 0) { _moving.Remove(leaf & ~MovingBit); return; }
        _still.Remove(leaf);
        _search?.Remove(_searchLeaf[leaf]);
    }

    /// <summary>Moves a leaf; one that leaves its box in the still part goes over to the moving part.</summary>
    public void Move(ref int leaf, in Bounds b)
    {
        if (leaf < 0) return;
        if ((leaf & MovingBit) != 0) { _moving.Move(leaf & ~MovingBit, b); return; }
        if (_still.Contains(leaf, b)) return;
        var item = _still.ItemOf(leaf);
        int layers = _still.LayersOf(leaf);
        Remove(leaf);
        leaf = _moving.InsertMoving(item, b, layers) | MovingBit;
    }

    /// <summary>Asks for a leaf's node ahead of its move (with <paramref name="parent"/>, its parent's: the leaf's must be in cache).</summary>
    public void PrefetchLeaf(int leaf, bool parent)
    {
        if (leaf < 0) return;
        var tree = (leaf & MovingBit) != 0 ? _moving : _still;
        int id = leaf & ~MovingBit;
        if (parent) tree.PrefetchParent(id);
        else tree.PrefetchNode(id);
    }

    /// <summary>Every leaf on one of the layers (a mask) whose box touches [min, max], in the trees' walk order.</summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> results, int layers)
    {
        if (_search == null) _still.Query(min, max, results, layers);
        else
        {
            _tags.Clear();
            _search.QueryTags(min, max, _tags, layers, true);
            // the order the still tree's own walk gives (the trigger pass reports pairs in it)
            if (_tags.Count > 1) SortByQueryOrder(_tags);
            for (int i = 0; i < _tags.Count; i++) results.Add(_still.ItemOf(_tags[i]));
            _tags.Clear();
        }
        _moving.Query(min, max, results, layers);
    }

    /// <summary>
    /// As <see cref="Query"/> for callers that put the answers in an order of their own; without
    /// <paramref name="triggers"/> triggers may be left out.
    /// </summary>
    public void QueryAnyOrder(Vector3 min, Vector3 max, List<Collider> results, int layers, bool triggers)
    {
        (_search ?? _still).Query(min, max, results, layers, triggers);
        _moving.Query(min, max, results, layers, triggers);
    }

    private void SortByQueryOrder(List<int> tags)
    {
        for (int i = 1; i < tags.Count; i++)
        {
            int x = tags[i];
            int key = _still.QueryOrderOf(x);
            int j = i - 1;
            while (j >= 0 && _still.QueryOrderOf(tags[j]) > key) { tags[j + 1] = tags[j]; j--; }
            tags[j + 1] = x;
        }
    }

    /// <summary>
    /// Both parts, the still one first; the visitor's shortened ray carries over to the moving part.
    /// Without <paramref name="triggers"/> subtrees of triggers are skipped (the visitor turns them down).
    /// </summary>
    public void RayCast<T>(Vector3 origin, Vector3 dir, float maxDistance, float inflate, int layers, bool triggers, ref T visitor) where T : struct, IRayVisitor
    {
        if (_search == null)
        {
            var v = new Shortening<T> { Inner = visitor, Max = maxDistance };
            _still.RayCast(origin, dir, maxDistance, inflate, layers, triggers, ref v);
            visitor = v.Inner;
            maxDistance = v.Max;
        }
        else
        {
            var v = new InStillOrder<T>
            {
                Inner = visitor, Max = maxDistance, Best = -1, Order = _still,
                Origin = origin, Inv = AabbTree.SafeInverse(dir), Inflate = inflate,
            };
            _search.RayCast(origin, dir, maxDistance, inflate, layers, triggers, ref v);
            visitor = v.Inner;
            maxDistance = v.Max;
        }
        _moving.RayCast(origin, dir, maxDistance, inflate, layers, triggers, ref visitor);
    }

    // remembers how far the visitor let the ray reach
    private struct Shortening<T> : IRayVisitor where T : struct, IRayVisitor
    {
        public T Inner;
        public float Max;

        public bool Visit(Collider c, int tag, ref float maxDistance)
        {
            bool taken = Inner.Visit(c, tag, ref maxDistance);
            Max = maxDistance;
            return taken;
        }
    }

    // The search tree meets leaves in another order than the still tree did. The closest hit is the
    // same whatever the order, but of two at exactly the same distance the still tree's walk kept
    // the one it met later: that one is kept here too.
    private struct InStillOrder<T> : IRayVisitor where T : struct, IRayVisitor
    {
        public T Inner;
        public float Max;
        public int Best; // still leaf of the closest hit so far
        public AabbTree Order;
        public Vector3 Origin, Inv;
        public float Inflate;

        public bool Visit(Collider c, int tag, ref float maxDistance)
        {
            if (Best < 0)
            {
                if (!Inner.Visit(c, tag, ref maxDistance)) return false;
                Best = tag;
                Max = maxDistance;
                return true;
            }
            var before = Inner;
            float reach = maxDistance;
            if (!Inner.Visit(c, tag, ref maxDistance)) return false;
            if (maxDistance == reach && !Order.RayMeetsAfter(tag, Best, Origin, Inv, Inflate))
            {
                Inner = before;
                maxDistance = reach;
                return false;
            }
            Best = tag;
            Max = maxDistance;
            return true;
        }
    }

    /// <summary>
    /// Compiles the walks a visitor of this kind goes through. They are generic over structs, which the
    /// code warm-up of a scene load cannot reach, so the first frame of play compiled them.
    /// </summary>
    internal static void PrepareWalks<T>() where T : struct, IRayVisitor
    {
        Prepare(typeof(ColliderTree).GetMethod(nameof(RayCast))!.MakeGenericMethod(typeof(T)));
        var walk = typeof(AabbTree).GetMethod(nameof(AabbTree.RayCast))!;
        Prepare(walk.MakeGenericMethod(typeof(T)));
        Prepare(walk.MakeGenericMethod(typeof(Shortening<T>)));
        Prepare(walk.MakeGenericMethod(typeof(InStillOrder<T>)));
        Prepare(typeof(T).GetMethod(nameof(IRayVisitor.Visit))!);
        Prepare(typeof(Shortening<T>).GetMethod(nameof(IRayVisitor.Visit))!);
        Prepare(typeof(InStillOrder<T>).GetMethod(nameof(IRayVisitor.Visit))!);
    }

    private static void Prepare(System.Reflection.MethodInfo m)
    {
        var type = m.DeclaringType;
        if (type != null && type.IsConstructedGenericType)
            System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle, type.GetGenericArguments().Select(t => t.TypeHandle).ToArray());
        else
            System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
    }

    /// <summary>Rebuilds a part that inserts, removals and moves have loosened.</summary>
    public void RebuildChurned()
    {
        if (_still.Churn > 64 && _still.Churn > _still.Count / 2) _still.Rebuild();
        if (_search != null && _search.Churn > 64 && _search.Churn > _search.Count / 2) _search.RebuildForRays();
        if (_moving.Churn > 64 && _moving.Churn > _moving.Count / 2) _moving.Rebuild();
    }
}
