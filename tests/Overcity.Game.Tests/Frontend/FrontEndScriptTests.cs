using System.Globalization;
using System.Text.RegularExpressions;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Frontend;

/// <summary>
/// The committed front-end scripts in tests/scripts, played headless as `--input` plays them. When one
/// fails after a change of the game, regenerate them (see tests/scripts/README.md).
/// </summary>
public class FrontEndScriptTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "overcity-frontend-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        TouchControls.Reset();
        GameLoop.InputPhase = null;
        Prefs.Use(null);
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static string ScriptPath(string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "scripts", file);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(file + " not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Plays the script from its `# run:` line; <paramref name="each"/> sees every frame. The run stays up until disposed.</summary>
    private HeadlessHost Play(string file, Action<int> each = null, bool withScript = true)
    {
        string path = ScriptPath(file);
        string run = File.ReadLines(path).First();
        Assert.StartsWith("# run:", run);
        int frames = int.Parse(Regex.Match(run, @"--frames (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        var scene = Regex.Match(run, @"--scene (\S+)");
        var host = new HeadlessHost();
        DataFolder.Use(_folder);
        Prefs.Use(null);
        GameScenes.RegisterAll();
        TouchControls.Reset();
        if (withScript) TouchControls.AddSource(ScriptedInput.Load(path));
        GameLoop.InputPhase = TouchControls.BeginFrame;
        SceneManager.LoadScene(scene.Success ? scene.Groups[1].Value : GameScenes.StartScene);
        for (int f = 1; f <= frames; f++)
        {
            host.Step();
            each?.Invoke(f);
        }
        return host;
    }

    [Fact]
    public void Menu_to_city_passes_the_splash_and_the_consent_and_shows_the_bar_for_two_seconds()
    {
        var screens = new List<string>();
        using var host = Play("menu_to_city.txt", _ =>
        {
            string s = FrontendDump.Screen();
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
        using var host = Play("pause.txt", _ => paused |= Pause_functionality.pause && FrontendDump.Screen() == "pause");
        Assert.True(paused);
        Assert.False(Pause_functionality.pause);
        Assert.Equal("play", FrontendDump.Screen());
    }

    [Fact]
    public void Shop_buys_the_revolver_for_its_price_and_a_restart_keeps_it()
    {
        int price;
        using (Play("shop.txt"))
        {
        price = GunArsenal.Find("Revolver").Price;
        Assert.Equal(80000 - price, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Assert.True(Owned("Revolver"));
        Assert.Equal("play", FrontendDump.Screen());
        }

        using var again = Play("shop.txt", withScript: false); // the next start adds its bonus to what was left
        Assert.Equal(2 * 80000 - price, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Assert.True(Owned("Revolver"));
        Assert.True(Player_Tps_Controller.tps_controller.guns.Single(g => g.Gun.Name == "Revolver").equipped_gun_bool);
    }

    private static bool Owned(string gun)
    {
        Assert.True(SaveFile.TryLoad(gun + ".dat", serialized_objects.record_name, out var record, out string error), error);
        Assert.True(serialized_objects.try_from_record(record, out var data));
        return data.equipped_or_not;
    }
}
