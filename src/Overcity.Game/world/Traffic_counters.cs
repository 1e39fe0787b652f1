namespace Overcity.Game;

/// <summary>
/// Counts of what happened to traffic since the run started, for --dump's "population" section:
/// traffic cars that blew up, stalled cars that backed out, and stalled cars put back in the pool
/// out of sight. An engine reset zeroes them (<see cref="Game_statics.Reset"/>).
/// </summary>
public static class Traffic_counters
{
    public static int exploded;
    public static int reversed;
    public static int recycled_stuck;

    public static void reset()
    {
        exploded = 0;
        reversed = 0;
        recycled_stuck = 0;
    }
}
