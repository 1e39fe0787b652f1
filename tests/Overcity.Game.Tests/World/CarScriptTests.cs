using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.World;

/// <summary>
/// The committed carjack script, played headless as `--seed 1 --input` plays it. It is made from one
/// run of the game; when this fails, regenerate it (see tests/scripts/README.md). The police-cars
/// script is checked by its generator's replay: its three stars come from eight kills, and runs made
/// after other scenes in the same process drift apart from it.
/// </summary>
public class CarScriptTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "overcity-car-script-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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
        throw new FileNotFoundException("tests/scripts/" + name + " not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Plays a script to its "--frames" count: <paramref name="each"/> after every frame, <paramref name="last"/> before the scene goes.</summary>
    private void Play(string name, Action<int> each, Action last)
    {
        string path = ScriptPath(name);
        string text = File.ReadAllText(path);
        Assert.StartsWith("# run: ", text);
        int frames = int.Parse(Regex.Match(text, @"--frames (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        var script = ScriptedInput.Load(path);

        using var host = new HeadlessHost();
        DataFolder.Use(_folder);
        Prefs.Use(null);
        GameRandom.InitState(1);
        GameScenes.RegisterAll();
        TouchControls.Reset();
        TouchControls.AddSource(script);
        GameLoop.InputPhase = TouchControls.BeginFrame;
        host.Load(CityScene.Name);
        for (int frame = 1; frame <= frames; frame++)
        {
            host.Step();
            each(frame);
        }
        last();
    }

    [Fact]
    public void The_carjack_script_takes_a_car_and_drives_it_fast_and_far()
    {
        const string regenerate = "regenerate with `dotnet run --project bench/Overcity.Bench -c Release -- make_carjack_script tests/scripts/carjack.txt`";
        Vector3? got_in = null;
        bool thrown = false;
        main_car_ai_script car = null;
        Play("carjack.txt", _ =>
        {
            var driven = CarDump.DrivenCar();
            if (driven != null && got_in == null)
            {
                got_in = Player_Tps_Controller.tps_controller.Transform.Position;
                car = driven;
                thrown = car.Driver != null && car.Driver.Transform.Parent == null;
            }
        }, () =>
        {
            Assert.True(got_in.HasValue, "the player never drove; " + regenerate);
            Assert.True(thrown, "the car's driver was not thrown out");
            var player = Player_Tps_Controller.tps_controller;
            Assert.True(player.Drive);
            Assert.Same(car, CarDump.DrivenCar());
            Assert.True(car.car_rigidbody.Velocity.Length() > 5f, "slow at the end; " + regenerate);
            var away = player.Transform.Position - got_in.Value;
            away.Y = 0;
            Assert.True(away.Length() >= 50f, $"only {away.Length():0.0} m from where he got in; " + regenerate);
        });
    }
}
