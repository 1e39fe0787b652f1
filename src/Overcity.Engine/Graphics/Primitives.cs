/*
 * Generates box, sphere, capsule, cylinder, cone, plane and quad meshes in code. A mesh method
 * creates a Writer, adds vertices with their normals and texture coordinates, joins them by index
 * into triangles, and ends with Build, which copies the lists into arrays for a new Mesh. Spheres
 * and capsules share Rings, while Disc closes the cylinder's ends and the cone's base. Corners may
 * be listed in either rotation, because Writer.Triangle settles the winding from the vertex
 * normals, so those normals must be right before faces are added.
 */
using System.Numerics;

namespace Overcity.Engine;

/// <summary>Generates the built-in primitive meshes in the engine's winding.</summary>
internal static class Primitives
{
    /// <summary>Collects vertices and faces; triangles are turned to face their intended normal.</summary>
    private sealed class Writer
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv) { P.Add(p); N.Add(n); T.Add(uv); return P.Count - 1; }

        public void Triangle(int a, int b, int c)
        {
            // The cross product shows which side a, b, c faces. If it opposes the summed normals,
            // b and c swap: corners (0,0,0), (1,0,0), (0,0,1) with +y normals give (0,-1,0) and a
            // dot of -3, so a, c, b is stored.
            var face = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            var want = N[a] + N[b] + N[c];
            if (Vector3.Dot(face, want) < 0) (b, c) = (c, b);
            I.Add(a); I.Add(b); I.Add(c);
        }

        /// <summary>
        /// Splits along the a-c diagonal, so the corners must come in order round the edge, not row
        /// by row.
        /// </summary>
        public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

        public Mesh Build(string name, MeshShape shape) =>
            new(name, shape, P.ToArray(), N.ToArray(), I.ToArray(), null, T.ToArray());
    }

    public static Mesh Box()
    {
        var w = new Writer();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        // Faces get four vertices of their own, 24 in all, because a shared corner could carry
        // just one normal and the edges would shade as if rounded.
        foreach (var n in axes)
        {
            // u must not be parallel to n, or the cross product below would be zero. For n = +x, u
            // is +y and v is +z, so corner a is (0.5, -0.5, -0.5).
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int a = w.Vertex((n - u - v) * 0.5f, n, new Vector2(0, 0));
            int b = w.Vertex((n + u - v) * 0.5f, n, new Vector2(1, 0));
            int c = w.Vertex((n + u + v) * 0.5f, n, new Vector2(1, 1));
            int d = w.Vertex((n - u + v) * 0.5f, n, new Vector2(0, 1));
            w.Quad(a, b, c, d);
        }
        return w.Build("Box", MeshShape.Box);
    }

    /// <summary>Latitude rings; the two hemispheres are pushed apart by <paramref name="stretch"/> (capsules).</summary>
    /// <summary>A capsule piece: hemispheres of <paramref name="radius"/> joined by a straight part of <paramref name="straight"/>.</summary>
    public static Mesh CapsuleShape(float radius, float straight, int segments, int ringsPerHalf)
    {
        var w = new Writer();
        // A straight part of zero goes in as 0.0001, since Rings repeats the equator row only for
        // a positive stretch; the vertex layout then depends on the counts alone.
        Rings(w, radius, MathF.Max(straight, 1e-4f), segments, ringsPerHalf);
        return w.Build("capsule piece", MeshShape.Custom);
    }

    public static Mesh SphereShape(float radius, int segments, int rings)
    {
        var w = new Writer();
        // Rings takes a count per hemisphere: 7 rings become 3 per half, 6 in all, and a count
        // below 2 is raised to one per half.
        Rings(w, radius, 0, segments, Math.Max(1, rings / 2));
        return w.Build("sphere piece", MeshShape.Custom);
    }

    /// <summary>
    /// Adds rows from the south pole to the north, each with segments + 1 vertices: the last sits
    /// on the first so the texture can reach 1 there instead of running back to 0. ringsPerHalf
    /// must be at least 1, because latitude is divided by the ring count.
    /// </summary>
    private static void Rings(Writer w, float radius, float stretch, int segments, int ringsPerHalf)
    {
        int rings = ringsPerHalf * 2;
        int start = w.P.Count;
        int rows = 0;
        for (int r = 0; r <= rings; r++)
        {
            // a capsule repeats the equator row so the straight part has its own vertices
            int repeats = stretch > 0 && r == ringsPerHalf ? 2 : 1;
            for (int k = 0; k < repeats; k++)
            {
                float lat = -MathF.PI / 2 + MathF.PI * r / rings;
                // The lower half and the first equator row move down by half the stretch, the rest
                // moves up. Radius 0.5 with stretch 1 spans y = -1 to y = 1.
                float yOff = stretch <= 0 ? 0 : (r < ringsPerHalf || (r == ringsPerHalf && k == 0) ? -stretch * 0.5f : stretch * 0.5f);
                float vCoord = (float)(r) / rings;
                for (int s = 0; s <= segments; s++)
                {
                    float lon = MathF.Tau * s / segments;
                    var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                    w.Vertex(n * radius + new Vector3(0, yOff, 0), n, new Vector2((float)s / segments, vCoord));
                }
                // Counted rather than computed, because 8 rings give 9 rows, or 10 with the
                // repeated equator.
                rows++;
            }
        }
        int stride = segments + 1;
        for (int row = 0; row < rows - 1; row++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + row * stride + s, b = a + 1, c = a + stride + 1, d = a + stride;
                // A pole row is one point repeated, so half of each quad there would have no area;
                // the end strips add only the other triangle.
                if (row == 0) w.Triangle(a, c, d);
                else if (row == rows - 2) w.Triangle(a, b, c);
                else w.Quad(a, b, c, d);
            }
    }

    public static Mesh Sphere(int segments, int rings)
    {
        var w = new Writer();
        Rings(w, 0.5f, 0, segments, rings / 2);
        return w.Build("Sphere", MeshShape.Sphere);
    }

    public static Mesh Capsule(int segments, int ringsPerHalf)
    {
        var w = new Writer();
        Rings(w, 0.5f, 1f, segments, ringsPerHalf);
        return w.Build("Capsule", MeshShape.Capsule);
    }

    /// <summary>
    /// Has its own rim vertices, so a cap keeps a flat normal and a sharp edge against the side it
    /// closes.
    /// </summary>
    private static void Disc(Writer w, float y, float radius, Vector3 normal, int segments)
    {
        int centre = w.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = w.P.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            float c = MathF.Cos(a), sn = MathF.Sin(a);
            w.Vertex(new Vector3(c * radius, y, sn * radius), normal, new Vector2(0.5f + c * 0.5f, 0.5f + sn * 0.5f));
        }
        for (int s = 0; s < segments; s++) w.Triangle(centre, first + s, first + s + 1);
    }

    public static Mesh Cylinder(int segments)
    {
        var w = new Writer();
        int first = w.P.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            w.Vertex(n * 0.5f + new Vector3(0, -1, 0), n, new Vector2((float)s / segments, 0));
            w.Vertex(n * 0.5f + new Vector3(0, 1, 0), n, new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = first + s * 2;
            // Bottom and top vertices alternate, so a and a + 1 are one vertical edge and a + 2
            // and a + 3 the next.
            w.Quad(a, a + 2, a + 3, a + 1);
        }
        Disc(w, 1, 0.5f, Vector3.UnitY, segments);
        Disc(w, -1, 0.5f, -Vector3.UnitY, segments);
        return w.Build("Cylinder", MeshShape.Cylinder);
    }

    public static Mesh Cone(int segments)
    {
        var w = new Writer();
        const float r = 0.5f, h = 1f;
        // The side runs inward by r while rising by h, so (1, r / h) in the radial and y
        // directions is perpendicular to it: here 0.5 up for 1 outward.
        float slope = r / h;
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments, am = (a0 + a1) * 0.5f;
            Vector3 N(float a) => Vector3.Normalize(new Vector3(MathF.Cos(a), slope, MathF.Sin(a)));
            int b0 = w.Vertex(new Vector3(MathF.Cos(a0) * r, -0.5f, MathF.Sin(a0) * r), N(a0), new Vector2((float)s / segments, 0));
            int b1 = w.Vertex(new Vector3(MathF.Cos(a1) * r, -0.5f, MathF.Sin(a1) * r), N(a1), new Vector2((float)(s + 1) / segments, 0));
            // The tip is added once per segment, with the normal of the segment's middle angle,
            // since a single shared tip could not face all sides.
            int tip = w.Vertex(new Vector3(0, 0.5f, 0), N(am), new Vector2((s + 0.5f) / segments, 1));
            w.Triangle(b0, b1, tip);
        }
        Disc(w, -0.5f, r, -Vector3.UnitY, segments);
        return w.Build("Cone", MeshShape.Cone);
    }

    public static Mesh Plane(float size, int cells)
    {
        var w = new Writer();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                w.Vertex(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size), Vector3.UnitY, new Vector2(x / (float)cells, z / (float)cells));
        int stride = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Rows hold cells + 1 vertices: with 10 cells, cell (x 2, z 1) starts at index 13.
                int a = z * stride + x;
                w.Quad(a, a + 1, a + stride + 1, a + stride);
            }
        return w.Build("Plane", MeshShape.Plane);
    }

    public static Mesh Quad()
    {
        var w = new Writer();
        // One-sided: the triangles are wound to face -z.
        var n = -Vector3.UnitZ;
        int a = w.Vertex(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int b = w.Vertex(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        int c = w.Vertex(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int d = w.Vertex(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        w.Quad(a, b, c, d);
        return w.Build("Quad", MeshShape.Quad);
    }
}
