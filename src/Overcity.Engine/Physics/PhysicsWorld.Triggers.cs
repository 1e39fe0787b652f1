using System.Runtime.InteropServices;

namespace Overcity.Engine;

/// <summary>A trigger and a collider overlapping; kept until one side moves apart, goes or is re-registered.</summary>
internal sealed class TriggerPair
{
    public Collider A, B;
    public Rigidbody RbA, RbB;
    public int GenA, GenB, Stamp;
    public long Key;
    public int Index; // place in the world's list of current pairs
    public bool Fresh;
}

// Triggers: overlaps found in the trigger tree, kept as pairs with enter, stay and exit.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// What the query pass needs of a collider that moved, worked out at its move and kept side by side:
    /// the pass then reads the collider itself only for a candidate (nothing moves, changes layer or
    /// comes and goes in between).
    /// </summary>
    private struct MovedCollider
    {
        public Collider Collider;
        public Rigidbody Owner;
        public Bounds Box;
        public int Mask;
        public bool IsTrigger;
        // pairs from earlier steps, which may have ended (pairs begun in this pass carry its stamp)
        public bool HadPairs;
    }

    private void GatherTriggers()
    {
        int stamp = _stamp;
        _triggerExits.Clear();

        // the layer matrix or ignored pairs changed: every trigger looks again
        if (_filterVersion != Physics.FilterVersion)
        {
            _filterVersion = Physics.FilterVersion;
            for (int i = 0; i < _triggers.Count; i++) QueueCollider(_triggers[i]);
        }

        // a pair's overlap can only change when one side moved, changed or came and went: only those
        // colliders are looked at; the other pairs stay as they were
        (_colliderQueue, _colliderWork) = (_colliderWork, _colliderQueue);
        _movedColliders.Clear();
        var work = CollectionsMarshal.AsSpan(_colliderWork);
        for (int i = 0; i < work.Length; i++)
        {
            PrefetchColliderAhead(work, i);
            var c = work[i];
            c._queued = 0;
            var pairs = c._pairs;
            if (pairs != null)
            {
                for (int k = pairs.Count - 1; k >= 0; k--)
                {
                    if (k >= pairs.Count) continue;
                    var p = pairs[k];
                    if (!IsAlive(p)) EndPair(p);
                }
            }
            if (c._world != this) continue;
            var bounds = c.Bounds;
            Tree.Move(ref c._leaf, bounds);
            if (c._triggerLeaf >= 0) _triggerTree.Move(ref c._triggerLeaf, bounds);
            _movedColliders.Add(new MovedCollider
            {
                Collider = c,
                Owner = c._owner,
                Box = bounds,
                Mask = Physics.CollisionMaskOf(c.GameObject.Layer),
                IsTrigger = c.IsTrigger,
                HadPairs = pairs != null && pairs.Count > 0,
            });
        }
        _colliderWork.Clear();

        var moved = CollectionsMarshal.AsSpan(_movedColliders);
        for (int i = 0; i < moved.Length; i++)
        {
            ref readonly var m = ref moved[i];
            var x = m.Collider;
            var xo = m.Owner;
            bool xt = m.IsTrigger;
            _candidates.Clear();
            // a trigger meets anything; anything else meets only triggers
            // on layers the matrix lets it touch only: the rest would be turned down below anyway
            (xt ? Tree : _triggerTree).Query(m.Box.Min, m.Box.Max, _candidates, m.Mask);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var y = _candidates[k];
                if (ReferenceEquals(x, y) || y._world != this) continue;
                // the owners first: they sit on the line just read, and a body's own colliders are the
                // commonest candidates
                var yo = y._owner;
                if (xo == null && yo == null) continue;
                if (xo != null && ReferenceEquals(xo, yo)) continue;
                if (!xt && !y.IsTrigger) continue;
                var trig = xt ? x : y;
                var other = xt ? y : x;
                if (!trig.Enabled) continue;
                if (!Physics.CanCollide(trig, other)) continue;
                long key = PairKey(trig, other);
                if (_triggerPairs.TryGetValue(key, out var pair) && pair.Stamp == stamp) continue;
                if (!ShapeMath.Overlap(trig.GetWorldShape(), other.GetWorldShape())) continue;
                if (pair == null) pair = BeginPair(trig, other, key);
                pair.Stamp = stamp;
                pair.RbA = pair.A._owner; pair.RbB = pair.B._owner;
            }
        }
        _candidates.Clear();

        // pairs of a moved collider that its new place no longer overlaps have ended
        for (int i = 0; i < moved.Length; i++)
        {
            if (!moved[i].HadPairs) continue;
            var pairs = moved[i].Collider._pairs;
            if (pairs == null) continue;
            for (int k = pairs.Count - 1; k >= 0; k--)
            {
                if (k >= pairs.Count) continue;
                if (pairs[k].Stamp != stamp) EndPair(pairs[k]);
            }
        }
        _movedColliders.Clear();
    }

    // in stages, as each needs the one before in cache: the collider, then its transform, object, pair
    // list and tree leaves, then the transform's parent and the leaves' parents (a leaf that left its
    // box is taken out there), then the parent's parent (the car's colliders hang one object below its
    // root). Of a transform, its first line (the flags) and the lines of its pose: the watcher's marking
    // has just read the rest
    private void PrefetchColliderAhead(ReadOnlySpan<Collider> list, int i)
    {
        if (i + Prefetch.Distance < list.Length) Prefetch.Bytes(list[i + Prefetch.Distance], 0, Collider.Layout.CommonEnd);
        if (i + 4 < list.Length)
        {
            var ahead = list[i + 4];
            PrefetchPose(ahead.Transform);
            Prefetch.Bytes(ahead.GameObject, GameObject.Layout.LayerAt, GameObject.Layout.LayerAt + sizeof(int));
            Prefetch.Lines(ahead._pairs, 1);
            Tree.PrefetchLeaf(ahead._leaf, false);
            _triggerTree.PrefetchLeaf(ahead._triggerLeaf, false);
        }
        if (i + 2 < list.Length)
        {
            var near = list[i + 2];
            PrefetchPose(near.Transform?.Parent);
            Tree.PrefetchLeaf(near._leaf, true);
            _triggerTree.PrefetchLeaf(near._triggerLeaf, true);
        }
        if (i + 1 < list.Length) PrefetchPose(list[i + 1].Transform?.Parent?.Parent);
    }

    private static void PrefetchPose(Transform t)
    {
        Prefetch.Bytes(t, 16, 48);
        Prefetch.Bytes(t, Transform.Layout.PoseStart, Transform.Layout.PoseEnd);
    }

    private static bool IsAlive(TriggerPair p) =>
        p.A._world != null && p.A._world == p.B._world && p.A._generation == p.GenA && p.B._generation == p.GenB;

    private TriggerPair BeginPair(Collider trig, Collider other, long key)
    {
        var p = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
        p.A = trig; p.B = other;
        p.GenA = trig._generation; p.GenB = other._generation;
        p.Key = key;
        p.Fresh = true;
        p.Index = _currentPairs.Count;
        _currentPairs.Add(p);
        _triggerPairs[key] = p;
        (trig._pairs ??= new List<TriggerPair>(2)).Add(p);
        (other._pairs ??= new List<TriggerPair>(2)).Add(p);
        return p;
    }

    /// <summary>Drops a pair from every list; an announced one gets its exit at delivery.</summary>
    private void EndPair(TriggerPair p)
    {
        _triggerPairs.Remove(p.Key);
        p.A._pairs.Remove(p);
        p.B._pairs.Remove(p);
        int last = _currentPairs.Count - 1;
        var moved = _currentPairs[last];
        _currentPairs[p.Index] = moved;
        moved.Index = p.Index;
        _currentPairs.RemoveAt(last);
        p.Index = -1;
        if (!p.Fresh) _triggerExits.Add(p);
        else Recycle(p);
    }

    private void Recycle(TriggerPair p)
    {
        p.A = p.B = null;
        p.RbA = p.RbB = null;
        _triggerPool.Push(p);
    }
}
