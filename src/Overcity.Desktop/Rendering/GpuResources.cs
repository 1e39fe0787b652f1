using System.Numerics;
using Overcity.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Overcity.Desktop.Rendering;

/// <summary>Where a lit shader takes its uniforms.</summary>
internal struct LitLocations
{
    public int ViewProj, UvScale, SunDir, SunColor, AmbientSky, AmbientGround, CameraPos, FogColor, FogParams, Emission, Unlit, PointCount, PointPos, PointColor, PointDir;
    /// <summary>Instanced variants: the per-instance model matrix (four slots from here) and colour.</summary>
    public int InstanceTransform, InstanceColour;
}

/// <summary>
/// What the renderer keeps on the GPU: the lit shader variants, the blob texture, and the uploads of
/// meshes, textures and materials, made on first use and again only when their Version changes.
/// </summary>
internal sealed unsafe class GpuResources
{
    // made ahead (not yet uploaded) for what the scene holds, so a first sight in play allocates nothing
    private sealed class GpuMesh { public Rl.Mesh Mesh; public int Version = NotUploaded; }
    private const int NotUploaded = int.MinValue;
    private sealed class GpuTexture { public Rl.Texture2D Texture; public int Version; }
    private sealed class GpuMaterial { public Rl.Material Material; public int Version; }

    private readonly Dictionary<Engine.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Material, GpuMaterial> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Mesh, GpuMesh> _staticMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Engine.Mesh> _liveStatic = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> _deadStatic = new();
    private StaticBatcher _seenBatcher;
    private int _seenGeneration = -1;

    public readonly Rl.Shader[] Shaders = new Rl.Shader[8];
    public readonly LitLocations[] Locations = new LitLocations[8];
    public Rl.Texture2D Blob;
    public bool Loaded { get; private set; }

