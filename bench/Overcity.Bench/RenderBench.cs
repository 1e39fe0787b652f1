/*
 * Times the static batching work in one loaded city session, then prints each figure through
 * Measure. Run builds the scene once, and each later measurement works on the same batcher, so
 * they follow in order: full merge, one-cell rebuild, then whole frames. The lambdas change shared
 * state on purpose, because Refresh must find something new to do.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Bench;

/// <summary>
/// The processor side of drawing the city scene, no window needed: merging every static renderer
/// into cell batches, rebuilding one cell after a prop goes away, and the per-frame refresh and cull.
/// </summary>
public static class RenderBench
{
    public static void Run()
    {
        using var session = new GameSession();
        var host = session.Host;
        session.Load(RenderCityScene.Build, RenderCityScene.Name);
        host.Step(2);
        var world = host.Scene.GetSystem<RenderWorld>();
        var batcher = world.StaticBatches;

        Measure.Print("static_renderers", batcher.Renderers.Count, "");
        Measure.Print("city_merge_ms", Measure.MedianMs(() =>
        {
            // Flipping between two nearly equal sizes makes each call differ from the one before,
            // while the cell layout stays practically the same.
            RenderSettings.StaticChunkSize = RenderSettings.StaticChunkSize == 64f ? 64.001f : 64f; // new cell size: all cells again
            batcher.Refresh();
        }, 5, warmup: 1), "ms");
        int batches = 0;
        foreach (var c in batcher.Chunks) batches += c.Batches.Count;
        Measure.Print("cells", batcher.Chunks.Count, "");
        Measure.Print("batches", batches, "");

        MeshRenderer prop = null;
        // The scene needs a renderer on an object named "Bin"; the next measurement uses prop
        // without a null check.
        foreach (var r in batcher.Renderers) if (r.GameObject.Name == "Bin") { prop = r; break; }
        Measure.Print("cell_rebuild_ms", Measure.MedianMs(() => { prop.Enabled = !prop.Enabled; batcher.Refresh(); }, 21), "ms");

        var cam = Camera.Main;
        var planes = new Plane3[6];
        var visible = new List<StaticChunk>(256);
        var drawn = new List<StaticBatch>(1024);
        var distances = new List<float>(1024);
        void Frame()
        {
            host.Step();
            GeometryUtility.CalculateFrustumPlanes(cam.ViewMatrix * cam.GetProjectionMatrix(16f / 9f), planes);
            batcher.Refresh();
            // The lists are reused with their capacity, so refilling them within it adds nothing
            // to the allocation figure.
            visible.Clear(); drawn.Clear(); distances.Clear();
            batcher.Cull(planes, cam.Transform.Position, RenderSettings.FogEndDistance, visible, drawn, distances);
        }
        Measure.Print("frame_with_refresh_and_cull_ms", Measure.MedianMs(Frame, 300), "ms");
        Measure.Print("alloc_bytes_per_frame", Measure.AllocPerCall(Frame, 300), "B");
    }
}
