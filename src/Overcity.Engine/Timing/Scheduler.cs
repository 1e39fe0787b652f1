/*
 * Holds timed calls and routines in two static lists, which RunTimedCalls and RunRoutines step
 * through. A routine is a stack of enumerators: Advance runs the top one to its next yield and
 * records the wait in the Routine, and Ready tests that wait on later passes. User code can
 * schedule, cancel or stop things in the middle of a pass, so cancelling only sets a flag and new
 * entries go at the end. Flagged entries are removed once the loop over the list has finished.
 */
using System.Collections;

namespace Overcity.Engine;

/// <summary>A running routine; keep it to stop that one instance.</summary>
public sealed class Routine : YieldInstruction
{
    internal Behaviour Owner;
    internal string Name;
    internal IEnumerator Root;
    // the running enumerator, and the ones it was nested in (made only for a routine that nests)
    internal IEnumerator Top;
    private Stack<IEnumerator> _outer;
    internal int WaitKind; // 0 none (run next frame), 1 game time, 2 real time, 3 predicate until, 4 predicate while, 5 other routine, 6 fixed step, 7 end of frame
    internal double WaitUntilTime;
    internal Func<bool> Predicate;
    internal Routine WaitingOn;
    /// <summary>
    /// Earliest frame for wait kinds 0 to 5; a yield in frame 10 resumes in frame 11 at the
    /// soonest. Kinds 6 and 7 depend on their phase alone.
    /// </summary>
    internal int ResumeFrame;

    public bool IsDone { get; internal set; }

    internal void Push(IEnumerator e)
    {
        // When A yields B, A goes on the stack and B becomes Top; the first push finds no Top and
        // needs no stack.
        if (Top != null) (_outer ??= new Stack<IEnumerator>(2)).Push(Top);
        Top = e;
    }

    /// <summary>Back to the enclosing enumerator; false when there is none.</summary>
    internal bool Pop()
    {
        Top = _outer != null && _outer.Count > 0 ? _outer.Pop() : null;
        return Top != null;
    }

    internal void Clear()
    {
        Top = null;
        _outer?.Clear();
    }
}

/// <summary>
/// Timed calls and routines of every behaviour. Timed calls follow game time and keep running while
/// their object is inactive; routines stop when their object is deactivated.
/// </summary>
public static class Scheduler
{
    /// <summary>
    /// Instances are reused through CallPool, so Invoke has to set every field again.
    /// </summary>
    private sealed class TimedCall
    {
        public Behaviour Target;
        public string Name;
        public double Due;
        public float Period; // < 0: once
        public bool Cancelled;
    }

    private static readonly List<TimedCall> Calls = new(256);
    private static readonly Stack<TimedCall> CallPool = new();
    private static readonly List<Routine> Routines = new(256);
    private static bool _runningCalls;

    /// <summary>
    /// Cancelled calls still count until the next RunTimedCalls pass drops them.
    /// </summary>
    public static int PendingTimedCalls => Calls.Count;
    public static int RunningRoutines => Routines.Count;

    internal static void Reset()
    {
        Calls.Clear();
        Routines.Clear();
    }

    // --- timed calls ---

    /// <summary>Pooled timed calls for this many pending at once, made ahead (the scene's loading frame's end).</summary>
    internal static void ReserveCalls(int calls)
    {
        while (CallPool.Count + Calls.Count < calls) CallPool.Push(new TimedCall());
    }

    internal static void Invoke(Behaviour target, string name, float delay, float period)
    {
        if (target == null || string.IsNullOrEmpty(name)) return;
        if (MethodCache.Get(target.GetType(), name) == null) return; // unknown names do nothing
        var call = CallPool.Count > 0 ? CallPool.Pop() : new TimedCall();
        call.Target = target;
        call.Name = name;
        // A negative delay counts as zero. Even then the call waits for a RunTimedCalls pass and
        // never runs inside Invoke.
        call.Due = Time.GameTimeD + Math.Max(0f, delay);
        call.Period = period;
        call.Cancelled = false;
        Calls.Add(call);
    }

