using System.Numerics;
using Overcity.Engine;
using static Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// Opaque surfaces: culls the dynamic renderers (frustum, distance, fog), sorts out the transparent
/// ones and the shadow casters, draws the static cells, then one call per mesh and material,
/// instanced when several share them, near to far.
/// </summary>
internal sealed unsafe class OpaquePass
{
    private sealed class Batch
    {
        public Engine.Mesh Mesh;
        public Engine.Material Material;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public float[] Depths = new float[16];
        public int Count;
        public bool Listed;
    }

    private readonly Dictionary<(Engine.Mesh, Engine.Material), Batch> _batches = new();
    private readonly List<Batch> _frameBatches = new(256);
    private readonly StaticCellPass _static = new();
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
            var key = (mesh, mat);
            if (!_batches.TryGetValue(key, out var batch))
            {
                batch = new Batch { Mesh = mesh, Material = mat };
                _batches[key] = batch;
            }
            if (!batch.Listed) { batch.Listed = true; batch.Count = 0; _frameBatches.Add(batch); }
            if (batch.Count == batch.Transforms.Length)
            {
                Array.Resize(ref batch.Transforms, batch.Count * 2);
                Array.Resize(ref batch.Depths, batch.Count * 2);
            }
            batch.Depths[batch.Count] = Vector3.DistanceSquared(bounds.Center, camPos);
            batch.Transforms[batch.Count++] = RaylibAxes.ToRaylibMatrix(r.Transform.LocalToWorldMatrix);
        }

        if (!frame.OnTopOnly) _static.Collect(frame, gpu, world.StaticBatches, fogCull);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(RenderFrame.CullFront); // engine front faces are GL back faces after the axis flip
        if (!frame.OnTopOnly) _static.Draw(frame, gpu);
        for (int b = 0; b < _frameBatches.Count; b++)
        {
            var batch = _frameBatches[b];
            batch.Listed = false;
            // near to far, so hidden surfaces fail the depth test before shading
            if (batch.Count > 1) Array.Sort(batch.Depths, batch.Transforms, 0, batch.Count);
            var gm = gpu.GetMesh(batch.Mesh);
            var rm = gpu.GetMaterial(batch.Material);
            bool instanced = batch.Count > 1;
            rm.Shader = gpu.Pick(instanced, batch.Material, frame.PointLit, out int v);
            gpu.SetMaterialUniforms(v, batch.Material);
            stats.Triangles += batch.Mesh.TriangleCount * batch.Count;
            if (!instanced) DrawMesh(gm, rm, batch.Transforms[0]);
            else
            {
                fixed (Matrix4x4* t = batch.Transforms) DrawMeshInstanced(gm, rm, t, batch.Count);
                stats.Instanced += batch.Count;
            }
            stats.DrawCalls++;
        }
        Rlgl.SetCullFace(RenderFrame.CullBack);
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
                if (!_batches.TryGetValue((mesh, mat), out var batch))
                {
                    batch = new Batch { Mesh = mesh, Material = mat };
                    _batches[(mesh, mat)] = batch;
                }
                batch.Count++; // counts users for now; every frame starts the count again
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
        frame.Casters.EnsureCapacity(casters);
        frame.Transparent.EnsureCapacity(transparent);
    }

    /// <summary>Forgets the batches (their meshes and materials may be gone with the window).</summary>
    public void Clear() { _batches.Clear(); _prepared = null; }
}
