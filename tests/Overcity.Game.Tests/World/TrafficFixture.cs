using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.World;

/// <summary>Buttons held by a test, fed to the touch controls each frame.</summary>
internal sealed class HeldButtons : IInputSource
{
    public readonly HashSet<string> Held = new();

    public void Poll(int frame, InputFrame frameState)
    {
        foreach (var b in Held) frameState.SetButton(b, true);
    }
}

/// <summary>Small worlds for the traffic, wanted-level and population tests.</summary>
internal static class TrafficFixture
{
    public static void Ground(float size = 400f)
    {
        var g = new GameObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.Transform.LocalScale = new Vector3(size, 1f, size);
        g.AddComponent<BoxCollider>();
    }

    public static Camera MainCamera(Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return cam;
    }

    /// <summary>A path object with a node per point; nodes carry trigger spheres on the given layer.</summary>
    public static Transform Path(string name, int layer, params Vector3[] points)
    {
        Game_layers.ApplyCollisionRules();
        var kind = layer == Game_layers.ForwardLane ? PathKind.ForwardLane : layer == Game_layers.BackwardLane ? PathKind.BackwardLane : PathKind.Pedestrian;
        return CityPaths.BuildPath(null, name, kind, points).Transform;
    }

    /// <summary>A real traffic car, woken on a path at a node (it sleeps at its own start first).</summary>
    public static main_car_ai_script CarOn(HeadlessHost host, Transform path, int node, CarBodyStyle style = CarBodyStyle.Sedan)
    {
        var template = CarTemplates.CreateCar(style, Color.Red, Array.Empty<GameObject>(), "Test Car");
        var go = EngineObject.Instantiate(template, path.GetChild(node).Position, Quaternion.Identity);
        host.Step(2);
        Assert.False(go.ActiveSelf); // asleep in the pool after its start
        var car = go.GetComponent<main_car_ai_script>();
        car.path_ref = path;
        car.currentnode = node;
        go.SetActive(true);
        return car;
    }

    /// <summary>A car template clone standing still on the ground, awake (a parked car never sleeps).</summary>
    public static main_car_ai_script ParkedCar(HeadlessHost host, Vector3 at)
    {
        var template = CarTemplates.CreateCar(CarBodyStyle.Sedan, Color.Blue, Array.Empty<GameObject>(), "Parked Car");
        template.GetComponent<main_car_ai_script>().environment_car = true;
        var go = EngineObject.Instantiate(template, at, Quaternion.Identity);
        host.Step(2);
        return go.GetComponent<main_car_ai_script>();
    }
}
