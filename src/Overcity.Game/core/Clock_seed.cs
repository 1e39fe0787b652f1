using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// Reseeds the shared generator with the clock's millisecond (0-999) before a draw. The clock is the
/// engine's real-time clock, so a headless run with fixed frames draws the same numbers every time.
/// </summary>
public static class Clock_seed
{
    public static void reseed() => GameRandom.InitState((int)(Time.RealTime * 1000.0 % 1000.0));

    /// <summary>
    /// The advert bonus: reseed, then a whole number in [500, 2000). The shared sequence is put back
    /// afterwards: the screens draw it whenever a panel opens, and that must not move every later draw
    /// of the street (people, traffic) in a scripted run.
    /// </summary>
    public static int draw_bonus()
    {
        ulong state = GameRandom.State;
        reseed();
        int bonus = GameRandom.Range(500, 2000);
        GameRandom.State = state;
        return bonus;
    }
}
