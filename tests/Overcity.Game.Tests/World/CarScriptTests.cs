using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Scripts;

namespace Overcity.Game.Tests.World;

/// <summary>
/// The committed carjack script, played headless as `--seed 1 --input` plays it. It is made from one
/// run of the game; when this fails, regenerate it (see tests/scripts/README.md). The police-cars
/// script is checked by its generator's replay: its three stars come from eight kills, and runs made
/// after other scenes in the same process drift apart from it.
/// </summary>
public class CarScriptTests
{
    /// <summary>Plays a script with its run line: <paramref name="each"/> after every frame, <paramref name="last"/> before the scene goes.</summary>
    private static void Play(string name, Action<int> each, Action last)
    {
        var run = ScriptRun.Named(name);
        var script = ScriptedInput.Load(run.Path);
        using var session = new GameSession(run.Settings(script));
        Assert.Null(session.Load());
        for (int frame = 1; frame <= run.Frames; frame++)
        {
            session.Step();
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
