/*
 * Replays recorded input through whole game sessions and checks the screens, pause state and saves
 * that result. Play looks up a script's run settings, loads a session, steps it for the scripted
 * number of frames and hands it back still open, so each test inspects the live game and then
 * disposes it. Screens are judged by the name FrontendDump gives them after a frame.
 */
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Scripts;

namespace Overcity.Game.Tests.Frontend;

/// <summary>
/// The committed front-end scripts in tests/scripts, played headless with the options of their run
/// lines. When one fails after a change of the game, regenerate them (see tests/scripts/README.md).
/// </summary>
public class FrontEndScriptTests
{
    /// <summary>Plays the script in a session on <paramref name="folder"/> (a fresh one when null); <paramref name="each"/> sees every frame.</summary>
    private static GameSession Play(string file, Action<int> each = null, bool withScript = true, string folder = null)
    {
        var run = ScriptRun.Named(file);
        var settings = run.Settings(withScript ? ScriptedInput.Load(run.Path) : null);
        if (folder != null)
        {
            // A folder given by the caller must outlive the session so that a second one can open
            // it; deleting it is then the caller's task.
            settings.DataDir = folder;
            settings.DeleteDataDirOnDispose = false;
        }
        var session = new GameSession(settings);
        // Load returns null on success, so anything else fails the test before the first frame.
        Assert.Null(session.Load());
        for (int f = 1; f <= run.Frames; f++)
        {
            session.Step();
            each?.Invoke(f);
        }
        return session;
    }

    [Fact]
    public void Menu_to_city_passes_the_splash_and_the_consent_and_shows_the_bar_for_two_seconds()
    {
        var screens = new List<string>();
        using var session = Play("menu_to_city.txt", _ =>
        {
            string s = FrontendDump.Screen();
            // Records a screen only when it differs from the last one, which reduces hundreds of
            // equal frames to the order of the screens.
            if (screens.Count == 0 || screens[^1] != s) screens.Add(s);
        });
        Assert.Equal(new[] { "splash", "menu", "loading", "play" }, screens);
        Assert.Equal(CityScene.Name, SceneManager.ActiveScene.Name);
        Assert.True(Change_Scene_Loading_bar.last_load_seconds >= 2f);
        Assert.Equal("gdpr", Prefs.GetString("gdpr"));
    }

    [Fact]
    public void Pause_stops_the_player_and_a_second_escape_goes_on()
    {
        bool paused = false;
        // Or-ing over the frames remembers that both signs of a pause were seen together at least
        // once, as the script has already resumed by the end.
        using var session = Play("pause.txt", _ => paused |= Pause_functionality.pause && FrontendDump.Screen() == "pause");
        Assert.True(paused);
        Assert.False(Pause_functionality.pause);
        Assert.Equal("play", FrontendDump.Screen());
    }

    [Fact]
    public void Shop_buys_the_revolver_for_its_price_and_a_restart_keeps_it()
    {
        string folder = Path.Combine(Path.GetTempPath(), "overcity-frontend-tests", Guid.NewGuid().ToString("N"));
        int price = GunArsenal.Find("Revolver").Price;
        try
        {
            // The block disposes the first session before the second opens the same folder, so the
            // second sees only what was saved.
            using (Play("shop.txt", folder: folder))
            {
                Assert.Equal(80000 - price, Save_Playerpref.Get_Save_int(Enum_save_var.score));
                Assert.True(Owned("Revolver"));
                Assert.Equal("play", FrontendDump.Screen());
            }
            using (Play("shop.txt", withScript: false, folder: folder)) // the next start adds its bonus to what was left
            {
                // Played without input, so nothing is bought again: 80000 - price is carried over
                // and the new start adds 80000.
                Assert.Equal(2 * 80000 - price, Save_Playerpref.Get_Save_int(Enum_save_var.score));
                Assert.True(Owned("Revolver"));
                Assert.True(Player_Tps_Controller.tps_controller.guns.Single(g => g.Gun.Name == "Revolver").equipped_gun_bool);
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Reads ownership from the gun's save file instead of the running game, and fails with the
    /// loader's error if the file cannot be read.
    /// </summary>
    private static bool Owned(string gun)
    {
        Assert.True(SaveFile.TryLoad(gun + ".dat", serialized_objects.record_name, out var record, out string error), error);
        Assert.True(serialized_objects.try_from_record(record, out var data));
        return data.equipped_or_not;
    }
}
