using System.Numerics;
using Overcity.Engine;
using Rlgl = Raylib_cs.Rlgl;

namespace Overcity.Desktop.Rendering;

/// <summary>What the passes of one frame share: the camera, the frustum, the sun, what earlier passes collected, the counts.</summary>
internal sealed class RenderFrame
{
    public const int CullFront = 0, CullBack = 1;

    public readonly Plane3[] Planes = new Plane3[6];
    public Vector3 CamPos, CamRight, CamUp;
    public Vector3 SunDir;
    /// <summary>Point or spot lights reach this frame (picks the shader variants that light them).</summary>
    public bool PointLit;
    /// <summary>Blob shadows are drawn this frame.</summary>
    public bool Shadows;
    /// <summary>Layers the camera being drawn sees (bit per layer; moving renderers only).</summary>
    public int Mask = -1;
    /// <summary>Drawing an overlay camera's on-top layers: moving renderers only, no static cells.</summary>
    public bool OnTopOnly;
    /// <summary>Drawing an overlay camera (a small picture over the main one).</summary>
    public bool Overlay;

    /// <summary>Transparent surfaces seen by the opaque and static passes, drawn later far to near.</summary>
    public readonly List<MeshRenderer> Transparent = new(64);
    /// <summary>Renderers near enough to drop a blob shadow.</summary>
    public readonly List<MeshRenderer> Casters = new(1024);

    public RenderStats Stats;

    // What this frame may draw: the scene's look capped by the quality level's row.
    public bool Fog;
    public FogMode FogMode;
    public float FogStart, FogEnd, FogDensity;
    public float PropDistance, SmallDistance, LodScreenSize;
    public float ShadowDistance;
    public int ShadowBudget;
    public float ParticleDistance;
    public int ParticleBudget;

    /// <summary>Takes the look from RenderSettings and the limits from the quality level in force now.</summary>
    public void ApplyQuality(RenderQuality q)
    {
        Fog = RenderSettings.Fog;
        FogMode = RenderSettings.FogMode;
        FogStart = RenderSettings.FogStartDistance;
        FogEnd = RenderSettings.FogEndDistance;
        FogDensity = RenderSettings.FogDensity;
        float far = MathF.Max(1f, q.DrawDistance);
        if (Fog && FogMode == FogMode.Linear && FogEnd > far)
        {
            // the fog closes in at the shorter distance instead of the city stopping short
            FogStart *= far / FogEnd;
            FogEnd = far;
        }
        else if (Fog && FogMode == FogMode.Exponential) FogDensity = MathF.Max(FogDensity, 5.3f / far);
        else if (!Fog && far < RenderQuality.Levels[0].DrawDistance)
        {
            Fog = true;
            FogMode = FogMode.Linear;
            FogStart = far * 0.7f;
            FogEnd = far;
        }
        PropDistance = MathF.Min(RenderSettings.StaticPropDrawDistance, q.PropDistance);
        SmallDistance = MathF.Min(RenderSettings.SmallDynamicDrawDistance, q.SmallMovingDistance);
        LodScreenSize = MathF.Max(RenderSettings.LodScreenSize, q.LodScreenSize);
        ShadowDistance = q.ShadowDistance;
        ShadowBudget = q.ShadowBudget;
        ParticleDistance = q.ParticleDistance;
        ParticleBudget = q.ParticleBudget;
    }

    /// <summary>Beyond this a surface is all fog, so it is not drawn.</summary>
    public float FogCullDistance()
    {
        if (!Fog) return float.PositiveInfinity;
        if (FogMode == FogMode.Exponential)
            return FogDensity > 1e-6f ? 5.3f / FogDensity : float.PositiveInfinity; // 1 - exp(-5.3) > 0.995
        return FogEnd > FogStart ? FogEnd : float.PositiveInfinity;
    }

    public float FogFactor(float dist)
    {
        if (!Fog) return 0f;
        if (FogMode == FogMode.Exponential) return 1f - MathF.Exp(-FogDensity * dist);
        return Math.Clamp((dist - FogStart) / MathF.Max(FogEnd - FogStart, 1e-3f), 0f, 1f);
    }
}

/// <summary>Raylib immediate-mode helpers shared by the shadow, particle and line passes (raylib axes).</summary>
internal static class Immediate
{
    public const int Quads = 7;

    public static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Vtx(a, 0, 0); Vtx(b, 1, 0); Vtx(c, 1, 1); Vtx(d, 0, 1);
    }

    public static void Vtx(Vector3 engine, float u, float v)
    {
        var p = RaylibAxes.ToRaylib(engine);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public static void Colour(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }
}
