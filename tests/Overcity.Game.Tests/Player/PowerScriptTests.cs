using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Scripts;

namespace Overcity.Game.Tests.Player;

/// <summary>
/// The committed tests/scripts/flight.txt, speed_mode.txt and melee.txt, played headless with the
/// options of their run lines. They are made from one run of the game, so a change of the simulation
/// shows here first; when one fails, regenerate them (see tests/scripts/README.md).
/// </summary>
public class PowerScriptTests
{
    private const string Regenerate =
        "regenerate with `dotnet run --project bench/Overcity.Bench -c Release -- make_power_scripts tests/scripts`";

    /// <summary>Plays the script to its last frame in a fresh session; returns where the player stood after the first.</summary>
    private static Vector3 Play(string name, out GameSession session)
    {
        var run = ScriptRun.Named(name);
        session = new GameSession(run.Settings(ScriptedInput.Load(run.Path)));
        Assert.Null(session.Load());
        session.Step();
        var start = Player_Tps_Controller.tps_controller.Transform.Position;
        session.Step(run.Frames - 1);
        return start;
    }

    [Fact]
    public void Flight_takes_off_and_climbs_over_the_street_toward_the_crosshair()
    {
        var start = Play("flight.txt", out var session);
        using var _ = session;
        var at = Player_Tps_Controller.tps_controller.Transform.Position;
        Assert.True(Player_Tps_Controller.isflying, "not flying; " + Regenerate);
        Assert.True(at.Y - start.Y >= 8f, $"{at.Y - start.Y:0.0} m above the street; " + Regenerate);
        Assert.True(Vector3.Distance(at, start) >= 30f, $"{Vector3.Distance(at, start):0.0} m from the start; " + Regenerate);
    }

    [Fact]
    public void The_speed_mode_run_ends_held_with_the_world_at_a_quarter_speed()
    {
        Play("speed_mode.txt", out var session);
        using var _ = session;
        Assert.True(Player_Tps_Controller.flash_mode, "speed mode off; " + Regenerate);
        Assert.Equal(0.25f, Time.TimeScale);
        Assert.True(Player_Tps_Controller.tps_controller.player_stamina > 0f);
    }

    [Fact]
    public void The_unarmed_fight_lands_blows_and_kills()
    {
        Play("melee.txt", out var session);
        using var _ = session;
        Assert.Equal("", Player_Tps_Controller.tps_controller.gun_name_selected);
        Assert.True(Combat_counters.playerMeleeHits >= 3, $"{Combat_counters.playerMeleeHits} hits; " + Regenerate);
        Assert.True(Combat_counters.playerKills >= 1, "no kill; " + Regenerate);
    }
}
