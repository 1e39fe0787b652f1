/*
 * Finds which objects appeared in a graph between two moments by walking it twice and comparing
 * object identities. Snapshot stores the set of reachable objects, and Report walks again, lists
 * what the stored set lacks, and keeps the new set as the next baseline. The hook reads the wanted
 * frames from the environment and drives both calls from CitySpikesBench.FrameDone. Only instance
 * fields are followed, so an object held just by a static field is not seen.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Overcity.Bench;

/// <summary>
/// Walks an object graph by reflection and, between two walks, reports the objects that are new
/// (by type and by the field that holds them, with their sizes), to find what a frame grew.
/// </summary>
public sealed class GrowthProbe
{
    /// <summary>
    /// Compares by reference, so types that override Equals are still told apart. The set also
    /// keeps the last walk's objects alive until it is replaced.
    /// </summary>
    private HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();
    private static readonly Dictionary<Type, int> Sizes = new();

    public void Snapshot(object root) => _seen = Walk(root, null);

    public void Report(object root, string label)
    {
        var now = Walk(root, _seen);
        _seen = now;
        // This query is lazy and reads _found only in the loop below, so the list must not be
        // cleared before that loop ends.
        var rows = _found.GroupBy(f => f.where).Select(g => (g.Key, n: g.Count(), bytes: g.Sum(f => f.bytes)))
            .OrderByDescending(r => r.bytes).Take(30);
        Console.WriteLine($"growth {label}: {_found.Sum(f => f.bytes)} B in {_found.Count} new objects");
        foreach (var (where, n, bytes) in rows) Console.WriteLine($"  {bytes,8} B {n,5}x {where}");
        _found.Clear();
    }

    private readonly List<(string where, long bytes)> _found = new();

    /// <summary>
    /// Depth-first walk with an explicit stack, so deep graphs can't overflow the call stack. An
    /// object enters seen when it is pushed, which ends cycles and credits it to the first path
    /// that reached it. A null before records nothing.
    /// </summary>
    private HashSet<object> Walk(object root, HashSet<object> before)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<(object o, string where)>();
        stack.Push((root, "root"));
        seen.Add(root);
        while (stack.Count > 0)
        {
            var (o, where) = stack.Pop();
            var type = o.GetType();
            if (before != null && !before.Contains(o)) _found.Add((where + " : " + Name(type), SizeOf(o)));
            // These are counted above but not entered, so a delegate's target is found only if
            // another field leads to it.
            if (o is string || o is Type || o is Delegate || o is MemberInfo || o is Assembly) continue;
            if (o is Array a)
            {
                var et = type.GetElementType();
                // Elements that can't hold references lead nowhere, so large plain arrays are not
                // enumerated.
                if (et.IsPrimitive || et.IsPointer || et.IsEnum) continue;
                if (et.IsValueType && !HasRefs(et)) continue;
                foreach (var e in a)
                {
                    if (e == null) continue;
                    // A struct element arrives as a fresh box whose identity means nothing, so its
                    // fields are visited instead of the box being recorded.
                    if (et.IsValueType) VisitFields(e, Chain(where, Name(type)), seen, stack);
                    else if (seen.Add(e)) stack.Push((e, Chain(where, Name(type) + "[]")));
                }
                continue;
            }
            VisitFields(o, where, seen, stack);
        }
        return seen;
    }

    private static string Chain(string parent, string step)
    {
        // Keeps the last four steps, so growth deep in different places groups under one row when
        // the tails match: "root > A.x > B.y > C.z" plus "D.w" becomes "A.x > B.y > C.z > D.w".
        var parts = (parent + " > " + step).Split(" > ");
        return string.Join(" > ", parts.Skip(Math.Max(0, parts.Length - 4)));
    }

    private static void VisitFields(object o, string prefix, HashSet<object> seen, Stack<(object, string)> stack)
    {
        var type = o.GetType();
        foreach (var f in FieldsOf(type))
        {
            if (f.FieldType.IsPointer || f.FieldType.IsPrimitive || f.FieldType.IsEnum) continue;
            if (f.FieldType.IsByRefLike) continue;
            object v;
            // A field that can't be read is skipped, so one failure doesn't end the walk.
            try { v = f.GetValue(o); } catch { continue; }
            if (v == null) continue;
            string where = Chain(prefix, Name(type) + "." + f.Name);
            if (f.FieldType.IsValueType && v.GetType().IsValueType)
            {
                if (HasRefs(v.GetType())) VisitFields(v, where, seen, stack);
                continue;
            }
            if (seen.Add(v)) stack.Push((v, where));
        }
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        if (Fields.TryGetValue(t, out var fs)) return fs;
        var list = new List<FieldInfo>();
        // GetFields on a derived type leaves out the private fields of its bases, so each level is
        // asked for its own.
        for (var b = t; b != null; b = b.BaseType)
            list.AddRange(b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return Fields[t] = list.ToArray();
    }

    /// <summary>
    /// The check is a generic method and the type is known only at run time, hence the call through
    /// reflection.
    /// </summary>
    private static bool HasRefs(Type t) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!;

    /// <summary>
    /// An estimate for 8-byte references that ignores padding: an int[10] counts 24 + 40 = 64
    /// bytes, a four-letter string 22 + 8 = 30.
    /// </summary>
    private static long SizeOf(object o)
    {
        if (o is Array a)
        {
            var et = o.GetType().GetElementType();
            return 24 + (long)a.Length * (et.IsValueType ? ValueSize(et) : 8);
        }
        if (o is string s) return 22 + 2L * s.Length;
        long size = 16;
        foreach (var f in FieldsOf(o.GetType())) size += f.FieldType.IsValueType ? ValueSize(f.FieldType) : 8;
        return size;
    }

    private static int ValueSize(Type t)
    {
        // Pointer types can't be generic arguments, so they must return before the SizeOf call
        // below.
        if (t.IsPointer) return 8;
        if (Sizes.TryGetValue(t, out int n)) return n;
        return Sizes[t] = (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t).Invoke(null, null)!;
    }

    private static string Name(Type t) => t.IsArray ? Name(t.GetElementType()) + "[]"
        : t.IsGenericType ? t.Name.Split('`')[0] + "<" + string.Join(",", t.GetGenericArguments().Select(Name)) + ">"
        : t.Name;
}

/// <summary>GROWTH_FRAMES=2,3 (and GROWTH_ROOT=solver, physics or scene): what each of those frames grew, printed after it.</summary>
public static class GrowthProbeHook
{
    public static void Install()
    {
        var wanted = Environment.GetEnvironmentVariable("GROWTH_FRAMES");
        if (string.IsNullOrEmpty(wanted)) return;
        var frames = wanted.Split(',').Select(int.Parse).ToHashSet();
        string rootKind = Environment.GetEnvironmentVariable("GROWTH_ROOT") ?? "solver";
        var probe = new GrowthProbe();
        CitySpikesBench.FrameDone += (i, _) =>
        {
            // Maps the callback's index to a frame count from 1: -1 gives 1, 0 gives 2. For "2,3"
            // the snapshot falls on 1, and the report on 2 serves as the baseline for 3. Asking
            // for 1 has no earlier snapshot, so the whole graph is reported as new.
            int done = i < 0 ? 1 : i + 2;
            object root = Root(rootKind);
            if (frames.Contains(done)) probe.Report(root, "frame " + done);
            else if (frames.Contains(done + 1)) probe.Snapshot(root);
        };
    }

    private static object Root(string kind)
    {
        var pw = Overcity.Engine.PhysicsWorld.Current;
        if (kind == "physics") return pw;
        if (kind == "scene") return Overcity.Engine.SceneManager.ActiveScene;
        // World is not public, so it is looked up by name; renaming the property would break this
        // only at run time. Any unrecognised kind also ends here.
        return typeof(Overcity.Engine.PhysicsWorld).GetProperty("World", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(pw);
    }
}