    internal static void Cancel(Behaviour target, string name)
    {
        // Only flags the entries, since removing them would shift the list under a running pass. A
        // null name matches every call of the target, and the cast to object compares by
        // reference.
        foreach (var c in Calls)
            if (c.Target == (object)target && (name == null || c.Name == name)) c.Cancelled = true;
    }

    internal static bool IsInvoking(Behaviour target, string name)
    {
        // A one-time call is flagged before its method runs, so that method does not see itself as
        // pending.
        foreach (var c in Calls)
            if (!c.Cancelled && c.Target == (object)target && (name == null || c.Name == name)) return true;
        return false;
    }

    /// <summary>Runs the timed calls that are due, in the order they were scheduled.</summary>
    internal static void RunTimedCalls()
    {
        // A nested pass would compact the list while the outer loop is still indexing it.
        if (_runningCalls) return;
        _runningCalls = true;
        try
        {
            double now = Time.GameTimeD;
            // The count is fixed here, so calls scheduled by a running call wait for the next
            // pass, even with no delay.
            int n = Calls.Count;
            for (int i = 0; i < n; i++)
            {
                var c = Calls[i];
                if (c.Cancelled || c.Due > now + 1e-9) continue;
                var target = c.Target;
                if (target._destroyed) { c.Cancelled = true; continue; }
                // Settled before the call so that the method can cancel its own repeat. Adding the
                // period to Due keeps the rhythm: due at 1.0 with period 0.5 but run at 1.1, it is
                // next due at 1.5, not 1.6. A late call runs once per pass until it catches up; a
                // zero period runs once every pass.
                if (c.Period < 0f) c.Cancelled = true;
                else c.Due = c.Period == 0f ? now + 1e-9 : c.Due + c.Period;
                long mark = AllocationProbe.Mark();
                try { MethodCache.Call(target, c.Name); }
                catch (Exception e) { Lifecycle.Report(target, c.Name, e); }
                AllocationProbe.Add(mark, target, c.Name);
            }
            // Moves the kept calls forward in their order, so A, cancelled, B becomes A, B with w
            // = 2.
            int w = 0;
            for (int r = 0; r < Calls.Count; r++)
            {
                var c = Calls[r];
                // The target is cleared so that the pool does not keep a behaviour alive.
                if (c.Cancelled) { c.Target = null; CallPool.Push(c); continue; }
                Calls[w++] = c;
            }
            Calls.RemoveRange(w, Calls.Count - w);
        }
        finally { _runningCalls = false; }
    }

    // --- routines ---

