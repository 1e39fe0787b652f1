using System.Numerics;

namespace Overcity.Engine;

/// <summary>One combined mesh in a static chunk: every merged renderer's triangles in world space.</summary>
public sealed class StaticBatch
{
    /// <summary>World-space vertices; draw with an identity transform.</summary>
    public Mesh Mesh { get; internal set; }
    /// <summary>White when colours were baked into the vertices; keeps texture, scale, emission and unlit.</summary>
    public Material Material { get; internal set; }
    public Bounds Bounds { get; internal set; }
    /// <summary>Made of small renderers (props); not drawn past <see cref="RenderSettings.StaticPropDrawDistance"/>.</summary>
    public bool Small { get; internal set; }
    /// <summary>How many renderers went into it.</summary>
    public int SourceCount { get; internal set; }
    /// <summary>
    /// Made of flat renderers (under <see cref="StaticBatcher.FlatHeight"/> high) reaching past their cell:
    /// the ground. Drawn after the standing batches, so what buildings hide is never shaded; flat things
    /// within a cell go after the standing ones inside their batch instead.
    /// </summary>
    public bool Flat { get; internal set; }
}

/// <summary>The static renderers whose bounds centre lies in one square ground cell, and their batches.</summary>
public sealed class StaticChunk
{
    internal readonly List<MeshRenderer> _renderers = new();
    internal readonly List<StaticBatch> _batches = new();
    internal readonly List<MeshRenderer> _unmerged = new();
    internal readonly List<MeshRenderer> _casters = new();
    internal readonly List<Bounds> _solid = new();
    internal bool _dirty;
    internal bool _wasVisible;

    internal StaticChunk(int x, int z) { X = x; Z = z; }

    /// <summary>Cell coordinates: the cell covers [X, X + 1) * size by [Z, Z + 1) * size.</summary>
    public int X { get; }
    public int Z { get; }
    /// <summary>Around everything drawn from the cell (renderers may reach past the cell's edges).</summary>
    public Bounds Bounds { get; internal set; }
    /// <summary>False when the cell holds nothing with triangles.</summary>
    public bool HasBounds { get; internal set; }
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<StaticBatch> Batches => _batches;
    /// <summary>Renderers that are not merged (transparent materials): drawn one by one, sorted with the rest.</summary>
    public IReadOnlyList<MeshRenderer> Unmerged => _unmerged;
    /// <summary>World boxes the cell's renderers fill solid (buildings' bodies), for hiding what stands behind them.</summary>
    public IReadOnlyList<Bounds> SolidBoxes => _solid;
    /// <summary>Small opaque shadow casters of the cell, for blob shadows.</summary>
    public IReadOnlyList<MeshRenderer> ShadowCasters => _casters;

    /// <summary>Whether the camera saw the cell last; setting it updates the renderers' Visible flags when it changes.</summary>
    public bool Visible
    {
        get => _wasVisible;
        set
        {
            if (value == _wasVisible) return;
            _wasVisible = value;
            for (int i = 0; i < _renderers.Count; i++) _renderers[i].Visible = value;
        }
    }
}

