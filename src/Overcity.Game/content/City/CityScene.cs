using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The gameplay scene "City": the generated city, its sun and sky, the player with its camera rig and HUD, and a cash manager.</summary>
public static class CityScene
{
    public const string Name = "City";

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
        var layout = CityGenerator.Generate(new CityOptions { Seed = LayoutSeed });
        Current = CityBuilder.Build(layout);
        Lighting();
        Player = PlayerSetup.Build(layout.SpawnPoint, layout.SpawnYaw);
        Populate?.Invoke(scene, Current);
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
