namespace Overcity.Engine;

/// <summary>
/// A few background threads that take turns with the calling thread over the items of one job
/// (animators to pose ahead). The caller works on the items too: all of them at once (<see cref="Run"/>),
/// or one by one in order while it does its own work between them (<see cref="Begin"/>,
/// <see cref="Await"/>, <see cref="End"/>), taking any item no worker has taken yet, so a worker the
/// machine is slow to wake only means the caller does more of them. No garbage per job.
/// </summary>
internal sealed class PoseWorkers
{
    /// <summary>
    /// The item a job runs: index, and the state it was handed. One that throws on the calling thread
    /// ends the job (what the workers took is finished first) and Run throws it; on a worker it ends the
    /// process, as on any thread, so items catch what they can.
    /// </summary>
    internal delegate void Item(int index, object state);

    private const int Chunk = 4;
    private const int Closed = 0x7fff0000;

    private readonly Thread[] _threads;
    // workers sleep on this until a job wants them (no spinning: the machine's other threads, a
    // processor rasteriser's among them, keep the cores)
    private readonly object _gate = new();
    private int _wanted;
    // the job's number in the high half, the next item in the low half: a worker that wakes late
    // cannot take an item of the next job with the previous one's delegate
    private long _cursor;
    private int _job;
    private int _count;
    private int _done;
    private Item _item;
    private object _state;
    private int _busy;
    // the job each item was last finished for, so the caller can wait for one item rather than all
    private int[] _finished = new int[64];

    public PoseWorkers(int threads)
    {
        _threads = new Thread[Math.Max(0, threads)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Loop) { IsBackground = true, Name = "Pose worker " + (i + 1) };
            _threads[i].Start();
        }
    }

    public int Threads => _threads.Length;

    /// <summary>Runs <paramref name="item"/> for every index below <paramref name="count"/>; false (and nothing run) when a job is running already.</summary>
    public bool Run(int count, Item item, object state)
    {
        if (count <= 0) return true;
        if (!Begin(count, item, state)) return false;
        try { Work(_job); }
        finally { End(); }
        return true;
    }

    /// <summary>
    /// Starts a job of <paramref name="count"/> items and returns at once; the caller then calls
    /// <see cref="Await"/> before it relies on an item and <see cref="End"/> when it is done with the job
    /// (always, also when it stops early). False (nothing started) when a job is running already.
    /// </summary>
    public bool Begin(int count, Item item, object state)
    {
        if (count >= Closed) throw new ArgumentOutOfRangeException(nameof(count));
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0) return false;
        if (_finished.Length < count) _finished = new int[Math.Max(count, 2 * _finished.Length)];
        _item = item;
        _state = state;
        _count = Math.Max(0, count);
        _done = 0;
        int job = _job + 1;
        _job = job;
        Volatile.Write(ref _cursor, (long)job << 32);
        int wanted = Math.Min(_threads.Length, (_count - 1) / Chunk);
        if (wanted > 0)
        {
            lock (_gate)
            {
                _wanted = wanted;
                Monitor.PulseAll(_gate);
            }
        }
        return true;
    }

    /// <summary>Returns once item <paramref name="index"/> of the job begun is done, running it (and the rest of its chunk) here if no worker has taken it.</summary>
    public void Await(int index)
    {
        int job = _job;
        if ((uint)index >= (uint)_count || Volatile.Read(ref _finished[index]) == job) return;
        var spin = new SpinWait();
        while (true)
        {
            long cursor = Volatile.Read(ref _cursor);
            int first = (int)cursor;
            if (first <= index)
            {
                if (Interlocked.CompareExchange(ref _cursor, cursor + Chunk, cursor) == cursor) RunChunk(job, first);
                continue;
            }
            if (Volatile.Read(ref _finished[index]) == job) return;
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>Ends the job begun: items no one has taken are not run, and the chunks taken are waited for.</summary>
    public void End()
    {
        int job = _job;
        try
        {
            // closed before anything of the next job is written: a worker that read this job's cursor
            // before can no longer take a chunk of it. Then the chunks taken are waited for, also when
            // an item threw here, so no worker is still in this job when the next one is set up.
            long open = Interlocked.Exchange(ref _cursor, ((long)job << 32) | Closed);
            int taken = Math.Min(_count, (int)open);
            var spin = new SpinWait();
            while (Volatile.Read(ref _done) < taken) spin.SpinOnce(sleep1Threshold: -1);
            _item = null;
            _state = null;
        }
        finally { Volatile.Write(ref _busy, 0); }
    }

    private void Loop()
    {
        while (true)
        {
            lock (_gate)
            {
                while (_wanted == 0) Monitor.Wait(_gate);
                _wanted--;
            }
            Work((int)(Volatile.Read(ref _cursor) >> 32));
        }
    }

    private void Work(int job)
    {
        while (true)
        {
            long cursor = Volatile.Read(ref _cursor);
            if ((int)(cursor >> 32) != job) return;
            int first = (int)cursor;
            if (first >= _count) return;
            if (Interlocked.CompareExchange(ref _cursor, cursor + Chunk, cursor) != cursor) continue;
            RunChunk(job, first);
        }
    }

    private void RunChunk(int job, int first)
    {
        // the job cannot end before this chunk is done, so its delegate, state and table are still these
        var item = _item;
        var state = _state;
        var finished = _finished;
        int end = Math.Min(_count, first + Chunk);
        // counted as done even if an item throws, so the caller's wait for the chunks taken ends
        try
        {
            for (int i = first; i < end; i++)
            {
                try { item(i, state); }
                finally { Volatile.Write(ref finished[i], job); }
            }
        }
        finally { Interlocked.Add(ref _done, end - first); }
    }
}
