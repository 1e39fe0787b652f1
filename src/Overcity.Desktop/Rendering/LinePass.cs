/*
 * Turns each world line into a strip of quads widened sideways to face the camera, and offers
 * separate entry points for debug lines and text. Draw goes over the list once per blend mode,
 * queuing quads through rlgl's batch, so state changes are bracketed by flushes. The debug methods
 * read the shared RenderDebug lists without clearing them, converting values through RaylibAxes.
 */
using System.Numerics;
using Overcity.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Overcity.Desktop.Rendering;

/// <summary>Line renderers as camera-facing ribbons (alpha, then additive), then the debug lines and texts on top.</summary>
internal static class LinePass
{
    public static void Draw(RenderFrame frame, RenderWorld world)
    {
        var lines = world.LineRenderers;
        if (lines.Count == 0) return;
        // Queued geometry takes the cull state in force when it is flushed, so earlier work must
        // go out before culling changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            BeginBlendMode(additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            Rlgl.Begin(Immediate.Quads);
            for (int l = 0; l < lines.Count; l++)
            {
                var lr = lines[l];
                int n = lr.PositionCount;
                // Each line matches one pass only, so it is counted once; under two points there
                // is no segment.
                if (lr.Additive != additive || n < 2) continue;
                for (int i = 0; i < n - 1; i++)
                {
                    // Fractions go by point index, not length: with five points, segment 1 runs
                    // from 0.25 to 0.5.
                    float t0 = i / (float)(n - 1), t1 = (i + 1) / (float)(n - 1);
                    var p0 = lr.GetWorldPosition(i);
                    var p1 = lr.GetWorldPosition(i + 1);
                    var seg = p1 - p0;
                    var toCam = frame.CamPos - (p0 + p1) * 0.5f;
                    var side = Vector3.Cross(seg, toCam);
                    // A zero-length segment, or one pointing at the camera, gives no usable cross
                    // product, and normalizing it would yield NaN.
                    if (side.LengthSquared() < 1e-12f) side = frame.CamRight;
                    side = Vector3.Normalize(side);
                    var s0 = side * (lr.StartWidth + (lr.EndWidth - lr.StartWidth) * t0) * 0.5f;
                    var s1 = side * (lr.StartWidth + (lr.EndWidth - lr.StartWidth) * t1) * 0.5f;
                    var c0 = Engine.Color.Lerp(lr.StartColor, lr.EndColor, t0);
                    var c1 = Engine.Color.Lerp(lr.StartColor, lr.EndColor, t1);
                    Immediate.Colour(c0); Immediate.Vtx(p0 - s0, 0, 0);
                    Immediate.Colour(c1); Immediate.Vtx(p1 - s1, 1, 0);
                    Immediate.Colour(c1); Immediate.Vtx(p1 + s1, 1, 1);
                    Immediate.Colour(c0); Immediate.Vtx(p0 + s0, 0, 1);
                }
                frame.Stats.Lines++;
            }
            Rlgl.End();
            // Flushed while this pass's blending and disabled culling still apply.
            Rlgl.DrawRenderBatchActive();
            EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
    }

    public static void DrawDebugLines()
    {
        var lines = RenderDebug.Lines;
        for (int i = 0; i < lines.Count; i++)
            DrawLine3D(RaylibAxes.ToRaylib(lines[i].A), RaylibAxes.ToRaylib(lines[i].B), RaylibAxes.ToRaylib(lines[i].Color));
    }

    public static void DrawDebugText()
    {
        var texts = RenderDebug.Texts;
        for (int i = 0; i < texts.Count; i++)
            DrawText(texts[i].Text, texts[i].X, texts[i].Y, texts[i].Size, RaylibAxes.ToRaylib(texts[i].Color));
    }
}
