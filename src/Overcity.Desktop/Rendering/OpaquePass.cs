using System.Numerics;
using Overcity.Engine;
using static Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// Opaque surfaces: culls the dynamic renderers (frustum, distance, fog), sorts out the transparent
/// ones and the shadow casters, draws the static cells, then the moving things gathered per mesh and
/// material: one instanced call per mesh for the materials that differ only by colour (see
/// <see cref="InstanceGroups"/>), near to far within it.
/// </summary>
internal sealed unsafe class OpaquePass
{
    private sealed class Batch
    {
        public Engine.Mesh Mesh;
        public Engine.Material Material;
        public int MeshId;
        /// <summary>Engine (row-vector) matrices: as GL reads them, column by column, they are the column-vector ones the shader wants.</summary>
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public float[] Depths = new float[16];
        public int Count;
        public bool Listed;
    }

    private readonly Dictionary<(Engine.Mesh, Engine.Material), Batch> _batches = new();
    private readonly List<Batch> _frameBatches = new(256);
    private readonly StaticCellPass _static = new();
    private readonly Dictionary<Engine.Mesh, int> _meshIds = new(ReferenceEqualityComparer.Instance);
    private readonly InstanceBuffer _instances = new();
    // the frame's visible opaque moving renderers, with the mesh chosen for their distance
    private readonly List<MeshRenderer> _candidates = new(256);
    private readonly List<Engine.Mesh> _candidateMeshes = new(256);
    private readonly List<Bounds> _candidateBounds = new(256);
    private readonly List<bool> _candidateHidden = new(256);
    // the frame's batches as InstanceGroups takes them, and its answer
    private int[] _batchMesh = new int[64], _order = new int[64], _callEnds = new int[64], _callStarts = new int[64];
    private MaterialLook[] _batchLook = new MaterialLook[64];
    private long[] _scratch = new long[64];
    private RenderWorld _prepared;
    private int _preparedCount;

