namespace Overcity.Engine;

/// <summary>
/// Charges what each component step, routine, timed call and scene system allocates to its type and step,
/// frame by frame, for tracing steady-play garbage to its source. Off unless a bench turns it on; while on it
/// writes into room made up front, so it allocates nothing of its own. Charges are inclusive: a step that
/// activates an object also carries that object's creation steps, which are charged too.
/// </summary>
public static class AllocationProbe
{
    public readonly record struct Charge(int Frame, object Who, string Step, long Bytes)
    {
        public override string ToString() => (Who is string s ? s : Who is Type t ? t.Name : Who is Component c ? $"{c.GetType().Name}({c.GameObject?.Name})" : Who?.GetType().Name) + "." + Step + " " + Bytes;
    }

    private static Charge[] _charges = [];
    private static int _count;

    /// <summary>Whether steps are being measured.</summary>
    public static bool On;

    /// <summary>Makes room for this many charges (later ones are dropped) and starts charging.</summary>
    public static void Begin(int room = 1 << 16)
    {
        _charges = new Charge[room];
        _count = 0;
        On = true;
    }

    /// <summary>The allocation counter now, for a step about to run (0 while off).</summary>
    public static long Mark() => On ? GC.GetAllocatedBytesForCurrentThread() : 0;

    /// <summary>Charges what was allocated since <paramref name="mark"/> to <paramref name="who"/> (an object or a type).</summary>
    public static void Add(long mark, object who, string step)
    {
        if (!On) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (bytes <= 0 || _count == _charges.Length) return;
        _charges[_count++] = new Charge(Time.FrameCount, who, step, bytes);
    }

    public static ReadOnlySpan<Charge> Charges => _charges.AsSpan(0, _count);

    /// <summary>One line per frame that allocated: its charges, heaviest first.</summary>
    public static void Print(TextWriter o)
    {
        foreach (var frame in Charges.ToArray().GroupBy(c => c.Frame))
            o.WriteLine($"alloc_probe {frame.Key}: " + string.Join(", ",
                frame.OrderByDescending(c => c.Bytes).Select(c => c.ToString())));
    }
}
