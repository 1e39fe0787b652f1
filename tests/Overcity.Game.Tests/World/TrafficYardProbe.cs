/*
 * Plays the traffic yard scene for 12 rounds of 60 steps and writes the state of each car the
 * director holds awake to the test output after each round. It asserts nothing, so it fails only
 * when something throws, for instance when the scene has no director to index.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;
using Xunit.Abstractions;

namespace Overcity.Game.Tests.World;

public class TrafficYardProbe
{
    private readonly ITestOutputHelper output;
    public TrafficYardProbe(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Probe()
    {
        using var host = new HeadlessHost();
        TrafficYardScene.Register();
        host.Load(TrafficYardScene.Name);
        var director = host.Scene.FindComponentsList<TrafficYardDirector>()[0];
        for (int s = 0; s < 12; s++)
        {
            host.Step(60);
            foreach (var c in director.cars_awake)
                output.WriteLine($"t={s} {c.GameObject.Name} active={c.GameObject.ActiveSelf} pos={c.Transform.Position} node={c.currentnode} z={c.zVel:0.0} x={c.xVel:0.0} tires={c.tiresOnGround} in={c.inputX:0.00} brake={c.isbrake} d={c.distance_measure_sqrt:0.0} iy={c.inputY} v={c.car_rigidbody?.Velocity} kin={c.car_rigidbody?.IsKinematic} sleep={c.car_rigidbody?.IsSleeping} hp={c.horsepower}");
        }
    }
}

internal static class SceneTestExtensions
{
    /// <summary>
    /// Wraps the engine's fill-a-list search so that a caller gets a fresh list it can index or
    /// enumerate directly.
    /// </summary>
    public static List<T> FindComponentsList<T>(this Scene scene) where T : class
    {
        var list = new List<T>();
        scene.FindComponents(list, true);
        return list;
    }
}
