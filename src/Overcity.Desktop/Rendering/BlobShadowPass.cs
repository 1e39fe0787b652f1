using System.Numerics;
using Overcity.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Overcity.Desktop.Rendering;

/// <summary>A soft dark blob under each small caster on the surface it stands on, leaning a little away from the sun, faded with height, fog and distance.</summary>
internal static class BlobShadowPass
{
    public static void Draw(RenderFrame frame, GpuResources gpu)
    {
        var casters = frame.Casters;
        if (casters.Count == 0 || frame.ShadowBudget <= 0) return;
        float ground = RenderSettings.ShadowGroundHeight;
        float strength = Math.Clamp(RenderSettings.ShadowStrength, 0f, 1f);
        var sun = frame.SunDir;
        float down = MathF.Max(-sun.Y, 0.25f);
        float ShadowDistance = frame.ShadowDistance;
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
            float floor = FloorUnder(b, ground);
            float lift = b.Min.Y - floor;
            if (lift < -0.1f || lift > 2.5f) continue;
            // a blob is a contact shadow: it sits under its caster, leaning only a little away from the sun
            float h = b.Center.Y - floor;
            var c = b.Center + new Vector3(sun.X, 0f, sun.Z) * (0.1f * h / down);
            c.Y = floor + 0.02f;
            float dist = Vector3.Distance(c, frame.CamPos);
            if (dist > ShadowDistance) continue;
            float radius = MathF.Max(e.X, e.Z) * 1.25f + 0.05f;
            var sb = new Bounds(c, new Vector3(radius * 2f, 0.05f, radius * 2f));
            if (!GeometryUtility.TestPlanesAABB(frame.Planes, sb)) continue;
            float a = strength * Math.Clamp(1f - lift / 2.5f, 0f, 1f) * (1f - frame.FogFactor(dist)) * Math.Clamp((ShadowDistance - dist) / 15f, 0f, 1f);
            if (a <= 0.01f) continue;
            Rlgl.Color4ub(0, 0, 0, (byte)(a * 255f));
            Immediate.Quad(c + new Vector3(-radius, 0, -radius), c + new Vector3(radius, 0, -radius), c + new Vector3(radius, 0, radius), c + new Vector3(-radius, 0, radius));
            if (++frame.Stats.Shadows >= frame.ShadowBudget) break;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The surface a caster stands on: its own lowest point when that is near the ground plane (a
    /// person on a sidewalk, a car on the road), else whatever a ray straight down finds (a jump, a
    /// body on a bench), else the ground plane.
    /// </summary>
    private static float FloorUnder(in Bounds b, float ground)
    {
        if (b.Min.Y - ground < 0.5f) return MathF.Max(ground, b.Min.Y);
        var origin = new Vector3(b.Center.X, b.Min.Y + 0.05f, b.Center.Z);
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, 30f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            return MathF.Max(ground, hit.Point.Y);
        return ground;
    }
}
