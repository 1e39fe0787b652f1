using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// Counts of blows and shots since the run started, for --dump's "combat" section. People's
/// gunfire and strikes and the player's fists add to them; an engine reset zeroes them.
/// </summary>
public static class Combat_counters
{
    public static int npcShots;
    public static int npcHitsOnPlayer;
    public static int npcMeleeHitsOnPlayer;
    public static int playerMeleeHits;
    public static int playerKills;

    private static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        EngineState.Resetting += Reset;
        StateDump.AddSection("combat", w =>
        {
            w.WriteNumber("npcShots", npcShots);
            w.WriteNumber("npcHitsOnPlayer", npcHitsOnPlayer);
            w.WriteNumber("npcMeleeHitsOnPlayer", npcMeleeHitsOnPlayer);
            w.WriteNumber("playerMeleeHits", playerMeleeHits);
            w.WriteNumber("playerKills", playerKills);
        });
    }

    public static void Reset()
    {
        npcShots = 0;
        npcHitsOnPlayer = 0;
        npcMeleeHitsOnPlayer = 0;
        playerMeleeHits = 0;
        playerKills = 0;
    }
}
