using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// Reseeds the shared generator with the clock's millisecond (0-999) before a draw. The clock is the
/// engine's real-time clock, so a headless run with fixed frames draws the same numbers every time.
/// </summary>
public static class Clock_seed
{
    public static void reseed() => GameRandom.InitState((int)(Time.RealTime * 1000.0 % 1000.0));

    /// <summary>The advert bonus: reseed, then a whole number in [500, 2000).</summary>
    public static int draw_bonus()
    {
        reseed();
        return GameRandom.Range(500, 2000);
    }
}
