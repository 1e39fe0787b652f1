using System.Globalization;
using System.Text.RegularExpressions;
using Overcity.Engine;
using Overcity.Game.Content;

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

    public void Dispose()
    {
        TouchControls.Reset();
        GameLoop.InputPhase = null;
        Prefs.Use(null);
        MissionWorld.Delete(_folder);
    }

    private static (ScriptedInput script, int frames) Load(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "scripts", name);
            if (!File.Exists(path)) continue;
            string first = File.ReadLines(path).First();
            Assert.StartsWith("# run:", first);
            var frames = Regex.Match(first, @"--frames (\d+)");
            Assert.True(frames.Success, "the run line names no '--frames N'");
            return (ScriptedInput.Load(path), int.Parse(frames.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        throw new FileNotFoundException("tests/scripts/" + name + " not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Plays the script on the data folder (`--scene City --seed 1`) and returns the mission system at the end.</summary>
    private Mission_Generic_System Play(string name)
    {
        var (script, frames) = Load(name);
        using var host = new HeadlessHost();
        DataFolder.Use(_folder);
        Prefs.Use(null);
        GameRandom.InitState(1);
        GameScenes.RegisterAll();
        StoryContent.Enabled = true;
        TouchControls.Reset();
        TouchControls.AddSource(script);
        GameLoop.InputPhase = TouchControls.BeginFrame;
        host.Load(CityScene.Name);
        host.Step(frames);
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
}
