using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Player;

/// <summary>
/// The committed tests/scripts/flight.txt, speed_mode.txt and melee.txt, played headless as their
/// `# run:` line says. They are made from one run of the game, so a change of the simulation shows
/// here first; when one fails, regenerate them (see tests/scripts/README.md).
/// </summary>
public class PowerScriptTests : IDisposable
{
    private const string Regenerate =
        "regenerate with `dotnet run --project bench/Overcity.Bench -c Release -- make_power_scripts tests/scripts`";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "overcity-power-scripts", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host?.Dispose();
        TouchControls.Reset();
        GameLoop.InputPhase = null;
        Prefs.Use(null);
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static string ScriptPath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "scripts", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"tests/scripts/{name} not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Plays the script to its last frame; returns where the player stood after the first.</summary>
    private Vector3 Play(string name, Action<int> eachFrame = null)
    {
        string path = ScriptPath(name);
        var first = File.ReadLines(path).First();
        Assert.StartsWith("# run: --scene City --seed 1 --frames ", first);
        int frames = int.Parse(Regex.Match(first, @"--frames (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

        var host = _host = new HeadlessHost();
        DataFolder.Use(_folder);
        Prefs.Use(null);
        GameRandom.InitState(1);
        GameScenes.RegisterAll();
        TouchControls.Reset();
        TouchControls.AddSource(ScriptedInput.Load(path));
        GameLoop.InputPhase = TouchControls.BeginFrame;
        host.Load(CityScene.Name);
        Vector3 start = default;
        for (int frame = 1; frame <= frames; frame++)
        {
            host.Step();
            if (frame == 1) start = Player_Tps_Controller.tps_controller.Transform.Position;
            eachFrame?.Invoke(frame);
        }
        return start;
    }

    private HeadlessHost _host;

    [Fact]
    public void Flight_takes_off_and_climbs_over_the_street_toward_the_crosshair()
    {
        var start = Play("flight.txt");
        var at = Player_Tps_Controller.tps_controller.Transform.Position;
        Assert.True(Player_Tps_Controller.isflying, "not flying; " + Regenerate);
        Assert.True(at.Y - start.Y >= 8f, $"{at.Y - start.Y:0.0} m above the street; " + Regenerate);
        Assert.True(Vector3.Distance(at, start) >= 30f, $"{Vector3.Distance(at, start):0.0} m from the start; " + Regenerate);
    }

    [Fact]
    public void The_speed_mode_run_ends_held_with_the_world_at_a_quarter_speed()
    {
        Play("speed_mode.txt");
        Assert.True(Player_Tps_Controller.flash_mode, "speed mode off; " + Regenerate);
        Assert.Equal(0.25f, Time.TimeScale);
        Assert.True(Player_Tps_Controller.tps_controller.player_stamina > 0f);
    }

    [Fact]
    public void The_unarmed_fight_lands_blows_and_kills()
    {
        Play("melee.txt");
        Assert.Equal("", Player_Tps_Controller.tps_controller.gun_name_selected);
        Assert.True(Combat_counters.playerMeleeHits >= 3, $"{Combat_counters.playerMeleeHits} hits; " + Regenerate);
        Assert.True(Combat_counters.playerKills >= 1, "no kill; " + Regenerate);
    }
}
