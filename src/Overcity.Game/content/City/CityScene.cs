using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The gameplay scene "City": the generated city, its sun and sky, the player with its camera rig
/// and HUD, then the content steps of <see cref="CityContent.Steps"/> in their order.
/// </summary>
public static class CityScene
{
    public const string Name = "City";

    /// <summary>Seed of the city's layout; the same seed always gives the same streets.</summary>
    public const int LayoutSeed = 7;

    /// <summary>The last city built (layout, streets, player, paths), for the systems and tests that need it.</summary>
    public static CityBuild Current { get; internal set; }

    public static void Build(Scene scene, CityContentOptions options)
    {
        var layout = CityGenerator.Generate(new CityOptions { Seed = LayoutSeed });
        var city = new CityBuild { Scene = scene, Layout = layout, Options = options ?? new CityContentOptions() };
        city.City = CityBuilder.Build(layout);
        Current = city;
        Lighting();
        city.Player = PlayerSetup.Build(layout.SpawnPoint, layout.SpawnYaw);
        foreach (var step in CityContent.Steps) step.Place(city);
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
