using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;

namespace Overcity.Engine;

// The solver keeps two work lists of its own that start empty and grow in the first steps of play:
// a map from every awake body to its island, refilled each step, and the islands going to sleep in
// one step. The loaded city's bodies are all awake in the first step, and most of them fall asleep
// together in the second, so both grew there by doubling (about 140 KB). They get their room at the
// loading frame's end instead. Only the capacity changes: the map is only looked up, the sleeping
// islands are pushed and popped in the same order.
public sealed partial class PhysicsWorld
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref Dictionary<int, int> SolverIslandLookup(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island Island, bool RaiseEvent)> SolverSleepingIslands(World world);

    /// <summary>Room in the solver's island work lists for <paramref name="bodies"/> bodies.</summary>
    private void ReserveSolverIslands(int bodies)
    {
        try
        {
            SolverIslandLookup(World).EnsureCapacity(bodies);
            SolverSleepingIslands(World).EnsureCapacity(bodies);
        }
        catch (MissingFieldException) { } // another solver version: they grow in play as before
    }
}
