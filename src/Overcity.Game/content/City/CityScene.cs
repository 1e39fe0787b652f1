using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The gameplay scenes "City" (by day) and "CityNight" (the same streets after dark): the generated
/// city, its sun or moon and sky, the player with its camera rig and HUD, then the content steps of
/// <see cref="CityContent.Steps"/> in their order. Built in stages, so a loading bar can follow it.
/// </summary>
public static class CityScene
{
    public const string Name = "City";
    public const string NightName = "CityNight";

    /// <summary>Seed of the city's layout; the same seed always gives the same streets.</summary>
    public const int LayoutSeed = 7;

    /// <summary>The last city built (layout, streets, player, paths), for the systems and tests that need it.</summary>
    public static CityBuild Current { get; internal set; }

    public static void Build(Scene scene, CityContentOptions options)
    {
        foreach (float _ in Stages(scene, options, night: false)) { }
    }

    /// <summary>The city built a stage at a time; each stage yields how far the build is (0..1).</summary>
    public static IEnumerable<float> Stages(Scene scene, CityContentOptions options, bool night)
    {
        var layout = CityGenerator.Generate(new CityOptions { Seed = LayoutSeed });
        var city = new CityBuild { Scene = scene, Layout = layout, Options = options ?? new CityContentOptions() };
        yield return 0.15f;
        city.City = CityBuilder.Build(layout);
        Current = city;
        yield return 0.5f;
        if (night) CityNight.Lighting();
        else Lighting();
        city.Player = PlayerSetup.Build(layout.SpawnPoint, layout.SpawnYaw);
        yield return 0.6f;
        var steps = CityContent.Steps;
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].Place(city);
            yield return 0.6f + 0.4f * (i + 1) / steps.Length;
        }
        if (night) CityNight.StreetLights(layout);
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