    public void EnsureLoaded()
    {
        if (Loaded) return;
        Loaded = true;
        for (int v = 0; v < Shaders.Length; v++)
        {
            var sh = LoadShaderFromMemory(Rendering.Shaders.VertexSource(v), Rendering.Shaders.FragmentSource(v));
            Shaders[v] = sh;
            Locations[v] = Locate(sh);
            if ((v & 1) != 0)
            {
                Locations[v].InstanceTransform = GetShaderLocationAttrib(sh, "instanceTransform");
                Locations[v].InstanceColour = GetShaderLocationAttrib(sh, "instanceColor");
            }
        }
        Blob = MakeBlobTexture(64);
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

    /// <summary>The shader variant for a surface, with its index into <see cref="Locations"/>.</summary>
    public Rl.Shader Pick(bool instanced, Engine.Material m, bool pointLit, out int variant)
    {
        variant = Rendering.Shaders.Variant(instanced, m.Texture != null, pointLit);
        return Shaders[variant];
    }

    // what each variant's material uniforms hold now: the same values again are not sent (every
    // upload makes a software driver rebuild the shader's constants for the next draw)
    private readonly (Vector2 Uv, Engine.Color Emission, bool Unlit, bool Set)[] _sent = new (Vector2, Engine.Color, bool, bool)[8];

    /// <summary>Forgets what was sent (a new frame, or another user of the shaders may have changed them).</summary>
    public void ForgetSentUniforms() => Array.Clear(_sent);

    /// <summary>The material's uniforms into variant <paramref name="variant"/>, unless it holds them already.</summary>
    public void SetMaterialUniforms(int variant, Engine.Material m)
    {
        ref var sent = ref _sent[variant];
        if (sent.Set && sent.Uv == m.TextureScale && sent.Emission == m.Emission && sent.Unlit == m.Unlit) return;
        sent = (m.TextureScale, m.Emission, m.Unlit, true);
        SetMaterialUniforms(Shaders[variant], Locations[variant], m);
    }

    public static void SetMaterialUniforms(Rl.Shader s, in LitLocations l, Engine.Material m)
    {
        var uv = m.TextureScale;
        var em = Rgb(m.Emission);
        float unlit = m.Unlit ? 1f : 0f;
        SetShaderValue(s, l.UvScale, &uv, Rl.ShaderUniformDataType.Vec2);
        SetShaderValue(s, l.Emission, &em, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.Unlit, &unlit, Rl.ShaderUniformDataType.Float);
    }

    public static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    public Rl.Mesh GetMesh(Engine.Mesh mesh) => Uploaded(_meshes, mesh);

    public Rl.Mesh GetStaticMesh(Engine.Mesh mesh) => Uploaded(_staticMeshes, mesh);

    /// <summary>The GPU copy of a mesh from a cache, uploaded again when the mesh has changed since.</summary>
    private static Rl.Mesh Uploaded(Dictionary<Engine.Mesh, GpuMesh> cache, Engine.Mesh mesh)
    {
        if (cache.TryGetValue(mesh, out var g))
        {
            if (g.Version == mesh.Version) return g.Mesh;
            if (g.Version != NotUploaded) UnloadMesh(g.Mesh);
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

    /// <summary>
    /// Frees the uploads of batches that a rebuild (or another scene) replaced and makes the entries of
    /// the new ones (uploaded when first drawn); only when the batcher changed since the last look.
    /// </summary>
    public void SweepStaticMeshesIfRebuilt(StaticBatcher batcher)
    {
        if (ReferenceEquals(batcher, _seenBatcher) && batcher.Generation == _seenGeneration) return;
        _seenBatcher = batcher;
        _seenGeneration = batcher.Generation;
        _liveStatic.Clear();
        var chunks = batcher.Chunks;
        for (int c = 0; c < chunks.Count; c++)
            for (int i = 0; i < chunks[c].Batches.Count; i++) _liveStatic.Add(chunks[c].Batches[i].Mesh);
        _deadStatic.Clear();
        foreach (var kv in _staticMeshes)
            if (!_liveStatic.Contains(kv.Key)) _deadStatic.Add(kv.Key);
        for (int i = 0; i < _deadStatic.Count; i++)
        {
            var g = _staticMeshes[_deadStatic[i]];
            if (g.Version != NotUploaded) UnloadMesh(g.Mesh);
            _staticMeshes.Remove(_deadStatic[i]);
        }
        _staticMeshes.EnsureCapacity(_liveStatic.Count);
        foreach (var mesh in _liveStatic)
            if (!_staticMeshes.ContainsKey(mesh)) _staticMeshes[mesh] = new GpuMesh();
        for (int c = 0; c < chunks.Count; c++)
            for (int i = 0; i < chunks[c].Batches.Count; i++) Reserve(chunks[c].Batches[i].Material);
        _deadStatic.Clear();
        _liveStatic.Clear();
    }

    /// <summary>Makes the entry a moving renderer's mesh will be uploaded into when it is first drawn.</summary>
    public void Reserve(Engine.Mesh mesh)
    {
        if (!_meshes.ContainsKey(mesh)) _meshes[mesh] = new GpuMesh();
    }

    /// <summary>Makes a material's GPU copy ahead of its first draw (its texture is sent then).</summary>
    public void Reserve(Engine.Material m)
    {
        if (!_materials.ContainsKey(m)) _materials[m] = new GpuMaterial { Material = LoadMaterialDefault(), Version = -1 };
    }

    public Rl.Material GetMaterial(Engine.Material m)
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
        if (!Loaded) return;
        foreach (var g in _meshes.Values)
            if (g.Version != NotUploaded) UnloadMesh(g.Mesh);
        foreach (var g in _staticMeshes.Values)
            if (g.Version != NotUploaded) UnloadMesh(g.Mesh);
        _staticMeshes.Clear();
        _seenBatcher = null;
        foreach (var g in _textures.Values) UnloadTexture(g.Texture);
        foreach (var g in _materials.Values) MemFree(g.Material.Maps); // shaders and textures are ours, not the material's
        _meshes.Clear(); _textures.Clear(); _materials.Clear();
        for (int v = 0; v < Shaders.Length; v++) UnloadShader(Shaders[v]);
        UnloadTexture(Blob);
        Loaded = false;
    }
}
