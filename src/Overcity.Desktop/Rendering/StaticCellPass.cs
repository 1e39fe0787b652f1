using System.Numerics;
using System.Runtime.InteropServices;
using Overcity.Engine;

namespace Overcity.Desktop.Rendering;

/// <summary>The static geometry, merged per ground cell by <see cref="StaticBatcher"/> and culled by cell.</summary>
internal sealed class StaticCellPass
{
    private readonly List<StaticBatch> _staticDraw = new(256);
    private readonly List<float> _staticDepth = new(256);
    private readonly List<StaticChunk> _visibleChunks = new(64);
    private readonly HorizonCuller _horizon = new();

    /// <summary>Leave out batches hidden behind buildings (OVERCITY_OCCLUSION=0 turns it off, to compare).</summary>
    public static bool HideBehindBuildings { get; set; } = Environment.GetEnvironmentVariable("OVERCITY_OCCLUSION") != "0";

    public void Collect(RenderFrame frame, GpuResources gpu, StaticBatcher batcher, float fogCull)
    {
        batcher.Refresh();
        gpu.SweepStaticMeshesIfRebuilt(batcher);
        _visibleChunks.Clear();
        _staticDraw.Clear();
        _staticDepth.Clear();
        frame.Stats.DistanceCulled += batcher.Cull(frame.Planes, frame.CamPos, fogCull, frame.PropDistance, _visibleChunks, _staticDraw, _staticDepth);
        // the minimap looks down on the roofs: nothing it sees stands behind a building
        if (!frame.Overlay && HideBehindBuildings) frame.Stats.Occluded = _horizon.Cull(frame.CamPos, _visibleChunks, _staticDraw, _staticDepth);
        else _horizon.Forget();
        frame.Stats.Chunks = _visibleChunks.Count;
        float shadow2 = frame.ShadowDistance * frame.ShadowDistance;
        for (int c = 0; c < _visibleChunks.Count; c++)
        {
            var chunk = _visibleChunks[c];
            var un = chunk.Unmerged;
            for (int i = 0; i < un.Count; i++)
                if (GeometryUtility.TestPlanesAABB(frame.Planes, un[i].Bounds)) frame.Transparent.Add(un[i]);
            if (frame.Shadows && StaticBatcher.DistanceSquared(chunk.Bounds, frame.CamPos) < shadow2)
            {
                var cs = chunk.ShadowCasters;
                for (int i = 0; i < cs.Count; i++) frame.Casters.Add(cs[i]);
            }
        }
        for (int i = 0; i < _staticDraw.Count; i++)
        {
            frame.Stats.Visible += _staticDraw[i].SourceCount;
            // the ground after what stands on it: what the buildings hide fails the depth test unshaded
            if (_staticDraw[i].Flat) _staticDepth[i] += 1e8f; // squared distances stay far below, and exact enough there
        }
        // near to far, so hidden surfaces fail the depth test before shading
        if (_staticDraw.Count > 1)
            CollectionsMarshal.AsSpan(_staticDepth).Sort(CollectionsMarshal.AsSpan(_staticDraw));
    }

    /// <summary>
    /// Marks the moving things of <paramref name="targets"/> that stand wholly behind the buildings of the
    /// cells just collected (none unless this frame's collection hid static batches the same way).
    /// </summary>
    public int HideMoving(RenderFrame frame, List<Bounds> targets, List<bool> hidden) => _horizon.Hide(frame.CamPos, targets, hidden);

    /// <summary>Room for this many moving things in <see cref="HideMoving"/> without growing in play.</summary>
    public void ReserveMoving(int count) => _horizon.Reserve(count);

    /// <summary>Draws the collected batches as one instance each: <paramref name="identity"/> is the buffer index of an identity transform in white.</summary>
    public void Draw(RenderFrame frame, GpuResources gpu, InstanceBuffer instances, int identity)
    {
        for (int i = 0; i < _staticDraw.Count; i++)
        {
            var b = _staticDraw[i];
            instances.Draw(gpu, frame.PointLit, gpu.GetStaticMesh(b.Mesh), b.Material, identity, 1);
            frame.Stats.Triangles += b.Mesh.TriangleCount;
            frame.Stats.DrawCalls++;
            frame.Stats.StaticBatches++;
        }
        InstanceBuffer.EndDraws();
        _staticDraw.Clear(); // holds no batches past the frame
    }
}
