using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Scripts;

namespace Overcity.Game.Tests.Story;

/// <summary>
/// The committed tests/scripts/tutorial.txt and first_mission.txt, played headless as their `# run:` line
/// plays them. They are made from runs of the game, so a change of the simulation shows here first:
/// regenerate them (tests/scripts/README.md) when this fails.
/// </summary>
public class StoryScriptTests : IDisposable
{
    private const string Regenerate =
        "the game changed: regenerate with `dotnet run --project bench/Overcity.Bench -c Release -- make_story_scripts tests/scripts`";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "overcity-story-tests", Guid.NewGuid().ToString("N"));

    public void Dispose() => MissionWorld.Delete(_folder);

    /// <summary>Plays the script with its run line's options on this test's data folder and returns the mission system at the end.</summary>
    private Mission_Generic_System Play(string name)
    {
        var run = ScriptRun.Named(name);
        Assert.False(run.NoStory);
        var settings = run.Settings(ScriptedInput.Load(run.Path));
        settings.DataDir = _folder;
        settings.DeleteDataDirOnDispose = false;
        using var session = new GameSession(settings);
        Assert.Null(session.Load());
        session.Step(run.Frames);
        return StoryContent.Current.System;
    }

    private int Cash => Prefs.GetInt(Enum_save_var.score, 0);

    [Fact]
    public void The_tutorial_script_ends_the_tutorial_on_a_first_run()
    {
        var system = Play("tutorial.txt");
        Assert.False(Tutorial_ingame.tutorial_mode, Regenerate);
        Assert.Equal("1", Prefs.GetString(Tutorial_ingame.done_key, ""));
        Assert.DoesNotContain(system.missions, m => m.mission_cleared);
        Assert.NotNull(system.destiny_point_selected); // the first mission's start
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_first_mission_script_clears_it_once_and_a_second_run_on_the_same_folder_pays_nothing_more()
    {
        var system = Play("first_mission.txt");
        Assert.True(system.missions[0].mission_cleared, Regenerate);
        Assert.False(system.missions[1].mission_cleared);
        Assert.True(SaveFile.TryLoad(StoryMissions.Names[0] + ".dat", serialized_data.record_name, out var record, out _));
        Assert.True(serialized_data.try_from_record(record, out var data) && data.mission_clear_data);
        int paid = Cash_Manager.start_bonus + StoryMissions.Rewards[0] + StoryMissions.FirstMissionMoney;
        Assert.Equal(paid, Cash);
        Assert.Equal(StoryMissions.Names[1], system.current_mission().mission_name);

        system = Play("first_mission.txt");
        Assert.Equal(new[] { StoryMissions.Names[0] }, system.missions.Where(m => m.mission_cleared).Select(m => m.mission_name).ToArray());
        Assert.Equal(paid + Cash_Manager.start_bonus, Cash); // the start-up bonus, no reward again
        Assert.False(system.missions[0].current_misssion_gameobject.ActiveSelf);
        Assert.True(system.missions[1].current_misssion_gameobject.ActiveSelf);
    }

    [Fact]
    public void The_first_arc_script_clears_the_arc_to_its_story_text_and_a_second_run_pays_no_reward_again()
    {
        var system = Play("first_arc.txt");
        var arc = StoryMissions.Names.Take(4).ToArray();
        Assert.Equal(arc, system.missions.Where(m => m.mission_cleared).Select(m => m.mission_name).ToArray());
        Assert.StartsWith(Delegate_Subscriber_mission_based.first_arc_text, StoryContent.Current.Hud.pass_text.Text);
        Assert.EndsWith(StoryMissions.Rewards[3] + " $", StoryContent.Current.Hud.pass_text.Text);
        Assert.Equal(StoryMissions.Names[4], system.current_mission().mission_name);
        int cash = Cash;

        system = Play("first_arc.txt");
        Assert.Equal(arc, system.missions.Where(m => m.mission_cleared).Select(m => m.mission_name).ToArray());
        // the start-up bonus; the script's shots may drop a victim's money, never a mission's reward
        Assert.InRange(Cash, cash + Cash_Manager.start_bonus, cash + Cash_Manager.start_bonus + StoryMissions.Rewards.Min() - 1);
        Assert.True(system.missions[4].current_misssion_gameobject.ActiveSelf);
        Assert.All(system.missions.Take(4), m => Assert.False(m.current_misssion_gameobject.ActiveSelf));
    }
}
