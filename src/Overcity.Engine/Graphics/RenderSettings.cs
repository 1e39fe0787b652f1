using System.Numerics;

namespace Overcity.Engine;

public enum FogMode { Linear, Exponential }

/// <summary>World look shared by the whole frame: ambient light, fog, sky. Reset with the engine.</summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        Reset();
        EngineState.Resetting += Reset;
    }

    /// <summary>Ambient light from the sky (up-facing surfaces).</summary>
    public static Color AmbientColor { get; set; }
    /// <summary>Ambient light bounced from the ground (down-facing surfaces).</summary>
    public static Color AmbientGroundColor { get; set; }
    public static bool Fog { get; set; }
    public static FogMode FogMode { get; set; }
    public static Color FogColor { get; set; }
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; }
    /// <summary>For exponential fog: visibility falls as exp(-density * distance).</summary>
    public static float FogDensity { get; set; }
    public static Color SkyTopColor { get; set; }
    public static Color SkyHorizonColor { get; set; }
    public static Color SkyGroundColor { get; set; }
    /// <summary>Direction the sunlight travels (sun to ground) when no directional light is enabled.</summary>
    public static Vector3 SunDirection { get; set; }
    public static Color SunColor { get; set; }
    public static float SunIntensity { get; set; }
    /// <summary>Soft round shadows under casters, on the plane y = <see cref="ShadowGroundHeight"/>.</summary>
    public static bool BlobShadows { get; set; }
    public static float ShadowGroundHeight { get; set; }
    public static float ShadowStrength { get; set; }
    /// <summary>Side of the square ground cells static renderers are merged and culled by, in metres.</summary>
    public static float StaticChunkSize { get; set; }
    /// <summary>Renderers whose bounds are smaller than this on every side count as small (props, body parts).</summary>
    public static float SmallObjectSize { get; set; }
    /// <summary>Small static renderers (props, markings) are not drawn past this distance.</summary>
    public static float StaticPropDrawDistance { get; set; }
    /// <summary>Small moving renderers (people) are not drawn past this distance.</summary>
    public static float SmallDynamicDrawDistance { get; set; }
    /// <summary>
    /// A moving renderer whose largest side is less than this fraction of its distance from the
    /// camera draws its mesh's <see cref="Mesh.Lod"/> (0.06: about 55 pixels tall at 1080 lines).
    /// </summary>
    public static float LodScreenSize { get; set; }

    public static void Reset()
    {
        AmbientColor = new Color(0.42f, 0.48f, 0.58f);
        AmbientGroundColor = new Color(0.28f, 0.25f, 0.22f);
        Fog = true;
        FogMode = FogMode.Linear;
        FogColor = new Color(0.70f, 0.78f, 0.86f);
        FogStartDistance = 40f;
        FogEndDistance = 260f;
        FogDensity = 0.01f;
        SkyTopColor = new Color(0.26f, 0.46f, 0.78f);
        SkyHorizonColor = new Color(0.72f, 0.80f, 0.88f);
        SkyGroundColor = new Color(0.45f, 0.45f, 0.45f);
        SunDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));
        SunColor = new Color(1f, 0.96f, 0.88f);
        SunIntensity = 1.1f;
        BlobShadows = true;
        ShadowGroundHeight = 0f;
        ShadowStrength = 0.45f;
        StaticChunkSize = 64f;
        SmallObjectSize = 2.5f;
        StaticPropDrawDistance = 120f;
        SmallDynamicDrawDistance = 150f;
        LodScreenSize = 0.06f;
    }
}
