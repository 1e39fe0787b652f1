using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Overcity.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Overcity.Desktop.Rendering;

/// <summary>Counts from the last frame, for the overlay and benchmarks.</summary>
public struct RenderStats
{
    public int Renderers, Visible, DrawCalls, Instanced, Particles, Lines, Shadows;
    /// <summary>Static cells seen, merged batches drawn, renderers skipped for distance.</summary>
    public int Chunks, StaticBatches, DistanceCulled;
    public double CpuMs;
}

/// <summary>
/// Draws a scene through its main camera into the current raylib frame (call between BeginDrawing
/// and EndDrawing, window open). Meshes, textures and materials are uploaded on first use and again
/// only when their Version changes. Opaque renderers sharing a mesh and material are drawn in one
/// instanced call; static ones come merged per ground cell from <see cref="StaticBatcher"/> and are
/// culled by cell. Small things are skipped past the distances in RenderSettings, and everything past
/// the end of the fog (where it would be fog colour anyway). See <see cref="RaylibAxes"/> for the axes.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int RlQuads = 7;
    private const int CullFront = 0, CullBack = 1;
    private const float ShadowDistance = 90f;

    private sealed class GpuMesh { public Rl.Mesh Mesh; public int Version; }
    private sealed class GpuTexture { public Rl.Texture2D Texture; public int Version; }
    private sealed class GpuMaterial { public Rl.Material Material; public int Version; }

    private sealed class Batch
    {
        public Engine.Mesh Mesh;
        public Engine.Material Material;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public float[] Depths = new float[16];
        public int Count;
        public bool Listed;
    }

    private readonly Dictionary<Engine.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Material, GpuMaterial> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Mesh, GpuMesh> _staticMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Engine.Mesh> _liveStatic = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> _deadStatic = new();
    private StaticBatcher _seenBatcher;
    private int _seenGeneration = -1;
    private readonly List<StaticBatch> _staticDraw = new(256);
    private readonly List<float> _staticDepth = new(256);
    private readonly List<StaticChunk> _visibleChunks = new(64);
    private readonly Dictionary<(Engine.Mesh, Engine.Material), Batch> _batches = new();
    private readonly List<Batch> _frameBatches = new(256);
    private readonly List<MeshRenderer> _transparent = new(64);
    private readonly List<MeshRenderer> _casters = new(1024);
    private readonly List<Light> _points = new(8);
    private readonly Plane3[] _planes = new Plane3[6];
    private readonly Comparison<MeshRenderer> _farToNear;
    private readonly Comparison<Light> _nearestLight;

    private readonly Rl.Shader[] _shaders = new Rl.Shader[8];
    private readonly LitLocations[] _locs = new LitLocations[8];
    private bool _pointLit;
    private Rl.Texture2D _blob;
    private bool _loaded;
    private Vector3 _camPos;
    private Vector3 _camRight, _camUp;

    public RenderStats Stats;

    /// <summary>Draw blob shadows under casters (see RenderSettings.BlobShadows too).</summary>
    public bool Shadows { get; set; } = true;

    public SceneRenderer()
    {
        _farToNear = (a, b) => Vector3.DistanceSquared(b.Bounds.Center, _camPos).CompareTo(Vector3.DistanceSquared(a.Bounds.Center, _camPos));
        _nearestLight = (a, b) => Vector3.DistanceSquared(a.Transform.Position, _camPos).CompareTo(Vector3.DistanceSquared(b.Transform.Position, _camPos));
    }

    private struct LitLocations
    {
        public int ViewProj, UvScale, SunDir, SunColor, AmbientSky, AmbientGround, CameraPos, FogColor, FogParams, Emission, Unlit, PointCount, PointPos, PointColor, PointDir;
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        for (int v = 0; v < _shaders.Length; v++)
        {
            var sh = LoadShaderFromMemory(Shaders.VertexSource(v), Shaders.FragmentSource(v));
            // raylib feeds per-instance matrices to the attribute at the model-matrix slot
            if ((v & 1) != 0) sh.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(sh, "instanceTransform");
            _shaders[v] = sh;
            _locs[v] = Locate(sh);
        }
        _blob = MakeBlobTexture(64);
    }

    private static LitLocations Locate(Rl.Shader s) => new()
    {
        ViewProj = GetShaderLocation(s, "viewProj"),
        UvScale = GetShaderLocation(s, "uvScale"),
        SunDir = GetShaderLocation(s, "sunDir"),
        SunColor = GetShaderLocation(s, "sunColor"),
        AmbientSky = GetShaderLocation(s, "ambientSky"),
        AmbientGround = GetShaderLocation(s, "ambientGround"),
        CameraPos = GetShaderLocation(s, "cameraPos"),
        FogColor = GetShaderLocation(s, "fogColor"),
        FogParams = GetShaderLocation(s, "fogParams"),
        Emission = GetShaderLocation(s, "emission"),
        Unlit = GetShaderLocation(s, "unlit"),
        PointCount = GetShaderLocation(s, "pointCount"),
        PointPos = GetShaderLocation(s, "pointPos"),
        PointColor = GetShaderLocation(s, "pointColor"),
        PointDir = GetShaderLocation(s, "pointDir"),
    };

    /// <summary>A soft round spot, white with alpha falling to 0 at the rim (shadows and particles).</summary>
    private static Rl.Texture2D MakeBlobTexture(int size)
    {
        var img = GenImageColor(size, size, new Rl.Color(255, 255, 255, 0));
        var px = (Rl.Color*)img.Data;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - 2f * a);
                px[y * size + x] = new Rl.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f));
            }
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(tex, Rl.TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>Draws <paramref name="scene"/> through its main camera into a <paramref name="width"/> x <paramref name="height"/> view.</summary>
    public void Render(Scene scene, int width, int height)
    {
        long start = Stopwatch.GetTimestamp();
        EnsureLoaded();
        Stats = default;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var world = scene?.TryGetSystem<RenderWorld>();
        var camera = world?.MainCamera;
        if (camera == null)
        {
            ClearBackground(RaylibAxes.ToRaylib(RenderSettings.SkyHorizonColor));
            DrawDebugText();
            RenderDebug.Clear();
            return;
        }

        float aspect = width / (float)height;
        var ct = camera.Transform;
        _camPos = ct.Position;
        _camRight = ct.Right;
        _camUp = ct.Up;
        var view = camera.ViewMatrix;
        var proj = camera.GetProjectionMatrix(aspect);
        var viewProj = view * proj;
        GeometryUtility.CalculateFrustumPlanes(viewProj, _planes);

        DrawBackground(camera, viewProj, width, height);

        Rl.Camera3D cam3 = RaylibAxes.ToCamera3D(camera);
        BeginMode3D(cam3);
        // same lens as the engine's camera (raylib's own uses fixed clip distances)
        Rlgl.SetMatrixProjection(RaylibAxes.ToRaylibMatrix(RaylibAxes.RaylibProjection(proj)));
        Rlgl.SetMatrixModelView(RaylibAxes.ToRaylibMatrix(RaylibAxes.RaylibView(ct.Position, ct.Rotation)));

        SetFrameUniforms(world, viewProj);
        CollectAndDrawOpaque(world);
        if (Shadows && RenderSettings.BlobShadows) DrawBlobShadows();
        DrawTransparent();
        DrawParticles(world);
        DrawLines(world);
        DrawDebugLines();
        EndMode3D();
        DrawDebugText();
        RenderDebug.Clear();
        Stats.CpuMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    // --- background ---

    private void DrawBackground(Camera camera, Matrix4x4 viewProj, int width, int height)
    {
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            ClearBackground(RaylibAxes.ToRaylib(camera.BackgroundColor));
            return;
        }
        var top = RaylibAxes.ToRaylib(RenderSettings.SkyTopColor);
        var horizonColour = RaylibAxes.ToRaylib(RenderSettings.Fog ? RenderSettings.FogColor : RenderSettings.SkyHorizonColor);
        var ground = RaylibAxes.ToRaylib(RenderSettings.SkyGroundColor);
        ClearBackground(horizonColour);

        // where the horizon crosses the screen centre line, from the camera's pitch
        var f = camera.Transform.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        float horizonY;
        if (flat.LengthSquared() < 1e-6f) horizonY = f.Y > 0 ? height * 2f : -height;
        else
        {
            var p = _camPos + Vector3.Normalize(flat) * 10000f;
            var clip = Vector4.Transform(new Vector4(p, 1), viewProj);
            float ndcY = clip.W > 1e-6f ? clip.Y / clip.W : (f.Y > 0 ? -2f : 2f);
            horizonY = (1f - (ndcY + 1f) * 0.5f) * height;
        }
        int hy = (int)Math.Clamp(horizonY, -height, height * 2f);
        if (hy > 0) DrawRectangleGradientV(0, 0, width, Math.Min(hy, height), top, horizonColour);
        if (hy < height)
        {
            int y0 = Math.Max(0, hy);
            DrawRectangleGradientV(0, y0, width, height - y0, horizonColour, ground);
        }
        Rlgl.DrawRenderBatchActive();
    }

    // --- uniforms ---

    private void SetFrameUniforms(RenderWorld world, Matrix4x4 viewProj)
    {
        var sun = world.Sun;
        Vector3 sunDir;
        Vector3 sunColour;
        if (sun != null)
        {
            sunDir = sun.Transform.Forward;
            sunColour = Rgb(sun.Color) * sun.Intensity;
        }
        else
        {
            sunDir = RenderSettings.SunDirection;
            sunColour = Rgb(RenderSettings.SunColor) * RenderSettings.SunIntensity;
        }
        if (sunDir.LengthSquared() < 1e-8f) sunDir = -Vector3.UnitY;
        sunDir = Vector3.Normalize(sunDir);
        _sunDir = sunDir;

        float fogMode = !RenderSettings.Fog ? 0f : RenderSettings.FogMode == FogMode.Linear ? 1f : 2f;
        var fog = new Vector4(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity, fogMode);

        // nearest point and spot lights
        _points.Clear();
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++) if (lights[i].Type != LightType.Directional) _points.Add(lights[i]);
        if (_points.Count > Shaders.MaxPointLights) _points.Sort(_nearestLight);
        int pc = Math.Min(_points.Count, Shaders.MaxPointLights);
        Vector4* pos = stackalloc Vector4[Shaders.MaxPointLights];
        Vector4* col = stackalloc Vector4[Shaders.MaxPointLights];
        Vector4* dir = stackalloc Vector4[Shaders.MaxPointLights];
        for (int i = 0; i < pc; i++)
        {
            var l = _points[i];
            pos[i] = new Vector4(l.Transform.Position, MathF.Max(0.01f, l.Range));
            var c = Rgb(l.Color) * l.Intensity;
            float cosHalf = l.Type == LightType.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f) : -2f;
            col[i] = new Vector4(c, cosHalf);
            dir[i] = new Vector4(l.Transform.Forward, 0);
        }

        var vpGl = RaylibAxes.ToRaylibMatrix(viewProj);
        _pointLit = pc > 0;
        for (int v = 0; v < _shaders.Length; v++)
            if (((v & 4) != 0) == _pointLit) SetShaderFrame(_shaders[v], _locs[v], vpGl, sunDir, sunColour, fog, pc, pos, col, dir);
    }

    private Vector3 _sunDir;

    private void SetShaderFrame(Rl.Shader s, in LitLocations l, Matrix4x4 vpGl, Vector3 sunDir, Vector3 sunColour, Vector4 fog, int pc, Vector4* pos, Vector4* col, Vector4* dir)
    {
        SetShaderValueMatrix(s, l.ViewProj, vpGl);
        SetShaderValue(s, l.SunDir, &sunDir, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.SunColor, &sunColour, Rl.ShaderUniformDataType.Vec3);
        var sky = Rgb(RenderSettings.AmbientColor);
        var gnd = Rgb(RenderSettings.AmbientGroundColor);
        var fogC = Rgb(RenderSettings.FogColor);
        var cam = _camPos;
        SetShaderValue(s, l.AmbientSky, &sky, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.AmbientGround, &gnd, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.CameraPos, &cam, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.FogColor, &fogC, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.FogParams, &fog, Rl.ShaderUniformDataType.Vec4);
        SetShaderValue(s, l.PointCount, &pc, Rl.ShaderUniformDataType.Int);
        if (pc > 0 && l.PointPos >= 0)
        {
            SetShaderValueV(s, l.PointPos, pos, Rl.ShaderUniformDataType.Vec4, pc);
            SetShaderValueV(s, l.PointColor, col, Rl.ShaderUniformDataType.Vec4, pc);
            SetShaderValueV(s, l.PointDir, dir, Rl.ShaderUniformDataType.Vec4, pc);
        }
    }

    private static void SetMaterialUniforms(Rl.Shader s, in LitLocations l, Engine.Material m)
    {
        var uv = m.TextureScale;
        var em = Rgb(m.Emission);
        float unlit = m.Unlit ? 1f : 0f;
        SetShaderValue(s, l.UvScale, &uv, Rl.ShaderUniformDataType.Vec2);
        SetShaderValue(s, l.Emission, &em, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.Unlit, &unlit, Rl.ShaderUniformDataType.Float);
    }

    private static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    // --- opaque surfaces ---

    private Rl.Shader Pick(bool instanced, Engine.Material m, out int variant)
    {
        variant = Shaders.Variant(instanced, m.Texture != null, _pointLit);
        return _shaders[variant];
    }

    /// <summary>Beyond this a surface is all fog, so it is not drawn (infinite without fog).</summary>
    private static float FogCullDistance()
    {
        if (!RenderSettings.Fog) return float.PositiveInfinity;
        if (RenderSettings.FogMode == FogMode.Exponential)
            return RenderSettings.FogDensity > 1e-6f ? 5.3f / RenderSettings.FogDensity : float.PositiveInfinity; // 1 - exp(-5.3) > 0.995
        return RenderSettings.FogEndDistance > RenderSettings.FogStartDistance ? RenderSettings.FogEndDistance : float.PositiveInfinity;
    }

    private void CollectAndDrawOpaque(RenderWorld world)
    {
        _frameBatches.Clear();
        _transparent.Clear();
        _casters.Clear();
        Stats.Renderers = world.MeshRenderers.Count;
        float fogCull = FogCullDistance();
        float fogCull2 = fogCull * fogCull;
        float small = RenderSettings.SmallObjectSize;
        float smallDist2 = RenderSettings.SmallDynamicDrawDistance * RenderSettings.SmallDynamicDrawDistance;

        var list = world.DynamicRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.TriangleCount == 0) { r.Visible = false; continue; }
            var bounds = r.Bounds;
            bool visible = GeometryUtility.TestPlanesAABB(_planes, bounds);
            float d2 = StaticBatcher.DistanceSquared(bounds, _camPos);
            if (visible)
            {
                float max = r.MaxDrawDistance;
                float limit2 = max > 0f ? max * max
                    : (bounds.Extents.X * 2f < small && bounds.Extents.Y * 2f < small && bounds.Extents.Z * 2f < small) ? smallDist2 : float.PositiveInfinity;
                if (d2 > limit2 || d2 > fogCull2) { visible = false; Stats.DistanceCulled++; }
            }
            r.Visible = visible;
            if (r.CastShadows && d2 < ShadowDistance * ShadowDistance) _casters.Add(r);
            if (!visible) continue;
            Stats.Visible++;
            var mat = r.SharedMaterialOrDefault;
            if (mat.Transparent) { _transparent.Add(r); continue; }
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
            batch.Depths[batch.Count] = Vector3.DistanceSquared(bounds.Center, _camPos);
            batch.Transforms[batch.Count++] = RaylibAxes.ToRaylibMatrix(r.Transform.LocalToWorldMatrix);
        }

        CollectStatic(world.StaticBatches, fogCull);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFront); // engine front faces are GL back faces after the axis flip
        DrawStatic();
        for (int b = 0; b < _frameBatches.Count; b++)
        {
            var batch = _frameBatches[b];
            batch.Listed = false;
            // near to far, so hidden surfaces fail the depth test before shading
            if (batch.Count > 1) Array.Sort(batch.Depths, batch.Transforms, 0, batch.Count);
            var gm = GetMesh(batch.Mesh);
            var rm = GetMaterial(batch.Material);
            bool instanced = batch.Count > 1;
            rm.Shader = Pick(instanced, batch.Material, out int v);
            SetMaterialUniforms(rm.Shader, _locs[v], batch.Material);
            if (!instanced) DrawMesh(gm, rm, batch.Transforms[0]);
            else
            {
                fixed (Matrix4x4* t = batch.Transforms) DrawMeshInstanced(gm, rm, t, batch.Count);
                Stats.Instanced += batch.Count;
            }
            Stats.DrawCalls++;
        }
        Rlgl.SetCullFace(CullBack);
    }

    // --- static cells ---

    private void CollectStatic(StaticBatcher batcher, float fogCull)
    {
        batcher.Refresh();
        if (!ReferenceEquals(batcher, _seenBatcher) || batcher.Generation != _seenGeneration) SweepStaticMeshes(batcher);
        _visibleChunks.Clear();
        _staticDraw.Clear();
        _staticDepth.Clear();
        Stats.DistanceCulled += batcher.Cull(_planes, _camPos, fogCull, _visibleChunks, _staticDraw, _staticDepth);
        Stats.Chunks = _visibleChunks.Count;
        float shadow2 = ShadowDistance * ShadowDistance;
        for (int c = 0; c < _visibleChunks.Count; c++)
        {
            var chunk = _visibleChunks[c];
            var un = chunk.Unmerged;
            for (int i = 0; i < un.Count; i++)
                if (GeometryUtility.TestPlanesAABB(_planes, un[i].Bounds)) _transparent.Add(un[i]);
            if (Shadows && StaticBatcher.DistanceSquared(chunk.Bounds, _camPos) < shadow2)
            {
                var cs = chunk.ShadowCasters;
                for (int i = 0; i < cs.Count; i++) _casters.Add(cs[i]);
            }
        }
        for (int i = 0; i < _staticDraw.Count; i++) Stats.Visible += _staticDraw[i].SourceCount;
        // near to far, so hidden surfaces fail the depth test before shading
        if (_staticDraw.Count > 1)
            CollectionsMarshal.AsSpan(_staticDepth).Sort(CollectionsMarshal.AsSpan(_staticDraw));
    }

    private void DrawStatic()
    {
        var identity = Matrix4x4.Identity; // batch vertices are in world space already
        for (int i = 0; i < _staticDraw.Count; i++)
        {
            var b = _staticDraw[i];
            var rm = GetMaterial(b.Material);
            rm.Shader = Pick(false, b.Material, out int v);
            SetMaterialUniforms(rm.Shader, _locs[v], b.Material);
            DrawMesh(GetStaticMesh(b.Mesh), rm, identity);
            Stats.DrawCalls++;
            Stats.StaticBatches++;
        }
        _staticDraw.Clear(); // holds no batches past the frame
    }

    private Rl.Mesh GetStaticMesh(Engine.Mesh mesh) => Uploaded(_staticMeshes, mesh);

    /// <summary>Frees the uploads of batches that a rebuild (or another scene) replaced.</summary>
    private void SweepStaticMeshes(StaticBatcher batcher)
    {
        _seenBatcher = batcher;
        _seenGeneration = batcher.Generation;
        if (_staticMeshes.Count == 0) return;
        _liveStatic.Clear();
        var chunks = batcher.Chunks;
        for (int c = 0; c < chunks.Count; c++)
            for (int i = 0; i < chunks[c].Batches.Count; i++) _liveStatic.Add(chunks[c].Batches[i].Mesh);
        _deadStatic.Clear();
        foreach (var kv in _staticMeshes)
            if (!_liveStatic.Contains(kv.Key)) _deadStatic.Add(kv.Key);
        for (int i = 0; i < _deadStatic.Count; i++)
        {
            UnloadMesh(_staticMeshes[_deadStatic[i]].Mesh);
            _staticMeshes.Remove(_deadStatic[i]);
        }
        _deadStatic.Clear();
        _liveStatic.Clear();
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(_farToNear);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFront);
        BeginBlendMode(Rl.BlendMode.Alpha);
        for (int i = 0; i < _transparent.Count; i++)
        {
            var r = _transparent[i];
            var mat = r.SharedMaterialOrDefault;
            var rm = GetMaterial(mat);
            rm.Shader = Pick(false, mat, out int v);
            SetMaterialUniforms(rm.Shader, _locs[v], mat);
            DrawMesh(GetMesh(r.Mesh), rm, RaylibAxes.ToRaylibMatrix(r.Transform.LocalToWorldMatrix));
            Stats.DrawCalls++;
        }
        EndBlendMode();
        Rlgl.SetCullFace(CullBack);
    }

    // --- shadows, particles, lines (raylib immediate mode, raylib axes) ---

    private float FogFactor(float dist)
    {
        if (!RenderSettings.Fog) return 0f;
        if (RenderSettings.FogMode == FogMode.Exponential) return 1f - MathF.Exp(-RenderSettings.FogDensity * dist);
        return Math.Clamp((dist - RenderSettings.FogStartDistance) / MathF.Max(RenderSettings.FogEndDistance - RenderSettings.FogStartDistance, 1e-3f), 0f, 1f);
    }

    private void DrawBlobShadows()
    {
        if (_casters.Count == 0) return;
        float ground = RenderSettings.ShadowGroundHeight;
        float strength = Math.Clamp(RenderSettings.ShadowStrength, 0f, 1f);
        var sun = _sunDir;
        float down = MathF.Max(-sun.Y, 0.25f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BeginBlendMode(Rl.BlendMode.Alpha);
        Rlgl.SetTexture(_blob.Id);
        Rlgl.Begin(RlQuads);
        for (int i = 0; i < _casters.Count; i++)
        {
            var r = _casters[i];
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
            float dist = Vector3.Distance(c, _camPos);
            if (dist > ShadowDistance) continue;
            float radius = MathF.Max(e.X, e.Z) * 1.25f + 0.05f;
            var sb = new Bounds(c, new Vector3(radius * 2f, 0.05f, radius * 2f));
            if (!GeometryUtility.TestPlanesAABB(_planes, sb)) continue;
            float a = strength * Math.Clamp(1f - lift / 2.5f, 0f, 1f) * (1f - FogFactor(dist)) * Math.Clamp((ShadowDistance - dist) / 15f, 0f, 1f);
            if (a <= 0.01f) continue;
            Rlgl.Color4ub(0, 0, 0, (byte)(a * 255f));
            Quad(c + new Vector3(-radius, 0, -radius), c + new Vector3(radius, 0, -radius), c + new Vector3(radius, 0, radius), c + new Vector3(-radius, 0, radius));
            Stats.Shadows++;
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

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Vtx(a, 0, 0); Vtx(b, 1, 0); Vtx(c, 1, 1); Vtx(d, 0, 1);
    }

    private static void Vtx(Vector3 engine, float u, float v)
    {
        var p = RaylibAxes.ToRaylib(engine);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void Colour(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    private void DrawParticles(RenderWorld world)
    {
        var systems = world.ParticleSystems;
        if (systems.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            BeginBlendMode(additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            Rlgl.SetTexture(_blob.Id);
            Rlgl.Begin(RlQuads);
            for (int s = 0; s < systems.Count; s++)
            {
                var ps = systems[s];
                if (ps.Additive != additive || ps.ParticleCount == 0) continue;
                bool local = ps.SimulationSpace == ParticleSystemSimulationSpace.Local;
                var m = local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
                var parts = ps.Particles;
                for (int i = 0; i < parts.Length; i++)
                {
                    ref readonly var p = ref parts[i];
                    var pos = local ? Vector3.Transform(p.Position, m) : p.Position;
                    float half = p.Size * 0.5f;
                    var r = _camRight * half;
                    var u = _camUp * half;
                    var col = p.Color;
                    if (!additive) col = Engine.Color.Lerp(col, RenderSettings.FogColor.WithAlpha(col.A), FogFactor(Vector3.Distance(pos, _camPos)));
                    Colour(col);
                    Quad(pos - r - u, pos + r - u, pos + r + u, pos - r + u);
                    Stats.Particles++;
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

    private void DrawLines(RenderWorld world)
    {
        var lines = world.LineRenderers;
        if (lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            BeginBlendMode(additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            Rlgl.Begin(RlQuads);
            for (int l = 0; l < lines.Count; l++)
            {
                var lr = lines[l];
                int n = lr.PositionCount;
                if (lr.Additive != additive || n < 2) continue;
                for (int i = 0; i < n - 1; i++)
                {
                    float t0 = i / (float)(n - 1), t1 = (i + 1) / (float)(n - 1);
                    var p0 = lr.GetWorldPosition(i);
                    var p1 = lr.GetWorldPosition(i + 1);
                    var seg = p1 - p0;
                    var toCam = _camPos - (p0 + p1) * 0.5f;
                    var side = Vector3.Cross(seg, toCam);
                    if (side.LengthSquared() < 1e-12f) side = _camRight;
                    side = Vector3.Normalize(side);
                    var s0 = side * (lr.StartWidth + (lr.EndWidth - lr.StartWidth) * t0) * 0.5f;
                    var s1 = side * (lr.StartWidth + (lr.EndWidth - lr.StartWidth) * t1) * 0.5f;
                    var c0 = Engine.Color.Lerp(lr.StartColor, lr.EndColor, t0);
                    var c1 = Engine.Color.Lerp(lr.StartColor, lr.EndColor, t1);
                    Colour(c0); Vtx(p0 - s0, 0, 0);
                    Colour(c1); Vtx(p1 - s1, 1, 0);
                    Colour(c1); Vtx(p1 + s1, 1, 1);
                    Colour(c0); Vtx(p0 + s0, 0, 1);
                }
                Stats.Lines++;
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawDebugLines()
    {
        var lines = RenderDebug.Lines;
        for (int i = 0; i < lines.Count; i++)
            DrawLine3D(RaylibAxes.ToRaylib(lines[i].A), RaylibAxes.ToRaylib(lines[i].B), RaylibAxes.ToRaylib(lines[i].Color));
    }

    private static void DrawDebugText()
    {
        var texts = RenderDebug.Texts;
        for (int i = 0; i < texts.Count; i++)
            DrawText(texts[i].Text, texts[i].X, texts[i].Y, texts[i].Size, RaylibAxes.ToRaylib(texts[i].Color));
    }

    // --- uploads ---

    private Rl.Mesh GetMesh(Engine.Mesh mesh) => Uploaded(_meshes, mesh);

    /// <summary>The GPU copy of a mesh from a cache, uploaded again when the mesh has changed since.</summary>
    private static Rl.Mesh Uploaded(Dictionary<Engine.Mesh, GpuMesh> cache, Engine.Mesh mesh)
    {
        if (cache.TryGetValue(mesh, out var g))
        {
            if (g.Version == mesh.Version) return g.Mesh;
            UnloadMesh(g.Mesh);
        }
        else
        {
            g = new GpuMesh();
            cache[mesh] = g;
        }
        g.Mesh = Upload(mesh);
        g.Version = mesh.Version;
        return g.Mesh;
    }

    internal static Rl.Mesh Upload(Engine.Mesh mesh)
    {
        int n = mesh.VertexCount;
        var rm = new Rl.Mesh { VertexCount = n, TriangleCount = mesh.TriangleCount };
        rm.Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
        rm.Colors = (byte*)MemAlloc((uint)(n * 4));
        rm.Indices = (ushort*)MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        var v = mesh.Vertices; var nr = mesh.Normals; var uv = mesh.UV; var c = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            // engine-space data as is: the shaders work in engine space
            rm.Vertices[i * 3] = v[i].X; rm.Vertices[i * 3 + 1] = v[i].Y; rm.Vertices[i * 3 + 2] = v[i].Z;
            rm.Normals[i * 3] = nr[i].X; rm.Normals[i * 3 + 1] = nr[i].Y; rm.Normals[i * 3 + 2] = nr[i].Z;
            rm.TexCoords[i * 2] = uv[i].X; rm.TexCoords[i * 2 + 1] = uv[i].Y;
            var (r, g, b, a) = c[i].ToBytes();
            rm.Colors[i * 4] = r; rm.Colors[i * 4 + 1] = g; rm.Colors[i * 4 + 2] = b; rm.Colors[i * 4 + 3] = a;
        }
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i++) rm.Indices[i] = (ushort)idx[i];
        UploadMesh(ref rm, false);
        return rm;
    }

    private Rl.Material GetMaterial(Engine.Material m)
    {
        if (!_materials.TryGetValue(m, out var g))
        {
            g = new GpuMaterial { Material = LoadMaterialDefault(), Version = -1 };
            _materials[m] = g;
        }
        var tex = m.Texture;
        if (g.Version != m.Version || (tex != null && TextureStale(tex)))
        {
            g.Material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = RaylibAxes.ToRaylib(m.Color);
            g.Material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = tex != null ? GetTexture(tex) : DefaultTexture();
            g.Version = m.Version;
        }
        return g.Material;
    }

    private static Rl.Texture2D DefaultTexture() => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };

    private bool TextureStale(Engine.Texture2D t) => !_textures.TryGetValue(t, out var g) || g.Version != t.Version;

    private Rl.Texture2D GetTexture(Engine.Texture2D t)
    {
        if (_textures.TryGetValue(t, out var g))
        {
            if (g.Version == t.Version) return g.Texture;
            fixed (byte* p = t.Pixels) UpdateTexture(g.Texture, p);
            if (t.MipMaps) GenTextureMipmaps(ref g.Texture);
            g.Version = t.Version;
            return g.Texture;
        }
        g = new GpuTexture { Version = t.Version };
        fixed (byte* p = t.Pixels)
        {
            var img = new Rl.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            g.Texture = LoadTextureFromImage(img);
        }
        if (t.MipMaps) GenTextureMipmaps(ref g.Texture);
        SetTextureFilter(g.Texture, t.FilterMode == FilterMode.Point ? Rl.TextureFilter.Point : t.MipMaps ? Rl.TextureFilter.Trilinear : Rl.TextureFilter.Bilinear);
        SetTextureWrap(g.Texture, t.WrapMode == TextureWrapMode.Clamp ? Rl.TextureWrap.Clamp : Rl.TextureWrap.Repeat);
        _textures[t] = g;
        return g.Texture;
    }

    /// <summary>Frees everything uploaded (call before the window closes).</summary>
    public void Dispose()
    {
        if (!_loaded) return;
        foreach (var g in _meshes.Values) UnloadMesh(g.Mesh);
        foreach (var g in _staticMeshes.Values) UnloadMesh(g.Mesh);
        _staticMeshes.Clear();
        _seenBatcher = null;
        foreach (var g in _textures.Values) UnloadTexture(g.Texture);
        foreach (var g in _materials.Values) MemFree(g.Material.Maps); // shaders and textures are ours, not the material's
        _meshes.Clear(); _textures.Clear(); _materials.Clear(); _batches.Clear();
        for (int v = 0; v < _shaders.Length; v++) UnloadShader(_shaders[v]);
        UnloadTexture(_blob);
        _loaded = false;
    }
}