/// <summary>
/// Merges static mesh renderers by material into a few world-space meshes per ground cell, so a city
/// block draws in a handful of calls and is culled as a whole. Materials that differ only by colour share
/// a batch (the colour goes into the vertex colours); textures, texture scale, emission, unlit and
/// transparency keep batches apart. <see cref="Refresh"/> notices renderers that were added, removed,
/// moved or given another mesh or material and rebuilds just their cells.
/// </summary>
public sealed class StaticBatcher
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<StaticChunk> _chunks = new();
    private readonly Dictionary<(int, int), StaticChunk> _byCell = new();
    private readonly Dictionary<MergeKey, Material> _materials = new();
    private readonly List<StaticChunk> _dirty = new();
    // scratch for rebuilds
    private readonly Dictionary<MergeKey, int> _groupIndex = new();
    private readonly List<MergeKey> _groupKeys = new();
    private readonly List<List<MeshRenderer>> _groups = new();
    private readonly MeshBuilder _builder = new();
    private float _cellSize;

    /// <summary>Renderers lower than this (metres) count as flat.</summary>
    public const float FlatHeight = 0.5f;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<StaticChunk> Chunks => _chunks;
    /// <summary>Bumped whenever any cell is rebuilt (renderers drop the meshes they uploaded for old batches).</summary>
    public int Generation { get; private set; }
    /// <summary>How many cell rebuilds have happened in total.</summary>
    public int ChunkRebuilds { get; private set; }
    /// <summary>The cell size the current chunks were made with.</summary>
    public float CellSize => _cellSize;

    internal void Add(MeshRenderer r)
    {
        if (r._inStatic) return;
        r._inStatic = true;
        r._groupSlot = _renderers.Count;
        r._chunk = null;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (!r._inStatic) return;
        int slot = r._groupSlot;
        int last = _renderers.Count - 1;
        var moved = _renderers[last];
        _renderers[slot] = moved;
        moved._groupSlot = slot;
        _renderers.RemoveAt(last);
        r._inStatic = false;
        r._groupSlot = -1;
        if (r._chunk != null) LeaveChunk(r);
        r.Visible = false;
    }

    internal void Clear()
    {
        foreach (var r in _renderers) { r._inStatic = false; r._groupSlot = -1; r._chunk = null; }
        _renderers.Clear(); _chunks.Clear(); _byCell.Clear(); _dirty.Clear();
        Generation++;
    }

    /// <summary>The cell a world point falls in, for the given cell size.</summary>
    public static (int X, int Z) CellOf(Vector3 point, float cellSize) =>
        ((int)MathF.Floor(point.X / cellSize), (int)MathF.Floor(point.Z / cellSize));

    /// <summary>Whether a box counts as a small object (every side under <see cref="RenderSettings.SmallObjectSize"/>).</summary>
    public static bool IsSmall(Bounds b)
    {
        float s = RenderSettings.SmallObjectSize;
        var size = b.Size;
        return size.X < s && size.Y < s && size.Z < s;
    }

    private static bool IsFlat(Bounds b) => b.Size.Y < FlatHeight;

    /// <summary>Squared distance from a point to the nearest point of a box (0 inside it).</summary>
    public static float DistanceSquared(Bounds box, Vector3 point)
    {
        var d = Vector3.Max(Vector3.Abs(point - box.Center) - box.Extents, Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>
    /// Culls by cell, then by batch: sets each chunk's <see cref="StaticChunk.Visible"/> (inside the
    /// frustum and nearer than <paramref name="maxDistance"/>), adds the seen chunks to
    /// <paramref name="visibleChunks"/>, and the batches to draw to <paramref name="batches"/> with their
    /// squared distances in <paramref name="distances"/> (small-prop batches only within
    /// <see cref="RenderSettings.StaticPropDrawDistance"/>). Returns how many renderers were left out for distance.
    /// </summary>
    public int Cull(Plane3[] planes, Vector3 eye, float maxDistance, List<StaticChunk> visibleChunks, List<StaticBatch> batches, List<float> distances) =>
        Cull(planes, eye, maxDistance, RenderSettings.StaticPropDrawDistance, visibleChunks, batches, distances);

    /// <summary>As above, with small-prop batches drawn only within <paramref name="propDistance"/> (a quality level's limit).</summary>
    public int Cull(Plane3[] planes, Vector3 eye, float maxDistance, float propDistance, List<StaticChunk> visibleChunks, List<StaticBatch> batches, List<float> distances)
    {
        float max2 = maxDistance * maxDistance;
        float prop2 = propDistance * propDistance;
        int skipped = 0;
        for (int c = 0; c < _chunks.Count; c++)
        {
            var chunk = _chunks[c];
            bool visible = chunk.HasBounds && GeometryUtility.TestPlanesAABB(planes, chunk.Bounds) && DistanceSquared(chunk.Bounds, eye) <= max2;
            chunk.Visible = visible;
            if (!visible) continue;
            visibleChunks.Add(chunk);
            var list = chunk._batches;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                float d2 = DistanceSquared(b.Bounds, eye);
                if (d2 > max2 || (b.Small && d2 > prop2)) { skipped += b.SourceCount; continue; }
                if (!GeometryUtility.TestPlanesAABB(planes, b.Bounds)) continue;
                batches.Add(b);
                distances.Add(d2);
            }
        }
        return skipped;
    }

    /// <summary>Brings the chunks up to date; cheap when nothing changed (one pass over the static renderers).</summary>
    public void Refresh()
    {
        float size = MathF.Max(1f, RenderSettings.StaticChunkSize);
        if (size != _cellSize)
        {
            _cellSize = size;
            foreach (var r in _renderers) r._chunk = null;
            foreach (var c in _chunks) c._renderers.Clear();
            _chunks.Clear();
            _byCell.Clear();
            _dirty.Clear();
            Generation++;
        }

        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var t = r.Transform;
            var mesh = r.Mesh;
            var mat = r.SharedMaterialOrDefault;
            if (r._chunk != null && t.Version == r._seenTransform && ReferenceEquals(mesh, r._seenMesh)
                && (mesh == null || mesh.Version == r._seenMeshVersion)
                && ReferenceEquals(mat, r._seenMaterial) && mat.Version == r._seenMaterialVersion)
                continue;
            r._seenTransform = t.Version;
            r._seenMesh = mesh;
            r._seenMeshVersion = mesh?.Version ?? 0;
            r._seenMaterial = mat;
            r._seenMaterialVersion = mat.Version;

            var (cx, cz) = CellOf(r.Bounds.Center, _cellSize);
            if (r._chunk != null)
            {
                if (r._chunk.X == cx && r._chunk.Z == cz) { MarkDirty(r._chunk); continue; }
                LeaveChunk(r);
            }
            if (!_byCell.TryGetValue((cx, cz), out var chunk))
            {
                chunk = new StaticChunk(cx, cz);
                _byCell[(cx, cz)] = chunk;
                _chunks.Add(chunk);
            }
            r._chunk = chunk;
            r._chunkSlot = chunk._renderers.Count;
            chunk._renderers.Add(r);
            MarkDirty(chunk);
        }

        if (_dirty.Count == 0) return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c._dirty = false;
            if (c._renderers.Count == 0)
            {
                _byCell.Remove((c.X, c.Z));
                _chunks.Remove(c);
                continue;
            }
            Rebuild(c);
        }
        _dirty.Clear();
        Generation++;
    }

    private void MarkDirty(StaticChunk c)
    {
        if (c._dirty) return;
        c._dirty = true;
        _dirty.Add(c);
    }

    private void LeaveChunk(MeshRenderer r)
    {
        var c = r._chunk;
        var list = c._renderers;
        int slot = r._chunkSlot;
        int last = list.Count - 1;
        var moved = list[last];
        list[slot] = moved;
        moved._chunkSlot = slot;
        list.RemoveAt(last);
        r._chunk = null;
        r._chunkSlot = -1;
        MarkDirty(c);
    }

    private void Rebuild(StaticChunk c)
    {
        ChunkRebuilds++;
        c.Visible = false;
        c._batches.Clear();
        c._unmerged.Clear();
        c._casters.Clear();
        c._solid.Clear();
        _groupIndex.Clear();
        _groupKeys.Clear();
        int used = 0;
        var bounds = default(Bounds);
        bool any = false;
        var list = c._renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.TriangleCount == 0) continue;
            var b = r.Bounds;
            if (any) bounds.Encapsulate(b); else { bounds = b; any = true; }
            var mat = r.SharedMaterialOrDefault;
            if (mat.Transparent) { c._unmerged.Add(r); continue; }
            if (mesh.SolidBoxes.Count > 0)
            {
                var m = r.Transform.LocalToWorldMatrix;
                for (int s = 0; s < mesh.SolidBoxes.Count; s++)
                    if (MeshBuilder.TryTransformBox(mesh.SolidBoxes[s], m, out var solid)) c._solid.Add(solid);
            }
            bool small = IsSmall(b);
            if (small && r.CastShadows) c._casters.Add(r);
            // ground reaching past the cell (the city's slabs) gets a batch of its own, drawn after
            // everything standing; other flat things go last within their batch (see below)
            var key = new MergeKey(mat, small, IsFlat(b) && (b.Size.X > _cellSize || b.Size.Z > _cellSize));
            if (!_groupIndex.TryGetValue(key, out int g))
            {
                g = used++;
                _groupIndex[key] = g;
                _groupKeys.Add(key);
                if (_groups.Count <= g) _groups.Add(new List<MeshRenderer>());
                _groups[g].Clear();
            }
            _groups[g].Add(r);
        }
        c.Bounds = bounds;
        c.HasBounds = any;

        for (int g = 0; g < used; g++)
        {
            var key = _groupKeys[g];
            var members = _groups[g];
            var material = SharedMaterial(key);
            _builder.Clear();
            var bb = default(Bounds);
            int count = 0;
            // standing renderers first, flat ones after: triangles are drawn in order, so ground the
            // cell's buildings hide fails the depth test unshaded
            for (int k = 0; k < members.Count * 2; k++)
            {
                var r = members[k % members.Count];
                if (IsFlat(r.Bounds) != k >= members.Count) continue;
                var mesh = r.Mesh;
                if (_builder.VertexCount + mesh.VertexCount > Mesh.MaxVertices)
                {
                    Flush(c, key, material, bb, count);
                    count = 0;
                }
                _builder.AddMesh(mesh, r.Transform.LocalToWorldMatrix, r.SharedMaterialOrDefault.Color);
                var b = r.Bounds;
                if (count == 0) bb = b; else bb.Encapsulate(b);
                count++;
            }
            if (count > 0) Flush(c, key, material, bb, count);
            members.Clear();
        }
    }

    private void Flush(StaticChunk c, MergeKey key, Material material, Bounds bounds, int count)
    {
        c._batches.Add(new StaticBatch
        {
            Mesh = _builder.ToMesh("Static " + c.X + "," + c.Z),
            Material = material,
            Bounds = bounds,
            Small = key.Small,
            Flat = key.Flat,
            SourceCount = count,
        });
        _builder.Clear();
    }

    private Material SharedMaterial(MergeKey key)
    {
        if (_materials.TryGetValue(key, out var m)) return m;
        var look = key.Look;
        m = new Material(look.Texture != null ? "Static " + look.Texture.Name : "Static", Color.White)
        {
            Texture = look.Texture,
            TextureScale = look.TextureScale,
            Emission = look.Emission,
            Unlit = look.Unlit,
        };
        _materials[key] = m;
        return m;
    }

    /// <summary>What keeps two materials from sharing a batch; the colour is baked, so it is not part of it.</summary>
    private readonly struct MergeKey : IEquatable<MergeKey>
    {
        public readonly MaterialLook Look;
        public readonly bool Small, Flat;

        public MergeKey(Material m, bool small, bool flat)
        {
            Look = new MaterialLook(m);
            Small = small;
            Flat = flat;
        }

        public bool Equals(MergeKey o) => Look == o.Look && Small == o.Small && Flat == o.Flat;
        public override bool Equals(object obj) => obj is MergeKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(Look, Small, Flat);
    }
}
