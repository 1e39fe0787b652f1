using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Scripts;

namespace Overcity.Game.Tests.Player;

/// <summary>
/// The committed tests/scripts/death.txt, played headless with the options of its run line: shot down
/// by the police, the player declines the offer, lies dead, pays a third of the cash and stands up at
/// the start point. When this fails, regenerate the script (see tests/scripts/README.md).
/// </summary>
public class DeathScriptTests
{
    private const string Regenerate =
        "the simulation changed: regenerate the script with `dotnet run --project bench/Overcity.Bench -c Release -- make_death_script`";

    [Fact]
    public void The_committed_death_stops_time_with_the_offer_kills_revives_for_cash_and_brings_the_player_home()
    {
        var run = ScriptRun.Named("death.txt");
        var script = ScriptedInput.Load(run.Path);
        using var session = new GameSession(run.Settings(script));
        Assert.Null(session.Load());

        int offer = 0, dead = 0, cashAtDeath = -1;
        bool timeStopped = false;
        for (int frame = 1; frame <= run.Frames; frame++)
        {
            session.Step();
            var c = Player_Tps_Controller.tps_controller;
            if (offer == 0 && c.offer_on_screen() == "watch_video_get_health")
            {
                offer = frame;
                timeStopped = Time.TimeScale == 0f;
            }
            if (dead == 0 && c.player_is_dead)
            {
                dead = frame;
                cashAtDeath = Save_Playerpref.Get_Save_int(Enum_save_var.score);
                Assert.True(c.ragdoll_script_functionality.ragdolled);
            }
        }

        var p = Player_Tps_Controller.tps_controller;
        Assert.True(offer > 0, "the health offer never showed; " + Regenerate);
        Assert.True(timeStopped, "the offer showed without stopping time");
        Assert.True(dead > offer, "the player never died; " + Regenerate);
        Assert.False(p.player_is_dead, "still dead at the end; " + Regenerate);
        Assert.Equal("", p.offer_on_screen());
        Assert.Equal(p.default_saved_health, p.player_health);
        Assert.True(Vector3.Distance(p.Transform.Position, p.player_default_home_pos) < 1.5f, $"ended at {p.Transform.Position}; " + Regenerate);
        Assert.Equal(cashAtDeath - cashAtDeath / 3, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Assert.True(Ads.StandIn.CurrentPanel == AdPanel.None, "the revive's advert card is still up (the script closes it with Enter); " + Regenerate);
    }
}
