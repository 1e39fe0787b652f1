/*
 * Prints how large the physics solver's internal collections have become, reading them by
 * reflection because they are not public. Print starts from the current PhysicsWorld, reports its
 * named work lists, then the fields of the dynamic tree, and last the body count. It only reads,
 * and needs a live world.
 */
using System.Reflection;

namespace Overcity.Bench;

/// <summary>SOLVER_CAPS=1: the solver's private work lists' counts and sizes after the run (what room to make at load).</summary>
public static class SolverCapacityReport
{
    public static void Print()
    {
        var pw = Overcity.Engine.PhysicsWorld.Current;
        var w = typeof(Overcity.Engine.PhysicsWorld).GetProperty("World", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(pw);
        // These must match the solver's private field names exactly; a name that is not found
        // gives null and ends the report with an exception.
        foreach (var name in new[] { "sortedContacts", "islandRanges", "sortedConstraints", "sortedSmallConstraints", "dispatchArbiters", "retiredArbiters", "arbiterPool", "handleToIsland", "inactivateIslands", "deferredArbiters", "brokenArbiters", "arbiters", "islandPool" })
        {
            var v = w.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(w);
            string cap = v switch
            {
                System.Collections.ICollection c => "count " + c.Count,
                _ => "",
            };
            var capProp = v.GetType().GetProperty("Capacity");
            if (capProp != null) cap += " cap " + capProp.GetValue(v);
            // Shows the backing arrays' lengths, which are the room reserved and not the items in
            // use. For an array of arrays the inner lengths follow, with 0 for a null entry.
            foreach (var f in v.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
                if (f.GetValue(v) is Array a) cap += $" {f.Name}[{a.Length}]" + (a is Array[] inner ? " inner " + string.Join(",", inner.Select(x => x?.Length ?? 0)) : "");
            if (name == "arbiters")
            {
                var ds = (Array)v.GetType().GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(v);
                // Asking for a capacity of 0 makes a standard dictionary return its present
                // capacity without growing.
                cap += " shards " + ds.Length + " caps " + string.Join(",", ds.Cast<object>().Select(d => d.GetType().GetMethod("EnsureCapacity")!.Invoke(d, [0])));
            }
            Console.WriteLine($"solver {name}: {cap}");
        }
        var tree = w.GetType().GetProperty("DynamicTree")!.GetValue(w);
        foreach (var f in tree.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
        {
            var v = f.GetValue(tree);
            if (v == null) continue;
            string s = v is Array a ? $"[{a.Length}]" : v is System.Collections.ICollection c ? $"count {c.Count}" : "";
            // Looks one level into each field's value for arrays; primitives are skipped.
            foreach (var g in v.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
                if (!v.GetType().IsPrimitive && g.GetValue(v) is Array arr) s += $" {g.Name}[{arr.Length}]";
            Console.WriteLine($"tree {f.FieldType.Name} {f.Name}: {s}");
        }
        // Here the properties are public, so the default lookup finds them.
        var set = w.GetType().GetProperty("RigidBodies")!.GetValue(w);
        int bodies = (int)set.GetType().GetProperty("Count")!.GetValue(set);
        Console.WriteLine($"solver bodies {bodies}");
    }
}
