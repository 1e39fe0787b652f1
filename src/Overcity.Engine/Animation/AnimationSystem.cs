namespace Overcity.Engine;

/// <summary>Steps every enabled animator of a scene in the animation phase of the frame.</summary>
public sealed class AnimationSystem : SceneSystem
{
    /// <summary>
    /// From this many animators playing on, their poses are worked out ahead on worker threads before
    /// the animators step in order (0: never). Fewer do not pay for waking the threads.
    /// </summary>
    public static int PoseAheadFrom { get; set; } = ReadCount("OVERCITY_POSE_AHEAD_FROM", 200);

    /// <summary>
    /// Whether the animators step while the workers are still posing those further on (each step waits
    /// for its own pose only), rather than after every pose is done. Either way a step uses its pose only
    /// if it reached exactly the state the pose was worked out for.
    /// </summary>
    public static bool PoseWhileStepping { get; set; } = Environment.GetEnvironmentVariable("OVERCITY_POSE_WHILE_STEPPING") != "0";

    /// <summary>Worker threads beside the main one that pose ahead (read when they are first needed).</summary>
    public static int PoseThreads { get; set; } =
        Math.Min(ReadCount("OVERCITY_POSE_THREADS", Math.Clamp(Environment.ProcessorCount - 1, 0, 3)), Environment.ProcessorCount - 1);

    private static PoseWorkers _workers;
    private static readonly PoseWorkers.Item AheadItem = (i, state) => ((AnimationSystem)state).PoseAhead(i);

    private readonly List<Animator> _animators = new();
    private bool _stepping;
    private bool _holes;
    private float _aheadDt;

    private static int ReadCount(string variable, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), out int n) && n >= 0 ? n : fallback;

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
        int n = _animators.Count; // animators enabled during the step start next frame
        var posing = PoseAheadFrom > 0 && n >= PoseAheadFrom ? BeginPoseAhead(n, dt) : null;
        try
        {
            for (int i = 0; i < n && i < _animators.Count; i++)
            {
                PrefetchAhead(i);
                posing?.Await(i);
                var a = _animators[i];
                if (a is null || a._destroyed) continue; // == null, without the operator's call per animator
                long mark = AllocationProbe.Mark();
                try { a.Update(dt); }
                catch (Exception e) { Lifecycle.Report(a, "Animate", e); }
                AllocationProbe.Add(mark, a, "Update");
            }
        }
        finally
        {
            posing?.End();
            _stepping = false;
            if (_holes) Compact();
        }
    }

    // The crowd's animators, their arrays and bones lie all over the heap: asked for in three stages,
    // each once the one before is in cache, so their first misses overlap (a hint only, see Prefetch)
    private void PrefetchAhead(int i)
    {
        var list = _animators;
        int n = list.Count;
        if (i + Prefetch.Distance < n) Prefetch.Lines(list[i + Prefetch.Distance], Animator.PrefetchLines);
        if (i + 4 < n) list[i + 4]?.PrefetchState();
        if (i + 2 < n) list[i + 2]?.PrefetchBones();
    }

    // Only the poses are worked out on the threads: the steps themselves (events, state behaviours, bone
    // writes, root motion) follow on this thread in order, each using its pose if it reached the state
    // the pose was worked out for. Stepping while they pose, the workers read animators that earlier
    // steps may change meanwhile: an animator is posed or stepped, never both at once (Animator.Update
    // waits for its pose), and whatever state a pose was made from is compared bit for bit at its step.
    // The job left open for the steps to await, or null when all is posed already (or nothing is).
    private PoseWorkers BeginPoseAhead(int count, float dt)
    {
        if (PoseThreads <= 0) return null;
        var workers = _workers ??= new PoseWorkers(PoseThreads);
        _aheadDt = dt;
        if (!PoseWhileStepping)
        {
            workers.Run(count, AheadItem, this);
            return null;
        }
        return workers.Begin(count, AheadItem, this) ? workers : null;
    }

    private void PoseAhead(int i)
    {
        // while stepping, a slot may be emptied meanwhile (read as it stands: either is fine to pose)
        var a = i < _animators.Count ? _animators[i] : null;
        if (a is null || a._destroyed) return;
        a.PoseAhead(_aheadDt);
    }

    private void Compact()
    {
        _holes = false;
        for (int i = _animators.Count - 1; i >= 0; i--)
            if (_animators[i] == null) RemoveAt(i);
    }

    public override void Dispose() => _animators.Clear();
}
