using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// "TrafficYard": the generated city with a handful of traffic cars woken straight onto their lane
/// loops and a camera riding behind the first one. No player, no population caps: a place to watch
/// and tune the driving.
/// </summary>
public static class TrafficYardScene
{
    public const string Name = "TrafficYard";
    public const int CarCount = 6;

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var layout = CityGenerator.Generate(new CityOptions { Seed = CityScene.LayoutSeed });
        CityBuilder.Build(layout);
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        sun.Transform.Rotation = Quat.Euler(52, -35, 0);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.FarClipPlane = 450;
        camGo.AddComponent<AudioListener>();

        var paths = CityPaths.Build(layout);
        var templates = CarTemplates.CreateTrafficCars(PopulationPeople.Drivers());
        var director = new GameObject("Traffic Yard").AddComponent<TrafficYardDirector>();
        director.templates = templates;
        director.car_count = CarCount;
        director.spawn = layout.SpawnPoint;
        for (int i = 0; i < paths.Count; i++)
        {
            // forward lanes on the node layer of that kind
            var p = paths[i];
            if (p.Transform.ChildCount > 0 && p.Transform.GetChild(0).GameObject.Layer == Game_layers.ForwardLane)
                director.lanes.Add(p.Transform);
        }
    }
}

/// <summary>Wakes the yard's cars on the forward lanes nearest the spawn point and keeps the camera behind car 0.</summary>
public sealed class TrafficYardDirector : Behaviour
{
    public GameObject[] templates = Array.Empty<GameObject>();
    public int car_count;
    public Vector3 spawn;
    public List<Transform> lanes = new();
    public List<main_car_ai_script> cars_awake = new();
    [NonSerialized] private int frames;

    public override void Start()
    {
        main_car_ai_script.radius_to_destroy_vehicle = 100000;
        for (int i = 0; i < car_count && templates.Length > 0; i++)
        {
            var car = Instantiate(templates[i % templates.Length], new Vector3(0, -50 - i * 10, 0), Quaternion.Identity);
            cars_awake.Add(car.GetComponent<main_car_ai_script>());
        }
        // nearest lanes first, so the cars start round the spawn point
        lanes.Sort((a, b) => Vector3.DistanceSquared(a.GetChild(0).Position, spawn).CompareTo(Vector3.DistanceSquared(b.GetChild(0).Position, spawn)));
    }

    public override void LateUpdate()
    {
        frames++;
        if (frames == 2) WakeAll();
        FollowFirst();
    }

    private void WakeAll()
    {
        for (int i = 0; i < cars_awake.Count && lanes.Count > 0; i++)
        {
            var lane = lanes[(i / 2) % lanes.Count];
            int node = (i % 2) * Math.Max(1, lane.ChildCount / 2);
            var car = cars_awake[i];
            car.Transform.Position = lane.GetChild(node).Position;
            car.path_ref = lane;
            car.currentnode = node;
            car.GameObject.SetActive(true);
        }
    }

    private void FollowFirst()
    {
        var cam = Camera.Main;
        if (cam == null || cars_awake.Count == 0 || cars_awake[0] == null || !cars_awake[0].GameObject.ActiveInHierarchy) return;
        var t = cars_awake[0].Transform;
        var goal = t.Position - t.Forward * 9f + new Vector3(0, 4f, 0);
        cam.Transform.Position = Vec3.Lerp(cam.Transform.Position, goal, Time.DeltaTime * 3f);
        cam.Transform.LookAt(t.Position + new Vector3(0, 1f, 0));
    }
}
