/*
 * Runs the start scene headless for 30 frames, reads the scene name, frame count and pause flag
 * back from the state dump, and then checks that the engine reset clears the flag.
 */
using System.Text.Json;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Content;

public class SceneRegistryTests
{
    [Fact]
    public void Start_scene_is_registered_and_runs_headless_with_the_pause_flag_in_the_dump()
    {
        using var session = new GameSession(GameSettings.OnTemporaryFolder("overcity-game-tests"));
        var host = session.Host;
        Assert.True(SceneManager.IsRegistered(GameScenes.StartScene));
        // Load without an argument takes the scene from the settings and returns null when it
        // succeeds.
        Assert.Null(session.Load());
        // Set before stepping, so the dump must show all 30 frames counted although the game is
        // paused.
        Pause_functionality.pause = true;
        host.Step(30);
        using var doc = JsonDocument.Parse(StateDump.Write());
        Assert.Equal(GameScenes.StartScene, doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal(30, doc.RootElement.GetProperty("frame").GetInt32());
        Assert.True(doc.RootElement.GetProperty("pause").GetBoolean());
        EngineState.ResetAll();
        Assert.False(Pause_functionality.pause);
    }
}
