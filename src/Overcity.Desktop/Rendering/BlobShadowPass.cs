using System.Numerics;
using Overcity.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Overcity.Desktop.Rendering;

/// <summary>A soft dark blob on the ground under each small caster, pushed along the sun and faded with height, fog and distance.</summary>
internal static class BlobShadowPass
{
    public static void Draw(RenderFrame frame, GpuResources gpu)
    {
        var casters = frame.Casters;
        if (casters.Count == 0) return;
        float ground = RenderSettings.ShadowGroundHeight;
        float strength = Math.Clamp(RenderSettings.ShadowStrength, 0f, 1f);
        var sun = frame.SunDir;
        float down = MathF.Max(-sun.Y, 0.25f);
        const float ShadowDistance = RenderFrame.ShadowDistance;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BeginBlendMode(Rl.BlendMode.Alpha);
        Rlgl.SetTexture(gpu.Blob.Id);
        Rlgl.Begin(Immediate.Quads);
        for (int i = 0; i < casters.Count; i++)
        {
            var r = casters[i];
            if (r.SharedMaterialOrDefault.Transparent) continue;
            var b = r.Bounds;
            var e = b.Extents;
            // big or flat things (ground, walls, buildings) would only smear a blob around
            if (e.X > 6f || e.Z > 6f || e.Y < 0.02f) continue;
            float lift = b.Min.Y - ground;
            if (lift < -0.1f || lift > 2.5f) continue;
            float h = b.Center.Y - ground;
            var c = b.Center + sun * (h / down);
            c.Y = ground + 0.02f;
            float dist = Vector3.Distance(c, frame.CamPos);
            if (dist > ShadowDistance) continue;
            float radius = MathF.Max(e.X, e.Z) * 1.25f + 0.05f;
            var sb = new Bounds(c, new Vector3(radius * 2f, 0.05f, radius * 2f));
            if (!GeometryUtility.TestPlanesAABB(frame.Planes, sb)) continue;
            float a = strength * Math.Clamp(1f - lift / 2.5f, 0f, 1f) * (1f - Immediate.FogFactor(dist)) * Math.Clamp((ShadowDistance - dist) / 15f, 0f, 1f);
            if (a <= 0.01f) continue;
            Rlgl.Color4ub(0, 0, 0, (byte)(a * 255f));
            Immediate.Quad(c + new Vector3(-radius, 0, -radius), c + new Vector3(radius, 0, -radius), c + new Vector3(radius, 0, radius), c + new Vector3(-radius, 0, radius));
            frame.Stats.Shadows++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }
}
