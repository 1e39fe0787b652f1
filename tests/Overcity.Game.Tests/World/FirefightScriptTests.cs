using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Scripts;

namespace Overcity.Game.Tests.World;

/// <summary>
/// The committed tests/scripts/firefight.txt played headless as `--seed 1 --input` plays it: three stars
/// by the frame its header names, then the officers' fire shows in the dump's combat section and
/// the player's health. The solver is repeatable, so the replay reaches the stars at the same frame. When this fails, regenerate the script (see tests/scripts/README.md).
/// </summary>
public class FirefightScriptTests
{
    private const string Regenerate =
        "the simulation changed: regenerate the script with `dotnet run --project bench/Overcity.Bench -c Release -- make_firefight_script tests/scripts/firefight.txt`";

    [Fact]
    public void The_committed_firefight_raises_three_stars_and_the_officers_fire_hit_and_hurt()
    {
        var run = ScriptRun.Named("firefight.txt");
        int frames = run.Frames;
        var stars = Regex.Match(File.ReadAllText(run.Path), @"3 stars at (\d+)");
        Assert.True(stars.Success, "the header names no '3 stars at N'");
        int starFrame = int.Parse(stars.Groups[1].Value, CultureInfo.InvariantCulture);
        var script = ScriptedInput.Load(run.Path);

        using var session = new GameSession(run.Settings(script));
        var host = session.Host;
        Assert.Null(session.Load());

        int reached = 0;
        for (int frame = 1; frame <= frames; frame++)
        {
            host.Step();
            if (reached == 0 && AI_Manager.police_star >= five_star_police.third_star) reached = frame;
        }
        Assert.True(reached == starFrame, $"three stars at frame {reached}, the header says {starFrame}; " + Regenerate);

        var dump = JsonDocument.Parse(StateDump.Write()).RootElement;
        var combat = dump.GetProperty("combat");
        Assert.True(combat.GetProperty("npcShots").GetInt32() >= 5, "fewer than 5 shots at the player; " + Regenerate);
        Assert.True(combat.GetProperty("npcHitsOnPlayer").GetInt32() >= 1, "no hit on the player; " + Regenerate);
        Assert.True(Player_Tps_Controller.tps_controller.player_health < 100f, "the player's health is still 100; " + Regenerate);
        Assert.True(Ads.StandIn.RewardedShown > 0, "no advert refill on the way; " + Regenerate);
        Assert.True(Ads.StandIn.CurrentPanel == AdPanel.None, "the refill's advert card is still up (the script closes it with Enter); " + Regenerate);
        // every behaviour is counted, none lost
        var byBehaviour = dump.GetProperty("people").GetProperty("byBehaviour");
        Assert.Equal(Enum.GetValues<AI_Behaviour_Actions>().Length, byBehaviour.EnumerateObject().Count());
        Assert.Equal(dump.GetProperty("people").GetProperty("active").GetInt32(), byBehaviour.EnumerateObject().Sum(b => b.Value.GetInt32()));
    }
}
