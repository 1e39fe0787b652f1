using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// Builds one mesh out of transformed, coloured pieces (primitives or other meshes), so a car, a
/// building or a body part draws as a single mesh. Vertex colours carry each piece's colour.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();

    // The same pieces with their simpler meshes, for the built mesh's Lod: made only while every
    // piece so far could follow (pieces with a Lod of their own, or vertices added one by one).
    private MeshBuilder _lod;
    private bool _lodSaves;
    private bool _lodBroken;
    private readonly List<int> _lodIndexOf = new();
    private readonly List<Bounds> _solid = new();
    private readonly bool _isLod;

    public MeshBuilder() { }

    private MeshBuilder(bool isLod) => _isLod = _lodBroken = isLod;

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _uv.Clear(); _colors.Clear(); _indices.Clear();
        _lod?.Clear();
        _solid.Clear();
        _lodSaves = false;
        _lodBroken = _isLod;
        _lodIndexOf.Clear();
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _positions.Add(position); _normals.Add(normal); _uv.Add(uv); _colors.Add(color);
        while (_lodIndexOf.Count < _positions.Count - 1) _lodIndexOf.Add(-1);
        _lodIndexOf.Add(_lodBroken ? -1 : Lod().AddVertex(position, normal, uv, color));
        return _positions.Count - 1;
    }

    /// <summary>A triangle of earlier vertices; front face as in <see cref="Mesh"/> (Cross(b - a, c - a) outwards).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        int n = _positions.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) refers to a vertex past {n - 1}");
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
        if (_lodBroken) return;
        int la = LodIndex(a), lb = LodIndex(b), lc = LodIndex(c);
        if (la < 0 || lb < 0 || lc < 0) _lodBroken = true; // joins a piece whose simpler mesh has other vertices
        else Lod().AddTriangle(la, lb, lc);
    }

    private int LodIndex(int i) => i < _lodIndexOf.Count ? _lodIndexOf[i] : -1;

    private MeshBuilder Lod() => _lod ??= new MeshBuilder(isLod: true);

    /// <summary>Appends a mesh transformed by <paramref name="transform"/> (row-vector, like Transform.LocalToWorldMatrix), tinted.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform, Color color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        for (int i = 0; i < mesh.SolidBoxes.Count; i++)
            if (TryTransformBox(mesh.SolidBoxes[i], transform, out var box)) _solid.Add(box);
        if (!_lodBroken)
        {
            if (mesh.Lod != null) _lodSaves = true;
            Lod().AddMesh(mesh.Lod ?? mesh, transform, color);
        }
        if (!Matrix4x4.Invert(transform, out var inv)) inv = Matrix4x4.Identity;
        var normalMatrix = Matrix4x4.Transpose(inv);
        // a mirroring transform turns faces inside out; swap the winding back
        bool mirrored = transform.GetDeterminant() < 0;
        int baseIndex = _positions.Count;
        var v = mesh.Vertices; var nrm = mesh.Normals; var uv = mesh.UV; var col = mesh.Colors;
        for (int i = 0; i < v.Length; i++)
        {
            _positions.Add(Vector3.Transform(v[i], transform));
            var n = Vector3.TransformNormal(nrm[i], normalMatrix);
            _normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            _uv.Add(uv[i]);
            _colors.Add(col[i] * color);
        }
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            _indices.Add(baseIndex + idx[t]);
            _indices.Add(baseIndex + (mirrored ? idx[t + 2] : idx[t + 1]));
            _indices.Add(baseIndex + (mirrored ? idx[t + 1] : idx[t + 2]));
        }
        return this;
    }

    public MeshBuilder AddMesh(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color) =>
        AddMesh(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color) => AddMesh(Mesh.Box, center, Quaternion.Identity, size, color);
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Quaternion rotation, Color color) => AddMesh(Mesh.Box, center, rotation, size, color);
    public MeshBuilder AddSphere(Vector3 center, float diameter, Color color) => AddMesh(Mesh.Sphere, center, Quaternion.Identity, new Vector3(diameter), color);

    /// <summary>An upright cylinder of the given radius and full height, centred on <paramref name="center"/>.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, Quaternion rotation, Color color) =>
        AddMesh(Mesh.Cylinder, center, rotation, new Vector3(radius * 2f, height * 0.5f, radius * 2f), color);

    /// <summary>A capsule of the given radius and full height (caps included), along y before rotation.
    /// Detail is the number of segments round it (rings follow); small parts want few.</summary>
    public MeshBuilder AddCapsule(Vector3 center, float radius, float height, Quaternion rotation, Color color, int segments = 12)
    {
        height = MathF.Max(height, radius * 2f);
        segments = Math.Clamp(segments, 4, 64);
        var piece = Primitives.CapsuleShape(radius, height - radius * 2f, segments, Math.Max(2, segments / 4));
        if (segments >= 8) piece.Lod = Primitives.CapsuleShape(radius, height - radius * 2f, segments / 2, Math.Max(1, segments / 8));
        return AddMesh(piece, center, rotation, Vector3.One, color);
    }

    /// <summary>A sphere with the given number of segments round it.</summary>
    public MeshBuilder AddSphere(Vector3 center, float diameter, Color color, int segments)
    {
        segments = Math.Clamp(segments, 4, 64);
        var piece = Primitives.SphereShape(0.5f, segments, Math.Max(4, segments * 2 / 3));
        if (segments >= 8) piece.Lod = Primitives.SphereShape(0.5f, segments / 2, Math.Max(3, segments / 3));
        return AddMesh(piece, center, Quaternion.Identity, new Vector3(diameter), color);
    }

    /// <summary>The mesh of everything added; with a <see cref="Mesh.Lod"/> when some piece had a simpler mesh.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name, _positions.ToArray(), _normals.ToArray(), _indices.ToArray(), _colors.ToArray(), _uv.ToArray());
        mesh.SetSolidBoxes(_solid);
        if (_lodSaves && !_lodBroken && _lod != null && _lod.VertexCount < mesh.VertexCount) mesh.Lod = _lod.ToMesh(name + " (far)");
        return mesh;
    }

    // --- ready-made composites ---

    /// <summary>
    /// A flat four-cornered face, corners in order round its edge; its front faces along
    /// <paramref name="normal"/> whichever way the corners turn.
    /// </summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        int i0 = AddVertex(a, normal, new Vector2(0, 0), color);
        int i1 = AddVertex(b, normal, new Vector2(0, 1), color);
        int i2 = AddVertex(c, normal, new Vector2(1, 1), color);
        int i3 = AddVertex(d, normal, new Vector2(1, 0), color);
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0f) { AddTriangle(i0, i1, i2); AddTriangle(i0, i2, i3); }
        else { AddTriangle(i0, i2, i1); AddTriangle(i0, i3, i2); }
        return this;
    }

    /// <summary>
    /// The unit box (centred on the origin) without its bottom face, its top cut into
    /// <paramref name="tilesX"/> by <paramref name="tilesZ"/> quads: a ground slab scaled to hundreds of
    /// metres keeps vertices near the camera, so fog and light worked out per vertex stay right.
    /// The top is left out under <paramref name="covered"/>: rectangles (min x, min z, max x, max z in
    /// the box's units) where something drawn above hides it anyway; the tiles are cut at their edges.
    /// </summary>
    public static Mesh CreateTiledSlab(int tilesX, int tilesZ, string name = "Slab", IReadOnlyList<Vector4> covered = null)
    {
        tilesX = Math.Clamp(tilesX, 1, 64);
        tilesZ = Math.Clamp(tilesZ, 1, 64);
        var xs = Cuts(tilesX, covered, true);
        var zs = Cuts(tilesZ, covered, false);
        var b = new MeshBuilder();
        for (int z = 0; z + 1 < zs.Count; z++)
            for (int x = 0; x + 1 < xs.Count; x++)
            {
                float x0 = xs[x], x1 = xs[x + 1], z0 = zs[z], z1 = zs[z + 1];
                if (Covered(covered, (x0 + x1) * 0.5f, (z0 + z1) * 0.5f)) continue;
                b.AddQuad(new(x0, 0.5f, z0), new(x0, 0.5f, z1), new(x1, 0.5f, z1), new(x1, 0.5f, z0), Vector3.UnitY, Color.White);
            }
        b.AddQuad(new(-0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), -Vector3.UnitZ, Color.White);
        b.AddQuad(new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f), Vector3.UnitZ, Color.White);
        b.AddQuad(new(-0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, -0.5f), new(-0.5f, -0.5f, -0.5f), -Vector3.UnitX, Color.White);
        b.AddQuad(new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), Vector3.UnitX, Color.White);
        return b.ToMesh(name);
    }

    /// <summary>A box moved by a transform that keeps boxes boxes (scale, quarter turns, translation); false for any other.</summary>
    public static bool TryTransformBox(Bounds box, Matrix4x4 m, out Bounds result)
    {
        result = default;
        const float eps = 1e-4f;
        // each row of the 3x3 part must have one non-zero entry
        if (!OneAxis(m.M11, m.M12, m.M13, eps) || !OneAxis(m.M21, m.M22, m.M23, eps) || !OneAxis(m.M31, m.M32, m.M33, eps)) return false;
        var a = Vector3.Transform(box.Min, m);
        var b = Vector3.Transform(box.Max, m);
        result = Bounds.FromMinMax(Vector3.Min(a, b), Vector3.Max(a, b));
        return true;
    }

    private static bool OneAxis(float x, float y, float z, float eps) =>
        (MathF.Abs(x) > eps ? 1 : 0) + (MathF.Abs(y) > eps ? 1 : 0) + (MathF.Abs(z) > eps ? 1 : 0) == 1;

    private static List<float> Cuts(int tiles, IReadOnlyList<Vector4> covered, bool alongX)
    {
        var cuts = new List<float>(tiles + 1);
        for (int i = 0; i <= tiles; i++) cuts.Add(-0.5f + i / (float)tiles);
        if (covered != null)
            foreach (var r in covered)
            {
                cuts.Add(Math.Clamp(alongX ? r.X : r.Y, -0.5f, 0.5f));
                cuts.Add(Math.Clamp(alongX ? r.Z : r.W, -0.5f, 0.5f));
            }
        cuts.Sort();
        // drop slivers and repeats, keeping both ends
        var kept = new List<float>(cuts.Count) { cuts[0] };
        for (int i = 1; i < cuts.Count; i++)
            if (cuts[i] - kept[^1] > 1e-5f) kept.Add(cuts[i]);
        kept[^1] = 0.5f;
        return kept;
    }

    private static bool Covered(IReadOnlyList<Vector4> covered, float x, float z)
    {
        if (covered == null) return false;
        foreach (var r in covered)
            if (x > r.X && x < r.Z && z > r.Y && z < r.W) return true;
        return false;
    }

    /// <summary>
    /// A block building standing on y = 0 with rows of window strips and a roof ledge. The strips are
    /// faces laid 2 cm proud of the walls (their 2 cm lips and ends would cost three times the
    /// vertices for nothing anyone sees) and the body has no floor.
    /// </summary>
    public static Mesh CreateBuilding(Vector3 size, Color wall, Color windows, string name = "Building")
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // the walls and the roof (no floor)
        b.AddQuad(new(-h.X, 0, -h.Z), new(-h.X, size.Y, -h.Z), new(h.X, size.Y, -h.Z), new(h.X, 0, -h.Z), -Vector3.UnitZ, wall);
        b.AddQuad(new(h.X, 0, h.Z), new(h.X, size.Y, h.Z), new(-h.X, size.Y, h.Z), new(-h.X, 0, h.Z), Vector3.UnitZ, wall);
        b.AddQuad(new(-h.X, 0, h.Z), new(-h.X, size.Y, h.Z), new(-h.X, size.Y, -h.Z), new(-h.X, 0, -h.Z), -Vector3.UnitX, wall);
        b.AddQuad(new(h.X, 0, -h.Z), new(h.X, size.Y, -h.Z), new(h.X, size.Y, h.Z), new(h.X, 0, h.Z), Vector3.UnitX, wall);
        var top = new Vector3(0, size.Y, 0);
        b.AddQuad(top + new Vector3(-h.X, 0, -h.Z), top + new Vector3(-h.X, 0, h.Z), top + new Vector3(h.X, 0, h.Z), top + new Vector3(h.X, 0, -h.Z), Vector3.UnitY, wall);
        int floors = Math.Max(1, (int)(size.Y / 3f));
        float px = h.X + 0.02f, pz = h.Z + 0.02f, wx = size.X * 0.45f, wz = size.Z * 0.45f;
        for (int f = 0; f < floors; f++)
        {
            float y = 1.6f + f * 3f;
            if (y + 0.6f > size.Y) break;
            float y0 = y - 0.6f, y1 = y + 0.6f;
            b.AddQuad(new(-wx, y0, -pz), new(-wx, y1, -pz), new(wx, y1, -pz), new(wx, y0, -pz), -Vector3.UnitZ, windows);
            b.AddQuad(new(wx, y0, pz), new(wx, y1, pz), new(-wx, y1, pz), new(-wx, y0, pz), Vector3.UnitZ, windows);
            b.AddQuad(new(-px, y0, wz), new(-px, y1, wz), new(-px, y1, -wz), new(-px, y0, -wz), -Vector3.UnitX, windows);
            b.AddQuad(new(px, y0, -wz), new(px, y1, -wz), new(px, y1, wz), new(px, y0, wz), Vector3.UnitX, windows);
        }
        b.AddBox(new Vector3(0, size.Y + 0.15f, 0), new Vector3(size.X + 0.3f, 0.3f, size.Z + 0.3f), wall * 0.8f);
        var mesh = b.ToMesh(name);
        mesh.SetSolidBoxes(new[] { new Bounds(new Vector3(0, size.Y * 0.5f, 0), size) }); // the walls and roof close the body
        return mesh;
    }
}