    internal static Routine StartRoutine(Behaviour owner, IEnumerator body, string name)
    {
        if (owner == null || body == null) return null;
        if (owner.GameObject == null || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"routine '{name ?? body.GetType().Name}' not started: '{owner.GameObject?.Name}' is inactive");
            return null;
        }
        var r = new Routine { Owner = owner, Name = name, Root = body };
        r.Push(body);
        // Listed before its first segment runs, so a StopRoutines call made from the body can find
        // it.
        Routines.Add(r);
        Advance(r); // the first segment runs inside the call that starts it
        return r;
    }

    internal static void StopRoutine(Routine r)
    {
        if (r == null || r.IsDone) return;
        // The entry stays in the list until Compact. When the body stops its own routine, Advance
        // sees this flag as soon as MoveNext returns.
        r.IsDone = true;
        r.Clear();
    }

    internal static void StopRoutines(Behaviour owner, string name, IEnumerator body)
    {
        // Null filters match everything, and those given must all match. The body is compared with
        // Root, so a nested enumerator does not identify its routine.
        for (int i = 0; i < Routines.Count; i++)
        {
            var r = Routines[i];
            if (r.IsDone || r.Owner != (object)owner) continue;
            if (name != null && r.Name != name) continue;
            if (body != null && r.Root != body) continue;
            StopRoutine(r);
        }
    }

    internal static void ForgetComponent(Component c)
    {
        if (c is not Behaviour b) return;
        Cancel(b, null);
        StopRoutines(b, null, null);
    }

    /// <summary>Resumes routines whose wait is over (frame phase) or that wait on a phase.</summary>
    internal static void RunRoutines(int phase)
    {
        // Routines started during this loop have already run their first segment, so they wait for
        // a later pass.
        int n = Routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = Routines[i];
            if (r.IsDone) continue;
            if (!Ready(r, phase)) continue;
            Advance(r);
        }
        if (phase == 0) Compact();
    }

    private static bool Ready(Routine r, int phase)
    {
        switch (r.WaitKind)
        {
            // These two kinds answer only to their own phase and skip the frame check below, so
            // they can resume within the frame that yielded.
            case 6: return phase == 1;
            case 7: return phase == 2;
        }
        if (phase != 0) return false;
        if (Time.FrameCount < r.ResumeFrame) return false;
        switch (r.WaitKind)
        {
            case 0: return true;
            // The small tolerance keeps floating-point rounding from delaying the resume by a
            // frame.
            case 1: return Time.GameTimeD >= r.WaitUntilTime - 1e-9;
            case 2: return Time.RealTimeD >= r.WaitUntilTime - 1e-9;
            case 3: return r.Predicate();
            case 4: return !r.Predicate();
            // A stopped routine is also done, so stopping it releases whoever waits on it.
            case 5: return r.WaitingOn == null || r.WaitingOn.IsDone;
            default: return true;
        }
    }

    private static void Advance(Routine r)
    {
        // Goes round again when a nested enumerator starts or ends, or when the routine waited on
        // is already done, so none of these costs a frame.
        while (true)
        {
            if (r.IsDone) return;
            // Inactivity ends the routine for good; it does not pause until the object is active
            // again.
            if (r.Owner._destroyed || !r.Owner.GameObject.ActiveInHierarchy) { StopRoutine(r); return; }
            // Kept in a local because the body may stop its routine, which clears Top, while the
            // probe below still needs the enumerator.
            var top = r.Top;
            bool more;
            long mark = AllocationProbe.Mark();
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                StopRoutine(r);
                Lifecycle.Report(r.Owner, r.Name ?? "routine", e);
                return;
            }
            AllocationProbe.Add(mark, top, "MoveNext");
            // A routine stopped from within its body must not reach Pop or record a new wait.
            if (r.IsDone) return;
            if (!more)
            {
                if (!r.Pop()) { r.IsDone = true; return; }
                continue; // the enclosing routine goes on at once
            }
            var y = top.Current;
            r.Predicate = null;
            r.WaitingOn = null;
            // Applies to timed waits too, so waiting for zero seconds still skips to the next
            // frame.
            r.ResumeFrame = Time.FrameCount + 1;
            switch (y)
            {
                case null: r.WaitKind = 0; return;
                case WaitForSeconds w: r.WaitKind = 1; r.WaitUntilTime = Time.GameTimeD + w.Seconds; return;
                case WaitForSecondsRealtime w: r.WaitKind = 2; r.WaitUntilTime = Time.RealTimeD + w.Seconds; return;
                case WaitUntil w: r.WaitKind = 3; r.Predicate = w.Predicate; return;
                case WaitWhile w: r.WaitKind = 4; r.Predicate = w.Predicate; return;
                case Routine other: r.WaitKind = 5; r.WaitingOn = other; if (other.IsDone) continue; return;
                case WaitForFixedUpdate: r.WaitKind = 6; return;
                case WaitForEndOfFrame: r.WaitKind = 7; return;
                // The nested enumerator runs its first segment at once, and its parent resumes
                // when it ends.
                case IEnumerator nested: r.Push(nested); continue;
                // Any other yielded value, such as a number, waits one frame just as null does.
                default: r.WaitKind = 0; return;
            }
        }
    }

    private static void Compact()
    {
        // Shifts entries while keeping their order, so it may run only after the loop in
        // RunRoutines has ended.
        int w = 0;
        for (int i = 0; i < Routines.Count; i++)
        {
            var r = Routines[i];
            if (r.IsDone) continue;
            Routines[w++] = r;
        }
        if (w < Routines.Count) Routines.RemoveRange(w, Routines.Count - w);
    }
}
