using System.Collections;
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// Components kept in a k-d tree over their objects' positions (x, y, z, or x and z only), for
/// nearest-element searches, and in a linked list in insertion order for enumeration and rebuilds.
/// Positions are read from the scene at every comparison: rebuild after elements have moved.
/// </summary>
public class KdTree<T> : IEnumerable<T> where T : Component
{
    protected KdNode _root;
    protected KdNode _last;
    protected int _count;
    protected bool _just2D;
    protected float _LastUpdate = -1f;
    protected KdNode[] _open;
    private int _openUsed;

    /// <summary>Running average of the nodes visited per nearest search.</summary>
    public float AverageSearchLength { get; protected set; }

    /// <summary>Running average of the depth of the node a nearest search finds.</summary>
    public float AverageSearchDeep { get; protected set; }

    public KdTree(bool just2D = false)
    {
        _just2D = just2D;
    }

    public int Count => _count;

    public bool IsReadOnly => false;

    /// <summary>The key-th element in insertion order.</summary>
    public T this[int key]
    {
        get
        {
            if (key < 0 || key >= _count) throw new ArgumentOutOfRangeException(nameof(key));
            var current = _root;
            for (int i = 0; i < key; i++) current = current.next;
            return current.component;
        }
    }

    public void Add(T item) => _add(new KdNode { component = item, transform = item.Transform });

    public void AddAll(List<T> items)
    {
        foreach (var item in items) Add(item);
    }

    public KdTree<T> FindAll(Predicate<T> match)
    {
        var list = new KdTree<T>(_just2D);
        foreach (var node in this)
            if (match(node)) list.Add(node);
        return list;
    }

    public T Find(Predicate<T> match)
    {
        for (var current = _root; current != null; current = current.next)
            if (match(current.component)) return current.component;
        return null;
    }

    public void RemoveAt(int i)
    {
        var list = new List<KdNode>(_getNodes());
        list.RemoveAt(i);
        _rebuildFrom(list);
    }

    public void RemoveAll(Predicate<T> match)
    {
        var list = new List<KdNode>(_getNodes());
        list.RemoveAll(n => match(n.component));
        _rebuildFrom(list);
    }

    public int CountAll(Predicate<T> match)
    {
        int count = 0;
        foreach (var node in this)
            if (match(node)) count++;
        return count;
    }

    public void Clear()
    {
        // the nodes are dropped; the links they still hold are never followed again
        _root = null;
        _last = null;
        _count = 0;
    }

    /// <summary>Rebuilds at most <paramref name="rate"/> times a second of level time.</summary>
    public void UpdatePositions(float rate)
    {
        if (Time.GameTime < _LastUpdate + 1f / rate) return;
        _LastUpdate = Time.GameTime;
        UpdatePositions();
    }

    /// <summary>Rebuilds the tree with the elements' current positions.</summary>
    public void UpdatePositions()
    {
        var current = _root;
        while (current != null)
        {
            current._oldRef = current.next;
            current = current.next;
        }
        current = _root;
        Clear();
        while (current != null)
        {
            _add(current);
            current = current._oldRef;
        }
    }

    public List<T> ToList()
    {
        var list = new List<T>(_count);
        foreach (var item in this) list.Add(item);
        return list;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (var current = _root; current != null; current = current.next) yield return current.component;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The nearest element, or null for an empty tree.</summary>
    public T FindClosest(Vector3 position) => _findClosest(position, null);

    /// <summary>Every element the nearest search looked at.</summary>
    public List<T> FindClose(Vector3 position)
    {
        var list = new List<T>();
        _findClosest(position, list);
        return list;
    }

    protected void _add(KdNode newNode)
    {
        _count++;
        newNode.left = null;
        newNode.right = null;
        newNode.level = 0;
        newNode.next = null;
        var parent = _findParent(newNode.transform.Position);

        if (_last != null) _last.next = newNode;
        _last = newNode;

        if (parent == null)
        {
            _root = newNode;
            return;
        }
        var splitParent = _getSplitValue(parent);
        var splitNew = _getSplitValue(parent.level, newNode.transform.Position);
        newNode.level = parent.level + 1;
        if (splitNew < splitParent) parent.left = newNode;
        else parent.right = newNode;
    }

    protected KdNode _findParent(Vector3 position)
    {
        var current = _root;
        var parent = _root;
        while (current != null)
        {
            parent = current;
            current = _getSplitValue(current.level, position) < _getSplitValue(current) ? current.left : current.right;
        }
        return parent;
    }

    protected T _findClosest(Vector3 position, List<T> traversed)
    {
        if (_root == null) return null;

        if (_open == null || _open.Length < _count) _open = new KdNode[_count];
        // every slot empty: only those the last search filled can be taken
        Array.Clear(_open, 0, Math.Min(_openUsed, _open.Length));
        int openAdd = 0, openCur = 0;
        _open[openAdd++] = _root;

        float nearestDist = float.MaxValue;
        KdNode nearest = null;
        // the slots fill in order, so the first empty one is the first not yet filled
        while (openCur < openAdd)
        {
            var current = _open[openCur++];
            traversed?.Add(current.component);
            var p = current.transform.Position;
            float d = _distance(position, p);
            if (d < nearestDist)
            {
                nearestDist = d;
                nearest = current;
            }

            float splitCurrent = _getSplitValue(current.level, p);
            float splitSearch = _getSplitValue(current.level, position);
            float gap = splitCurrent - splitSearch;
            if (splitCurrent > splitSearch)
            {
                if (current.left != null) _open[openAdd++] = current.left;
                if (nearestDist > gap * gap && current.right != null) _open[openAdd++] = current.right;
            }
            else
            {
                if (current.right != null) _open[openAdd++] = current.right;
                if (nearestDist > gap * gap && current.left != null) _open[openAdd++] = current.left;
            }
        }

        _openUsed = openAdd;
        AverageSearchLength = (openCur + 99 * AverageSearchLength) / 100f;
        AverageSearchDeep = (99 * AverageSearchDeep + nearest.level) / 100f;
        return nearest.component;
    }

    private float _getSplitValue(int level, Vector3 position)
    {
        if (_just2D) return level % 2 == 0 ? position.X : position.Z;
        return (level % 3) switch { 0 => position.X, 1 => position.Y, _ => position.Z };
    }

    private float _getSplitValue(KdNode node) => _getSplitValue(node.level, node.transform.Position);

    private float _distance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        if (_just2D) return dx * dx + dz * dz;
        float dy = a.Y - b.Y;
        return dx * dx + dy * dy + dz * dz;
    }

    private IEnumerable<KdNode> _getNodes()
    {
        for (var current = _root; current != null; current = current.next) yield return current;
    }

    private void _rebuildFrom(List<KdNode> nodes)
    {
        Clear();
        foreach (var node in nodes)
        {
            node._oldRef = null;
            node.next = null;
        }
        foreach (var node in nodes) _add(node);
    }

    public class KdNode
    {
        public T component;
        public int level;
        public KdNode left, right;
        public KdNode next;
        public KdNode _oldRef;
        /// <summary>The component's transform, looked up once; its position is still read at every use.</summary>
        public Transform transform;
    }
}
