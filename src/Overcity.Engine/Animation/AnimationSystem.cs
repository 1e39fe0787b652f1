namespace Overcity.Engine;

/// <summary>Steps every enabled animator of a scene in the animation phase of the frame.</summary>
public sealed class AnimationSystem : SceneSystem
{
    private readonly List<Animator> _animators = new();
    private bool _stepping;
    private bool _holes;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var a in _animators) if (a != null) n++;
            return n;
        }
    }

    /// <summary>Room for this many animators playing at once.</summary>
    internal void Reserve(int animators) => _animators.EnsureCapacity(animators);

    internal void Register(Animator a)
    {
        if (a._systemSlot >= 0 && a._systemSlot < _animators.Count && ReferenceEquals(_animators[a._systemSlot], a)) return;
        a._systemSlot = _animators.Count;
        _animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        int slot = a._systemSlot;
        if (slot < 0 || slot >= _animators.Count || !ReferenceEquals(_animators[slot], a)) return;
        a._systemSlot = -1;
        if (_stepping) { _animators[slot] = null; _holes = true; return; }
        RemoveAt(slot);
    }

    private void RemoveAt(int slot)
    {
        int last = _animators.Count - 1;
        if (slot != last)
        {
            var moved = _animators[last];
            _animators[slot] = moved;
            if (moved != null) moved._systemSlot = slot;
        }
        _animators.RemoveAt(last);
    }

    public override void Animate(float dt)
    {
        _stepping = true;
        try
        {
            int n = _animators.Count; // animators enabled during the step start next frame
            for (int i = 0; i < n && i < _animators.Count; i++)
            {
                var a = _animators[i];
                if (a == null || a._destroyed) continue;
                long mark = AllocationProbe.Mark();
                try { a.Update(dt); }
                catch (Exception e) { Lifecycle.Report(a, "Animate", e); }
                AllocationProbe.Add(mark, a, "Update");
            }
        }
        finally
        {
            _stepping = false;
            if (_holes) Compact();
        }
    }

    private void Compact()
    {
        _holes = false;
        for (int i = _animators.Count - 1; i >= 0; i--)
            if (_animators[i] == null) RemoveAt(i);
    }

    public override void Dispose() => _animators.Clear();
}
