/*
 * Tests what a GameSession sets up, refuses and takes back. One test loads a scene name that does
 * not exist; the other follows a session from construction to disposal. Much of what they inspect
 * is static, such as the input phase, the random generator and the active scene, so the point at
 * which each using scope ends decides what an assertion sees.
 */
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Content;

public class GameSessionTests
{
    [Fact]
    public void An_unknown_first_scene_is_refused_with_the_names_that_exist_host_scenes_included()
    {
        bool hostScenes = false;
        var settings = GameSettings.OnTemporaryFolder("overcity-session-tests");
        settings.Scene = "Nowhere";
        settings.RegisterHostScenes = () =>
        {
            hostScenes = true;
            // This name is known only through the callback, so finding it in the error proves that
            // the callback ran before the list of names was put together.
            SceneManager.Register("HostOnly", _ => { });
        };
        using var session = new GameSession(settings);
        // A refused scene is reported as returned text, not as an exception, and no scene becomes
        // active.
        string error = session.Load();
        Assert.True(hostScenes);
        Assert.NotNull(error);
        Assert.Contains("'Nowhere'", error);
        Assert.Contains(CityScene.Name, error);
        Assert.Contains("HostOnly", error);
        Assert.Null(SceneManager.ActiveScene);
    }

    [Fact]
    public void A_session_feeds_its_input_seeds_the_game_and_takes_everything_back_when_disposed()
    {
        var settings = GameSettings.OnTemporaryFolder("overcity-session-tests");
        settings.Seed = 5;
        settings.Input = ScriptedInput.Parse("1 hold Run\n");
        string folder = settings.DataDir;
        float first;
        using (var session = new GameSession(settings))
        {
            // Drawn before any scene is loaded, so nothing has used up random numbers yet. The
            // last lines repeat the draw with the same seed and must get the same value.
            first = GameRandom.Value;
            Assert.Equal(Path.GetFullPath(folder), DataFolder.Path);
            session.Load(_ => new GameObject("Ground"));
            // Two frames take the script past frame 1, where it presses Run.
            session.Step(2);
            Assert.True(TouchControls.GetButton("Run"));
            Assert.NotNull(GameLoop.InputPhase);
            Prefs.SetInt("probe", 1); // written into the session's folder
            Assert.True(Directory.Exists(folder));
        }
        Assert.Null(GameLoop.InputPhase);
        Assert.False(TouchControls.GetButton("Run"));
        // The folder was seen to exist inside the scope, so its absence here shows that disposal
        // deleted it.
        Assert.False(Directory.Exists(folder));

        using var again = new GameSession(new GameSettings { Seed = 5 });
        Assert.Equal(first, GameRandom.Value);
    }
}
