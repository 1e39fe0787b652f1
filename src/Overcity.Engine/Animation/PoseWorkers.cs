namespace Overcity.Engine;

/// <summary>
/// A few background threads that take turns with the calling thread over the items of one job
/// (animators to pose ahead). The caller works on the items too and returns when every item is done,
/// so a worker the machine is slow to wake only means the caller does more of them. No garbage per job.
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
        if (count >= Closed) throw new ArgumentOutOfRangeException(nameof(count));
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0) return false;
        try
        {
            _item = item;
            _state = state;
            _count = count;
            _done = 0;
            int job = _job + 1;
            _job = job;
            Volatile.Write(ref _cursor, (long)job << 32);
            int wanted = Math.Min(_threads.Length, (count - 1) / Chunk);
            if (wanted > 0)
            {
                lock (_gate)
                {
                    _wanted = wanted;
                    Monitor.PulseAll(_gate);
                }
            }
            try { Work(job); }
            finally
            {
                // closed before anything of the next job is written: a worker that read this job's cursor
                // before can no longer take a chunk of it. Then the chunks taken are waited for, also when
                // an item threw here, so no worker is still in this job when the next one is set up.
                long open = Interlocked.Exchange(ref _cursor, ((long)job << 32) | Closed);
                int taken = Math.Min(count, (int)open);
                var spin = new SpinWait();
                while (Volatile.Read(ref _done) < taken) spin.SpinOnce(sleep1Threshold: -1);
                _item = null;
                _state = null;
            }
            return true;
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
            int count = _count;
            if (first >= count) return;
            if (Interlocked.CompareExchange(ref _cursor, cursor + Chunk, cursor) != cursor) continue;
            // the job cannot end before this chunk is done, so its delegate and state are still these
            var item = _item;
            var state = _state;
            int end = Math.Min(count, first + Chunk);
            // counted as done even if an item throws, so the caller's wait for the chunks taken ends
            try { for (int i = first; i < end; i++) item(i, state); }
            finally { Interlocked.Add(ref _done, end - first); }
        }
    }
}