    public void CollectAndDraw(RenderFrame frame, GpuResources gpu, RenderWorld world)
    {
        ref var stats = ref frame.Stats;
        if (_prepared != world || _preparedCount != world.LoadedDynamicRenderers.Count) Prepare(frame, gpu, world);
        _frameBatches.Clear();
        frame.Transparent.Clear();
        frame.Casters.Clear();
        stats.Renderers = world.MeshRenderers.Count;
        float fogCull = frame.FogCullDistance();
        float fogCull2 = fogCull * fogCull;
        float small = RenderSettings.SmallObjectSize;
        float smallDist2 = frame.SmallDistance * frame.SmallDistance;
        var camPos = frame.CamPos;
        // an overlay (the minimap) is a small picture: the simpler meshes at any distance
        float lod2 = frame.Overlay ? float.PositiveInfinity : frame.LodScreenSize * frame.LodScreenSize;

        var list = world.DynamicRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.TriangleCount == 0) { r.Visible = false; continue; }
            if ((frame.Mask & (1 << r.GameObject.Layer)) == 0) continue;
            var bounds = r.Bounds;
            bool visible = GeometryUtility.TestPlanesAABB(frame.Planes, bounds);
            float d2 = StaticBatcher.DistanceSquared(bounds, camPos);
            if (visible)
            {
                float max = r.MaxDrawDistance;
                float limit2 = max > 0f ? max * max
                    : (bounds.Extents.X * 2f < small && bounds.Extents.Y * 2f < small && bounds.Extents.Z * 2f < small) ? smallDist2 : float.PositiveInfinity;
                if (d2 > limit2 || d2 > fogCull2) { visible = false; stats.DistanceCulled++; }
            }
            r.Visible = visible;
            if (r.CastShadows && d2 < frame.ShadowDistance * frame.ShadowDistance) frame.Casters.Add(r);
            if (!visible) continue;
            stats.Visible++;
            var mat = r.SharedMaterialOrDefault;
            if (mat.Transparent) { frame.Transparent.Add(r); continue; }
            // small on the screen: the simpler mesh (the same outline at a few pixels)
            if (mesh.Lod != null)
            {
                float side = 2f * MathF.Max(bounds.Extents.X, MathF.Max(bounds.Extents.Y, bounds.Extents.Z));
                if (side * side < d2 * lod2) mesh = mesh.Lod;
            }
            // batched once the buildings' horizon is known (the static cells are collected after the
            // moving things, so the shadow casters and transparents keep their order)
            _candidates.Add(r);
            _candidateMeshes.Add(mesh);
            _candidateBounds.Add(bounds);
        }

        if (!frame.OnTopOnly) _static.Collect(frame, gpu, world.StaticBatches, fogCull);
        bool hide = !frame.OnTopOnly && !frame.Overlay && StaticCellPass.HideBehindBuildings;
        int hidden = hide ? _static.HideMoving(frame, _candidateBounds, _candidateHidden) : 0;
        if (hide) stats.OccludedMoving = hidden;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var r = _candidates[i];
            if (hidden > 0 && _candidateHidden[i]) { r.Visible = false; continue; }
            var batch = BatchFor(_candidateMeshes[i], r.SharedMaterialOrDefault);
            if (!batch.Listed) { batch.Listed = true; batch.Count = 0; _frameBatches.Add(batch); }
            if (batch.Count == batch.Transforms.Length)
            {
                Array.Resize(ref batch.Transforms, batch.Count * 2);
                Array.Resize(ref batch.Depths, batch.Count * 2);
            }
            batch.Depths[batch.Count] = Vector3.DistanceSquared(_candidateBounds[i].Center, camPos);
            batch.Transforms[batch.Count++] = r.Transform.LocalToWorldMatrix;
        }
        _candidates.Clear();
        _candidateMeshes.Clear();
        _candidateBounds.Clear();

        int firstInstance = GatherInstances();

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(RenderFrame.CullFront); // engine front faces are GL back faces after the axis flip
        if (!frame.OnTopOnly) _static.Draw(frame, gpu, _instances, firstInstance);
        // the buildings to the rasteriser's threads now, while the rest of the frame is sent
        if (!frame.Overlay) RasterFlush.AfterStaticBatches();
        DrawInstanced(frame, gpu, firstInstance);
        Rlgl.SetCullFace(RenderFrame.CullBack);
    }

    /// <summary>The start of a frame: the instance data of the frame before is no longer read.</summary>
    public void BeginFrame() => _instances.BeginFrame();

    private int _calls;

    /// <summary>
    /// Puts the frame's batches into calls and their instances into the instance buffer, each call's near
    /// to far, after one identity instance for the static batches; returns the buffer index of that one.
    /// </summary>
    private int GatherInstances()
    {
        int n = _frameBatches.Count;
        if (_batchMesh.Length < n) GrowScratch(n);
        for (int i = 0; i < n; i++)
        {
            _batchMesh[i] = _frameBatches[i].MeshId;
            _batchLook[i] = new MaterialLook(_frameBatches[i].Material);
        }
        _calls = InstanceGroups.Arrange(_batchMesh.AsSpan(0, n), _batchLook.AsSpan(0, n), _order, _callEnds, _scratch);
        _instances.BeginPass();
        // the static batches' one instance: their vertices are in world space, their colour baked (white material)
        _instances.Add(Matrix4x4.Identity, Vector4.One, 0f);
        int k = 0;
        for (int c = 0; c < _calls; c++)
        {
            int start = _instances.Count;
            for (; k < _callEnds[c]; k++)
            {
                var batch = _frameBatches[_order[k]];
                batch.Listed = false;
                var colour = InstanceData.ColourOf(RaylibAxes.ToRaylib(batch.Material.Color));
                for (int t = 0; t < batch.Count; t++) _instances.Add(batch.Transforms[t], colour, batch.Depths[t]);
            }
            _callStarts[c] = start;
            _instances.SortByDepth(start, _instances.Count - start);
        }
        return _instances.Upload();
    }

    private void DrawInstanced(RenderFrame frame, GpuResources gpu, int firstInstance)
    {
        ref var stats = ref frame.Stats;
        int end = _instances.Count;
        for (int c = 0; c < _calls; c++)
        {
            // the call's first batch stands for the look; the colours are per instance
            var batch = _frameBatches[_order[c == 0 ? 0 : _callEnds[c - 1]]];
            int start = _callStarts[c], count = (c + 1 < _calls ? _callStarts[c + 1] : end) - start;
            _instances.Draw(gpu, frame.PointLit, gpu.GetMesh(batch.Mesh), batch.Material, firstInstance + start, count);
            stats.Triangles += batch.Mesh.TriangleCount * count;
            if (count > 1) stats.Instanced += count;
            stats.DrawCalls++;
        }
        InstanceBuffer.EndDraws();
        _frameBatches.Clear(); // holds no batches past the frame
    }

    private Batch BatchFor(Engine.Mesh mesh, Engine.Material mat)
    {
        if (_batches.TryGetValue((mesh, mat), out var batch)) return batch;
        if (!_meshIds.TryGetValue(mesh, out int id)) _meshIds[mesh] = id = _meshIds.Count;
        batch = new Batch { Mesh = mesh, Material = mat, MeshId = id };
        _batches[(mesh, mat)] = batch;
        return batch;
    }

    private void GrowScratch(int n)
    {
        n = Math.Max(n, _batchMesh.Length * 2);
        Array.Resize(ref _batchMesh, n);
        Array.Resize(ref _batchLook, n);
        Array.Resize(ref _order, n);
        Array.Resize(ref _callEnds, n);
        Array.Resize(ref _callStarts, n);
        Array.Resize(ref _scratch, n);
    }

    /// <summary>
    /// Once the scene has loaded: a batch for every mesh (and its far version) and material the scene's
    /// moving renderers use, with room for all of them, and room for every caster and transparent one,
    /// so pool members and props shown for the first time in play make nothing; their GPU entries too.
    /// </summary>
    private void Prepare(RenderFrame frame, GpuResources gpu, RenderWorld world)
    {
        _prepared = world;
        var all = world.LoadedDynamicRenderers;
        _preparedCount = all.Count;
        int casters = 0, transparent = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.CastShadows) casters++;
            var mat = r.SharedMaterialOrDefault;
            gpu.Reserve(mat);
            if (r.Mesh != null) gpu.Reserve(r.Mesh);
            if (mat.Transparent) { transparent++; continue; }
            for (var mesh = r.Mesh; mesh != null; mesh = mesh.Lod == mesh ? null : mesh.Lod)
            {
                gpu.Reserve(mesh);
                BatchFor(mesh, mat).Count++; // counts users for now; every frame starts the count again
            }
        }
        foreach (var batch in _batches.Values)
        {
            if (batch.Count > batch.Transforms.Length)
            {
                Array.Resize(ref batch.Transforms, batch.Count);
                Array.Resize(ref batch.Depths, batch.Count);
            }
            batch.Count = 0;
        }
        _frameBatches.EnsureCapacity(_batches.Count);
        _candidates.EnsureCapacity(all.Count);
        _candidateMeshes.EnsureCapacity(all.Count);
        _candidateBounds.EnsureCapacity(all.Count);
        _candidateHidden.EnsureCapacity(all.Count);
        _static.ReserveMoving(all.Count);
        if (_batchMesh.Length < _batches.Count) GrowScratch(_batches.Count);
        _instances.Reserve(all.Count + 1); // and the static batches' identity
        frame.Casters.EnsureCapacity(casters);
        frame.Transparent.EnsureCapacity(transparent);
    }

    /// <summary>Forgets the batches (their meshes and materials may be gone with the window).</summary>
    public void Clear()
    {
        _batches.Clear();
        _meshIds.Clear();
        _frameBatches.Clear();
        _prepared = null;
        _instances.Dispose();
    }
}
