using System.Numerics;

namespace Overcity.Engine;

/// <summary>Which built-in primitive a mesh is, or Custom for built or generated ones.</summary>
public enum MeshShape { Box, Sphere, Capsule, Cylinder, Plane, Quad, Cone, Custom }

/// <summary>
/// Triangle mesh data, shared by every renderer that uses it. Winding: for each triangle (a, b, c),
/// Vector3.Cross(b - a, c - a) points out of the front face, i.e. front faces wind clockwise when seen
/// from the front in the engine's left-handed axes (x right, y up, z forward).
/// Built-in primitives are unit sized and centred on the origin: Box 1x1x1, Sphere diameter 1,
/// Capsule and Cylinder 2 high with radius 0.5 along y, Plane 10x10 at y = 0 facing up,
/// Quad 1x1 in the xy plane facing -z (towards a camera looking down +z), Cone 1 high (base at y = -0.5) radius 0.5.
/// </summary>
public sealed class Mesh : Asset
{
    public const int MaxVertices = 65535;

    private Vector3[] _vertices;
    private Vector3[] _normals;
    private Vector2[] _uv;
    private Color[] _colors;
    private int[] _indices;

    public MeshShape Shape { get; }
    public Bounds Bounds { get; private set; }

    /// <summary>
    /// A simpler mesh of the same shape and size, drawn instead when the renderer is small on the
    /// screen (see <see cref="RenderSettings.LodScreenSize"/>); null draws this one at every size.
    /// </summary>
    public Mesh Lod { get; set; }

    /// <summary>
    /// Boxes (mesh space) the mesh fills solid, with nothing seen through them: a building's body. The
    /// renderer hides what stands wholly behind them. Empty for most meshes; replacing the data clears it.
    /// </summary>
    public IReadOnlyList<Bounds> SolidBoxes { get; private set; } = Array.Empty<Bounds>();

    /// <summary>Declares the boxes the mesh fills solid (see <see cref="SolidBoxes"/>).</summary>
    public void SetSolidBoxes(IReadOnlyList<Bounds> boxes) => SolidBoxes = boxes == null || boxes.Count == 0 ? Array.Empty<Bounds>() : boxes.ToArray();

    /// <summary>Bumped whenever the data is replaced, so the renderer re-uploads.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices => _vertices;
    public Vector3[] Normals => _normals;
    /// <summary>Texture coordinates (0..1 per face for primitives).</summary>
    public Vector2[] UV => _uv;
    /// <summary>Per-vertex colours, multiplied with the material colour; never null.</summary>
    public Color[] Colors => _colors;
    public int[] Indices => _indices;
    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>A custom mesh. Missing normals are computed from the faces; missing colours are white.</summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[] colors = null, Vector2[] uv = null)
        : this(name, MeshShape.Custom, vertices, normals, indices, colors, uv) { }

    internal Mesh(string name, MeshShape shape, Vector3[] vertices, Vector3[] normals, int[] indices, Color[] colors, Vector2[] uv)
    {
        Name = name ?? "";
        Shape = shape;
        SetData(vertices, normals, indices, colors, uv);
    }

    /// <summary>Replaces the data (checked), recomputes the bounds, bumps <see cref="Version"/> and drops <see cref="Lod"/>.</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, int[] indices, Color[] colors = null, Vector2[] uv = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (vertices.Length > MaxVertices) throw new ArgumentException($"mesh '{Name}' has {vertices.Length} vertices; at most {MaxVertices} fit", nameof(vertices));
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': index count {indices.Length} is not a multiple of 3", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh '{Name}': index {i} is out of range 0..{vertices.Length - 1}", nameof(indices));
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException($"mesh '{Name}': {normals.Length} normals for {vertices.Length} vertices", nameof(normals));
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException($"mesh '{Name}': {colors.Length} colours for {vertices.Length} vertices", nameof(colors));
        if (uv != null && uv.Length != vertices.Length) throw new ArgumentException($"mesh '{Name}': {uv.Length} texture coordinates for {vertices.Length} vertices", nameof(uv));

        _vertices = vertices;
        _indices = indices;
        _normals = normals ?? ComputeNormals(vertices, indices);
        _uv = uv ?? new Vector2[vertices.Length];
        if (colors == null)
        {
            colors = new Color[vertices.Length];
            Array.Fill(colors, Color.White);
        }
        _colors = colors;

        if (vertices.Length == 0) Bounds = default;
        else
        {
            Vector3 min = vertices[0], max = vertices[0];
            for (int i = 1; i < vertices.Length; i++) { min = Vector3.Min(min, vertices[i]); max = Vector3.Max(max, vertices[i]); }
            Bounds = Bounds.FromMinMax(min, max);
        }
        Version++;
        Lod = null; // made for the old data
        SolidBoxes = Array.Empty<Bounds>();
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (int t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            n[idx[t]] += face; n[idx[t + 1]] += face; n[idx[t + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    // --- shared primitives ---

    public static readonly Mesh Box = Primitives.Box();
    public static readonly Mesh Sphere = WithLod(Primitives.Sphere(20, 14), Primitives.Sphere(10, 7));
    public static readonly Mesh Capsule = WithLod(Primitives.Capsule(16, 5), Primitives.Capsule(8, 2));
    public static readonly Mesh Cylinder = WithLod(Primitives.Cylinder(20), Primitives.Cylinder(10));
    public static readonly Mesh Plane = Primitives.Plane(10f, 10);
    public static readonly Mesh Quad = Primitives.Quad();
    public static readonly Mesh Cone = WithLod(Primitives.Cone(20), Primitives.Cone(10));

    private static Mesh WithLod(Mesh mesh, Mesh lod)
    {
        mesh.Lod = lod;
        return mesh;
    }

    /// <summary>The shared mesh of a primitive shape (null for Custom).</summary>
    public static Mesh ForShape(MeshShape shape) => shape switch
    {
        MeshShape.Box => Box,
        MeshShape.Sphere => Sphere,
        MeshShape.Capsule => Capsule,
        MeshShape.Cylinder => Cylinder,
        MeshShape.Plane => Plane,
        MeshShape.Quad => Quad,
        MeshShape.Cone => Cone,
        _ => null,
    };
}
