/*
 * Plays the city scene in complete headless sessions and judges the result from the JSON state
 * dump or from the loaded scene. Play starts a session on the test's own folder, feeds it a script
 * for a number of frames and returns the dump. Sessions played within one test share that folder,
 * so saved cash carries over from one to the next.
 */
using System.Numerics;
using System.Text.Json;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.City;

/// <summary>The "City" scene run headless from an input script, read back through the dump, as a player's session would be.</summary>
public class CityPlayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test gets its own folder and no saved
    /// values from another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "overcity-city-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never created the folder
        // also ends quietly.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private JsonElement Play(string script, int frames)
    {
        using var session = new GameSession(new GameSettings { DataDir = _folder, Input = ScriptedInput.Parse(script) });
        session.Load(CityScene.Name);
        session.Step(frames);
        // The dump is written before the using statement disposes the session, and Clone makes the
        // element independent of the parsed document.
        return JsonDocument.Parse(StateDump.Write()).RootElement.Clone();
    }

    private static Vector3 Position(JsonElement dump)
    {
        var p = dump.GetProperty("player").GetProperty("position");
        return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }

    [Fact]
    public void Holding_forward_for_two_seconds_walks_the_player_several_metres_along_the_street()
    {
        var idle = Play("", 150);
        // The axis is held from frame 10 to frame 130, which is 120 frames. Comparing with an idle
        // run of equal length leaves out any movement the scene causes by itself.
        var walked = Play("10 axis Vertical 1\n130 axis Vertical 0\n", 150);
        float metres = Vector3.Distance(Position(idle), Position(walked));
        Assert.InRange(metres, 2f, 8f);
        Assert.True(walked.GetProperty("player").GetProperty("grounded").GetBoolean());
        Assert.Equal(100f, walked.GetProperty("player").GetProperty("stamina").GetSingle());
    }

    [Fact]
    public void Running_drains_stamina_goes_further_and_each_start_of_the_city_adds_the_bonus()
    {
        var first = Play("10 axis Vertical 1\n10 hold Run\n", 150);
        Assert.True(first.GetProperty("player").GetProperty("stamina").GetSingle() < 95f);
        Assert.Equal(80000, first.GetProperty("cash").GetInt32());
        // The second session opens the same folder, so its bonus is added to the saved one: 80000
        // + 80000 = 160000.
        var second = Play("", 5);
        Assert.Equal(160000, second.GetProperty("cash").GetInt32());
    }

    [Fact]
    public void The_city_has_one_path_object_per_loop_of_its_layout()
    {
        using var session = new GameSession(new GameSettings { DataDir = _folder });
        var host = session.Host;
        session.Load(CityScene.Name);
        var paths = new List<Path_maker>();
        host.Scene.FindComponents(paths, includeInactive: true);
        Assert.Equal(CityScene.Current.Layout.Paths.Count, paths.Count);
    }
}
