using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// The query tree in two parts: what has never left its box (the city, built once and kept tight) and
/// what moves (people, cars, debris), a small tree of its own. Moving leaves reinserted into the city's
/// tree every step loosened it for every query; here they only reshape their own part.
/// </summary>
internal sealed class ColliderTree
{
    // a leaf of the moving part carries this bit in its handle
    private const int MovingBit = 1 << 30;

    private readonly AabbTree _still = new();
    private readonly AabbTree _moving = new();

    public int Count => _still.Count + _moving.Count;

    /// <summary>Room in the moving part for this many leaves (every collider that has a body) and the inner nodes over them.</summary>
    public void ReserveMoving(int leaves) => _moving.Reserve(2 * leaves + 16);

    public int Insert(Collider item, in Bounds b) => _still.Insert(item, b, 1 << item.GameObject.Layer);

    /// <summary>The leaf's object changed layer (queries skip subtrees holding none of their layers).</summary>
    public void SetLayer(int leaf, int layer)
    {
        if (leaf < 0) return;
        if ((leaf & MovingBit) != 0) _moving.SetLayers(leaf & ~MovingBit, 1 << layer);
        else _still.SetLayers(leaf, 1 << layer);
    }

    public void Remove(int leaf)
    {
        if (leaf < 0) return;
        if ((leaf & MovingBit) != 0) _moving.Remove(leaf & ~MovingBit);
        else _still.Remove(leaf);
    }

    /// <summary>Moves a leaf; one that leaves its box in the still part goes over to the moving part.</summary>
    public void Move(ref int leaf, in Bounds b)
    {
        if (leaf < 0) return;
        if ((leaf & MovingBit) != 0) { _moving.Move(leaf & ~MovingBit, b); return; }
        if (_still.Contains(leaf, b)) return;
        var item = _still.ItemOf(leaf);
        int layers = _still.LayersOf(leaf);
        _still.Remove(leaf);
        leaf = _moving.InsertMoving(item, b, layers) | MovingBit;
    }

    /// <summary>Every leaf on one of the layers (a mask) whose box touches [min, max].</summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> results, int layers)
    {
        _still.Query(min, max, results, layers);
        _moving.Query(min, max, results, layers);
    }

    public void RayCast<T>(Vector3 origin, Vector3 dir, float maxDistance, int layers, ref T visitor) where T : struct, IRayVisitor =>
        RayCast(origin, dir, maxDistance, 0f, layers, ref visitor);

    /// <summary>Both parts, the still one first; the visitor's shortened ray carries over to the moving part.</summary>
    public void RayCast<T>(Vector3 origin, Vector3 dir, float maxDistance, float inflate, int layers, ref T visitor) where T : struct, IRayVisitor
    {
        var v = new Shortening<T> { Inner = visitor, Max = maxDistance };
        _still.RayCast(origin, dir, maxDistance, inflate, layers, ref v);
        _moving.RayCast(origin, dir, v.Max, inflate, layers, ref v);
        visitor = v.Inner;
    }

    // remembers how far the visitor let the ray reach
    private struct Shortening<T> : IRayVisitor where T : struct, IRayVisitor
    {
        public T Inner;
        public float Max;

        public void Visit(Collider c, ref float maxDistance)
        {
            Inner.Visit(c, ref maxDistance);
            Max = maxDistance;
        }
    }

    /// <summary>Rebuilds a part that inserts, removals and moves have loosened.</summary>
    public void RebuildChurned()
    {
        if (_still.Churn > 64 && _still.Churn > _still.Count / 2) _still.Rebuild();
        if (_moving.Churn > 64 && _moving.Churn > _moving.Count / 2) _moving.Rebuild();
    }
}
