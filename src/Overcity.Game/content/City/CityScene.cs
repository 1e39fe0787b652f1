using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The gameplay scenes "City" (by day) and "CityNight" (the same streets after dark): the generated
/// city, its sun or moon and sky, the player with its camera rig and HUD, and a cash manager.
/// </summary>
public static class CityScene
{
    public const string Name = "City";
    public const string NightName = "CityNight";

    /// <summary>Seed of the city's layout; the same seed always gives the same streets.</summary>
    public static int LayoutSeed = 7;

    /// <summary>The last city built, for the systems and tests that need its layout.</summary>
    public static CityBuilder.Result Current { get; private set; }

    /// <summary>The player, HUD, camera rig and cash manager of the last city built.</summary>
    public static PlayerSetup Player { get; private set; }

    /// <summary>Extra set-up that later subsystems hang on the scene (population, missions...).</summary>
    public static event Action<Scene, CityBuilder.Result> Populate;

    public static void Build(Scene scene)
    {
        foreach (float _ in Stages(scene, night: false)) { }
    }

    /// <summary>The day city built in stages (a loading screen shows the progress between them).</summary>
    public static IEnumerable<float> DayStages(Scene scene) => Stages(scene, night: false);

    public static IEnumerable<float> NightStages(Scene scene) => Stages(scene, night: true);

    private static IEnumerable<float> Stages(Scene scene, bool night)
    {
        var layout = CityGenerator.Generate(new CityOptions { Seed = LayoutSeed });
        yield return 0.15f;
        Current = CityBuilder.Build(layout);
        yield return 0.5f;
        if (night) CityNight.Lighting();
        else Lighting();
        Player = PlayerSetup.Build(layout.SpawnPoint, layout.SpawnYaw);
        yield return 0.6f;
        var steps = Populate?.GetInvocationList() ?? Array.Empty<Delegate>();
        for (int i = 0; i < steps.Length; i++)
        {
            ((Action<Scene, CityBuilder.Result>)steps[i])(scene, Current);
            yield return 0.6f + 0.4f * (i + 1) / steps.Length;
        }
        if (night) CityNight.StreetLights(Current.Layout);
    }

    private static void Lighting()
    {
        RenderSettings.Reset();
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 120f;
        RenderSettings.FogEndDistance = 420f;
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 1.1f;
        sun.Transform.Rotation = Quat.Euler(52, -35, 0);
    }
}
