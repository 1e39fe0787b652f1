/*
 * Turns the generated city into its night version in two calls made by CityScene.Stages. Lighting
 * replaces the daylight setup before the player is built, and StreetLights runs last, after the
 * content steps, reading lamp positions from the layout's props.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The night look of the city: a pale moon, dark blue fog and a glow on every street lamp.</summary>
public static class CityNight
{
    public static void Lighting()
    {
        // Reset comes first so that values left by an earlier scene don't linger; called later, it
        // would undo the assignments below.
        RenderSettings.Reset();
        RenderSettings.AmbientColor = new Color(0.16f, 0.18f, 0.3f);
        RenderSettings.AmbientGroundColor = new Color(0.06f, 0.06f, 0.09f);
        RenderSettings.SkyTopColor = new Color(0.01f, 0.02f, 0.06f);
        RenderSettings.SkyHorizonColor = new Color(0.08f, 0.1f, 0.2f);
        RenderSettings.SkyGroundColor = new Color(0.03f, 0.03f, 0.05f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.06f, 0.08f, 0.16f);
        RenderSettings.FogStartDistance = 60f;
        RenderSettings.FogEndDistance = 300f;
        var moon = new GameObject("Moon");
        var light = moon.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(0.6f, 0.68f, 1f);
        light.Intensity = 0.35f;
        moon.Transform.Rotation = Quat.Euler(40, 120, 0);
    }

    private static readonly Material Glow = new("lamp_glow", new Color(1f, 0.9f, 0.6f)) { Unlit = true, Emission = new Color(1f, 0.85f, 0.5f) };

    /// <summary>A glowing bulb and a point light over every lamp post (the renderer lights with the nearest few).</summary>
    public static void StreetLights(CityLayout layout)
    {
        // Without a layout nothing is created, not even the empty holder.
        if (layout == null) return;
        var holder = new GameObject("street_lights");
        foreach (var prop in layout.Props)
        {
            if (prop.Kind != PropKind.Lamp) continue;
            var lamp = holder.CreateChild("street_light");
            // Yaw is in degrees, hence the conversion to radians: yaw 0 points along +z and yaw 90
            // along +x.
            var forward = new Vector3(MathF.Sin(prop.Yaw * MathF.PI / 180f), 0f, MathF.Cos(prop.Yaw * MathF.PI / 180f));
            // Sits 0.3 below the prop's top but at least 3 above its base, then 0.8 forward:
            // height 6 gives 5.7, height 2 gives 3.
            lamp.Transform.Position = prop.Position + new Vector3(0f, MathF.Max(3f, prop.Height - 0.3f), 0f) + forward * 0.8f;
            var bulb = lamp.AddComponent<MeshRenderer>();
            bulb.Mesh = Mesh.Sphere;
            bulb.Material = Glow;
            bulb.CastShadows = false;
            lamp.Transform.LocalScale = new Vector3(0.35f, 0.35f, 0.35f);
            var light = lamp.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(1f, 0.82f, 0.5f);
            light.Intensity = 2.2f;
            light.Range = 14f;
        }
    }
}
