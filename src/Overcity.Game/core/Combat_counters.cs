using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// Counts of blows and shots since the run started, for --dump's "combat" section. People's
/// gunfire and strikes and the player's fists add to them; an engine reset zeroes them (<see cref="Game_statics.Reset"/>).
/// </summary>
public static class Combat_counters
{
    public static int npcShots;
    public static int npcHitsOnPlayer;
    public static int npcMeleeHitsOnPlayer;
    public static int playerMeleeHits;
    public static int playerKills;

    public static void Register()
    {
        StateDump.AddSection("combat", w =>
        {
            w.WriteNumber("npcShots", npcShots);
            w.WriteNumber("npcHitsOnPlayer", npcHitsOnPlayer);
            w.WriteNumber("npcMeleeHitsOnPlayer", npcMeleeHitsOnPlayer);
            w.WriteNumber("playerMeleeHits", playerMeleeHits);
            w.WriteNumber("playerKills", playerKills);
        });
    }
}
