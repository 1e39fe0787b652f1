namespace Overcity.Engine;

/// <summary>
/// Behaviours scheduled for one per-frame step. Removal leaves a hole filled at the next compaction,
/// so a step may disable others (or itself) while the list is being walked.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour[] _items = new Behaviour[64];
    private int _count;
    private int _holes;

    public int Count => _count - _holes;

    /// <summary>Room for this many members without growing.</summary>
    public void EnsureCapacity(int members)
    {
        if (members > _items.Length) Array.Resize(ref _items, members);
    }

    public void Add(Behaviour b, ref int slot)
    {
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = b;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        _items[slot] = null;
        _holes++;
        slot = -1;
    }

    /// <summary>Runs the step on every member present when the walk began.</summary>
    public void Run(int kind)
    {
        Compact(kind);
        int n = _count;
        var items = _items;
        var walk = new ReadOnlySpan<Behaviour>(items, 0, n);
        for (int i = 0; i < n; i++)
        {
            // the crowd's behaviours and their transforms lie all over the heap: ask for them a few
            // steps ahead so their first misses overlap (a hint only, see Prefetch). In stages, each
            // needing the one before in cache: the behaviour, the whole of its transform (the world
            // pose a step reads lies past the first lines), then its parent, which a refresh reads
            Prefetch.Ahead(walk, i, 2);
            if (i + 4 < n && items[i + 4] is { } ahead) Prefetch.Lines(ahead.Transform, 5);
            if (i + 2 < n && items[i + 2] is { Transform: { } near }) Prefetch.Lines(near.Parent, 5);
            var b = items[i];
            if (b is null) continue;
            long mark = AllocationProbe.Mark();
            try
            {
                switch (kind)
                {
                    case 0: b.Update(); break;
                    case 1: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e) { Lifecycle.Report(b, kind == 0 ? "Update" : kind == 1 ? "FixedUpdate" : "LateUpdate", e); }
            if (AllocationProbe.On) AllocationProbe.Add(mark, b, kind == 0 ? "Update" : kind == 1 ? "FixedUpdate" : "LateUpdate");
            items = _items;
        }
    }

    private void Compact(int kind)
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            switch (kind)
            {
                case 0: b._updateSlot = w; break;
                case 1: b._fixedSlot = w; break;
                default: b._lateSlot = w; break;
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
