/*
 * Builds particle quads on the CPU and sends them through raylib's immediate mode, sweeping the
 * systems once per blend mode. It needs the camera vectors, fog and limits already set in the
 * frame, and an open 3D mode. Both sweeps count into frame.Stats.Particles, so they share one
 * budget.
 */
using System.Numerics;
using Overcity.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Overcity.Desktop.Rendering;

/// <summary>Particles as camera-facing quads of the blob texture: alpha-blended systems (fogged) first, then additive ones.</summary>
internal static class ParticlePass
{
    public static void Draw(RenderFrame frame, GpuResources gpu, RenderWorld world)
    {
        var systems = world.ParticleSystems;
        if (systems.Count == 0) return;
        // Queued geometry is drawn with the GL state in force when the batch is sent, so it must
        // go out before that state changes.
        Rlgl.DrawRenderBatchActive();
        // Particles are not sorted by depth; writing it would let a near quad cut out farther ones
        // drawn later.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            BeginBlendMode(additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            Rlgl.SetTexture(gpu.Blob.Id);
            Rlgl.Begin(Immediate.Quads);
            for (int s = 0; s < systems.Count; s++)
            {
                var ps = systems[s];
                // With a budget of 500, 450 alpha particles leave 50 for the additive sweep.
                if (ps.Additive != additive || ps.ParticleCount == 0 || frame.Stats.Particles >= frame.ParticleBudget) continue;
                if (Vector3.DistanceSquared(ps.Transform.Position, frame.CamPos) > frame.ParticleDistance * frame.ParticleDistance) continue;
                bool local = ps.SimulationSpace == ParticleSystemSimulationSpace.Local;
                var m = local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
                var parts = ps.Particles;
                for (int i = 0; i < parts.Length; i++)
                {
                    ref readonly var p = ref parts[i];
                    var pos = local ? Vector3.Transform(p.Position, m) : p.Position;
                    float half = p.Size * 0.5f;
                    var r = frame.CamRight * half;
                    var u = frame.CamUp * half;
                    var col = p.Color;
                    // Keeping the particle's own alpha makes fog change its colour, not its
                    // opacity.
                    if (!additive) col = Engine.Color.Lerp(col, RenderSettings.FogColor.WithAlpha(col.A), frame.FogFactor(Vector3.Distance(pos, frame.CamPos)));
                    Immediate.Colour(col);
                    Immediate.Quad(pos - r - u, pos + r - u, pos + r + u, pos - r + u);
                    // Leaves only this system's loop; the budget test above then skips the
                    // remaining systems.
                    if (++frame.Stats.Particles >= frame.ParticleBudget) break;
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }
}
