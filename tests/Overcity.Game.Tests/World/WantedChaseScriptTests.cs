/*
 * Replays a recorded input script through a full game session and samples the static wanted state
 * after every step. The loop only gathers first frames, maxima and counts; the checks come after
 * it, so a failure can report how far the whole run got.
 */
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Scripts;

namespace Overcity.Game.Tests.World;

/// <summary>
/// The committed tests/scripts/wanted_chase.txt, played headless with the options of its run line: the
/// script is made from one run of the game, so any change of the simulation shows here first.
/// When this fails, regenerate the script (see tests/scripts/README.md).
/// </summary>
public class WantedChaseScriptTests
{
    private const string Regenerate =
        "the simulation changed: regenerate the script with `dotnet run --project bench/Overcity.Bench -c Release -- make_chase_script tests/scripts/wanted_chase.txt`";

    [Fact]
    public void The_committed_chase_raises_a_star_brings_officers_and_ends_with_the_stars_at_zero()
    {
        var run = ScriptRun.Named("wanted_chase.txt");
        int frames = run.Frames;
        var script = ScriptedInput.Load(run.Path);
        // The script must hold at least one frame of input and end within the run, or its last
        // inputs would never be played.
        Assert.InRange(script.LastFrame, 1, frames);

        using var session = new GameSession(run.Settings(script));
        var host = session.Host;
        Assert.Null(session.Load());

        // Frames are counted from 1, so 0 in the three frame variables means the event has not
        // been seen.
        int pistolFrame = 0, starFrame = 0, chaseFrame = 0, maxStars = 0, lastCounter = 0, offences = 0;
        for (int frame = 1; frame <= frames; frame++)
        {
            host.Step();
            var player = Player_Tps_Controller.tps_controller;
            if (pistolFrame == 0 && player != null && player.gun_name_selected == "Pistol") pistolFrame = frame;
            int stars = (int)AI_Manager.police_star;
            maxStars = Math.Max(maxStars, stars);
            if (stars > 0 && starFrame == 0) starFrame = frame;
            // Counts steps on which the counter rose, so two offences in one step count once. The
            // last value is stored even when the counter falls back to zero, which lets later
            // rises be noticed. The count serves only the failure message.
            if (AI_Manager.counter_increment_star > lastCounter) offences++;
            lastCounter = AI_Manager.counter_increment_star;
            // The star and the active officer must be present on the same frame; an officer
            // without a star does not count.
            if (stars > 0 && chaseFrame == 0 && ActiveOfficers() > 0) chaseFrame = frame;
        }

        Assert.True(pistolFrame > 0, "the pistol was not picked up; " + Regenerate);
        Assert.True(starFrame > 0, $"no star in {frames} frames ({offences} offences counted); " + Regenerate);
        Assert.True(chaseFrame > 0, "no officer while a star was shown; " + Regenerate);
        Assert.True(AI_Manager.police_star == five_star_police.zero_star,
            $"stars {(int)AI_Manager.police_star} at frame {frames} (countdown {AI_Manager.timer_decrement_police_stars:0.00} s); " + Regenerate);
        // Exactly one star at the peak: a second star fails the test even if the level is back at
        // zero by the end.
        Assert.Equal(1, maxStars);
        Assert.True(Ads.StandIn.CurrentPanel == AdPanel.None, "the refill's advert card is still up (the script closes it with Enter); " + Regenerate);
    }

    /// <summary>
    /// Gives 0 while there is no manager, and skips null entries and officers that are not active
    /// in the hierarchy, so being in the spawned list is not enough.
    /// </summary>
    private static int ActiveOfficers()
    {
        var manager = AI_Manager.ai_manager_singleton;
        int n = 0;
        if (manager != null)
            foreach (var o in manager.all_ai_police_characters_spawned)
                if (o != null && o.ActiveInHierarchy) n++;
        return n;
    }
}
