/*
 * Checks the story content as the real city scene builds it, with and without the story option.
 * The City helper loads the scene with a fixed seed on this test's folder, and the tests then
 * inspect StoryContent, the scene's objects and the JSON state dump. The first test looks at the
 * wiring before stepping and at the first-start state after two frames; the second checks that
 * leaving the story out leaves no trace of it.
 */
using System.Text.Json;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Story;

/// <summary>The story as the city builds it (seed 1, the story on, a fresh data folder).</summary>
public class StoryCityTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own folder
    /// and starts without saved progress. Dispose deletes it after the test has closed its session.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "overcity-story-tests", Guid.NewGuid().ToString("N"));

    public void Dispose() => MissionWorld.Delete(_folder);

    private GameSession City(bool story = true)
    {
        var session = new GameSession(new GameSettings { DataDir = _folder, Seed = 1, City = new CityContentOptions { Story = story } });
        Assert.Null(session.Load(CityScene.Name));
        return session;
    }

    /// <summary>
    /// Objective and guide scripts that the city must use at least once. A type added here fails
    /// the test until some object in the built city carries it.
    /// </summary>
    private static readonly Type[] Objectives =
    {
        typeof(After_Dialogue_system), typeof(Auto_Transform_superdoku), typeof(Car_Trigger_Mission_based),
        typeof(Car_Trigger_stay_mission_based), typeof(cars_active_mission_based), typeof(Delegate_Creator_mission_based),
        typeof(Delegate_Subscriber_mission_based), typeof(enemy_death_mission_based), typeof(getting_food_particle),
        typeof(Get_Money_from_missions), typeof(Give_player_target_to_enemy_mission_based),
        typeof(Give_Target_to_enemy_mission_based_generic), typeof(gun_get_mission_based),
        typeof(Jude_collider_active_enemies_gameobjects), typeof(multiple_enemy_death_judge_mission_based),
        typeof(Transform_tuts_off), typeof(Transformation_superdoku_mission_based), typeof(Trigger_Judge_player_mission_based),
        typeof(Generic_Dialogues), typeof(Mission_Guide_panel), typeof(Mission_Guide_and_next_destination_On_mission_based),
        typeof(Tutorial_ingame), typeof(small_tutorial), typeof(cut_scene_manager), typeof(False_object),
    };

    [Fact]
    public void The_city_story_has_two_arcs_of_eight_missions_using_every_objective_and_names_apart_from_the_guns()
    {
        using var host = City();
        var story = StoryContent.Current;
        Assert.NotNull(story);
        var names = story.System.missions.Select(m => m.mission_name).ToArray();
        Assert.True(names.Length >= 8);
        // A mission is saved under its name plus .dat, so two equal names would share one file.
        // Case is ignored because some file systems treat such names as the same.
        Assert.Equal(names.Length, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // Mission names are held apart from the gun names in the same way, again ignoring case.
        Assert.Empty(names.Intersect(GunArsenal.All.Select(g => g.Name), StringComparer.OrdinalIgnoreCase));

        var all = host.Scene.AllObjects;
        foreach (var type in Objectives)
            Assert.True(all.Any(o => o.GetComponent(type) != null), $"no {type.Name} in the story");

        // the first arc ends with the boss's counter, the second with the three men's judge
        var ends = all.Select(o => o.GetComponent<Delegate_Subscriber_mission_based>()).Where(s => s != null && s.last_level && s.end_this_mission).ToList();
        // Several counters may exist, but just one may both end its mission and be marked as the
        // last level; a second would show the arc's closing text at another mission.
        Assert.Single(ends);
        // Index 3 is the fourth mission, the last of the first arc. Comparing the root object
        // proves that the counter sits inside that mission's own content, so it comes and goes
        // with it.
        Assert.Same(story.System.missions[3].current_misssion_gameobject, ends[0].Transform.Root.GameObject);
        var judge = all.Select(o => o.GetComponent<multiple_enemy_death_judge_mission_based>()).Single(j => j != null);
        Assert.Same(story.System.missions[^1].current_misssion_gameobject, judge.Transform.Root.GameObject);
        Assert.Equal(3, judge.enemy_health.Length);

        // the tutorial's step ids are their keys and its last hint is "complete"
        var steps = story.Tutorial.tuts.Select(t => t.Transform.GetChild(0).GameObject.GetComponent<next_tutorial_guide_continue_btn>()).ToArray();
        // Each step's button script sits on the first child of the step object, so that child must
        // stay first. The order counts too, since the whole sequence is compared.
        Assert.Equal(StoryTutorial.StepIds, steps.Select(s => s.save_key).ToArray());
        Assert.Equal(Tutorial_ingame.complete_hint, steps[^1].guidence_object_in_canvas.Name);

        // a first start: every mission open, the flight about to play, the HUD hidden meanwhile
        host.Step(2);
        Assert.All(story.System.missions, m => Assert.False(m.mission_cleared));
        // Even the first mission's content is hidden, although that mission is the current one: at
        // this point the opening still has the stage.
        Assert.All(story.System.missions, m => Assert.False(m.current_misssion_gameobject.ActiveSelf));
        Assert.False(CityScene.Current.Player.Hud.Root.ActiveSelf);
        using var dump = JsonDocument.Parse(StateDump.Write());
        var missions = dump.RootElement.GetProperty("missions");
        Assert.Equal(StoryMissions.Names[0], missions.GetProperty("current").GetString());
        Assert.Equal(0, missions.GetProperty("cleared").GetArrayLength());
        // With no destination chosen yet, the dump must still contain the property, holding a JSON
        // null; a missing property would throw here.
        Assert.Equal(JsonValueKind.Null, missions.GetProperty("destination").ValueKind);
        Assert.Equal("tuts_welcome", dump.RootElement.GetProperty("tutorial").GetProperty("step").GetString());
    }

    [Fact]
    public void Without_the_story_the_city_has_no_missions_and_the_dump_says_so()
    {
        using var host = City(story: false);
        host.Step(2);
        Assert.Null(StoryContent.Current);
        // This flag is static, so the check would also catch a value carried over from a city
        // loaded earlier with its tutorial running.
        Assert.False(Tutorial_ingame.tutorial_mode);
        Assert.True(CityScene.Current.Player.Hud.Root.ActiveSelf);
        using var dump = JsonDocument.Parse(StateDump.Write());
        // Without missions the dump keeps the same shape and gives an empty name, so its readers
        // need no special case for a missing section.
        Assert.Equal("", dump.RootElement.GetProperty("missions").GetProperty("current").GetString());
        Assert.False(dump.RootElement.GetProperty("tutorial").GetProperty("active").GetBoolean());
    }
}
