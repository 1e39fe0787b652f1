using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Overcity.Engine;

// The solver's own work lists start empty and grow on demand, in play: a map from every awake body to
// its island, refilled each step, and the islands going to sleep in one step (the loaded city is all
// awake in the first step and mostly asleep in the second: both doubled their way up, about 140 KB),
// and its contact records with their lists. They get their room at the loading frame's end instead.
// Only capacity changes: the map is only looked up, stacks and lists keep their order, a pooled record
// is reset before it is handed out. The fields are private: with another solver version they are
// skipped and grow as before.
public sealed partial class PhysicsWorld
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref Dictionary<int, int> SolverIslandLookup(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island Island, bool RaiseEvent)> SolverSleepingIslands(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> SolverArbiterPool(World world);

    // contacts come and go all through play; the solver keeps its contact records (arbiters) in a
    // pool, a dictionary in shards and a few per-step lists, all grown on demand: room for a busy
    // street now (the City's runs peak at about 60 contacts and 20 awake islands)
    private const int ContactsAhead = 128;

    // per-step lists whose element types are the solver's own (private): sized through reflection
    private static readonly (string Field, int Room)[] SolverLists =
    [
        ("sortedContacts", 2 * ContactsAhead), ("islandRanges", ContactsAhead), ("dispatchArbiters", ContactsAhead / 2),
        ("retiredArbiters", ContactsAhead / 2),
    ];

    /// <summary>Room in the solver's island work lists for <paramref name="bodies"/> bodies, and for its contacts.</summary>
    private void ReserveSolverWork(int bodies)
    {
        try
        {
            SolverIslandLookup(World).EnsureCapacity(bodies);
            SolverSleepingIslands(World).EnsureCapacity(bodies);
            // a pooled arbiter is only ever reset and handed out again: one made now is the same as one made in play
            var pool = SolverArbiterPool(World);
            while (pool.Count < ContactsAhead) pool.Push(new Arbiter());
        }
        catch (MissingFieldException) { return; }
        const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        foreach (var (field, room) in SolverLists)
        {
            var list = typeof(World).GetField(field, Private)?.GetValue(World);
            var capacity = list?.GetType().GetProperty("Capacity");
            if (capacity != null && (int)capacity.GetValue(list) < room) capacity.SetValue(list, room);
        }
        // the contact dictionary's shards: a few each
        if (typeof(World).GetField("arbiters", Private)?.GetValue(World) is { } sharded
            && sharded.GetType().GetField("dictionaries", Private)?.GetValue(sharded) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var shard in shards) shard.EnsureCapacity(2 * ContactsAhead / shards.Length + 1);
        // its bags (an array it doubles when full): the contacts breaking in a step, the shapes that moved
        GrowBag(typeof(World).GetField("brokenArbiters", Private)?.GetValue(World), 2 * ContactsAhead);
        GrowBag(typeof(Jitter2.Collision.DynamicTree).GetField("movedProxies", Private)?.GetValue(World.DynamicTree), 4 * ContactsAhead);
    }

    private static void GrowBag(object bag, int room)
    {
        var field = bag?.GetType().GetField("array", BindingFlags.Instance | BindingFlags.NonPublic);
        if (field?.GetValue(bag) is not Array items || items.Length >= room) return;
        // what the bag does itself when it fills: a larger copy
        var larger = Array.CreateInstance(items.GetType().GetElementType()!, room);
        Array.Copy(items, larger, items.Length);
        field.SetValue(bag, larger);
    }
}
