/*
 * Pins down the geometry that other code relies on: the size and winding of the primitive meshes,
 * what MeshBuilder does to pieces it transforms and merges, and which index data Mesh refuses.
 * Winding is tested by crossing two triangle edges and looking at which way the result points. The
 * last test needs a HeadlessHost, since renderer bounds and the RenderWorld lists depend on a live
 * scene.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.Graphics;

public class MeshTests
{
    /// <summary>
    /// Each row gives a shape with its least and greatest corner. The capsule and cylinder are 2
    /// high while the box, sphere and cone are 1, so scaling a primitive to a wanted size has to
    /// start from these numbers.
    /// </summary>
    public static TheoryData<MeshShape, Vector3, Vector3> PrimitiveBounds => new()
    {
        { MeshShape.Box, new Vector3(-0.5f), new Vector3(0.5f) },
        { MeshShape.Sphere, new Vector3(-0.5f), new Vector3(0.5f) },
        { MeshShape.Capsule, new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f) },
        { MeshShape.Cylinder, new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f) },
        { MeshShape.Plane, new Vector3(-5f, 0, -5f), new Vector3(5f, 0, 5f) },
        { MeshShape.Quad, new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0) },
        { MeshShape.Cone, new Vector3(-0.5f), new Vector3(0.5f) },
    };

    [Theory]
    [MemberData(nameof(PrimitiveBounds))]
    public void Primitives_have_documented_bounds(MeshShape shape, Vector3 min, Vector3 max)
    {
        var m = Mesh.ForShape(shape);
        Assert.Equal(shape, m.Shape);
        Assert.True(Vector3.Distance(m.Bounds.Min, min) < 1e-3f, $"{shape} min {m.Bounds.Min}");
        Assert.True(Vector3.Distance(m.Bounds.Max, max) < 1e-3f, $"{shape} max {m.Bounds.Max}");
    }

    [Theory]
    [InlineData(MeshShape.Box)]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Capsule)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Cone)]
    public void Closed_primitives_wind_their_front_faces_outwards(MeshShape shape)
    {
        // convex shapes round the origin: every face normal points away from the centre
        var m = Mesh.ForShape(shape);
        var v = m.Vertices; var idx = m.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = v[idx[t]]; var b = v[idx[t + 1]]; var c = v[idx[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // pole triangles
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0, $"{shape} triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Plane_and_quad_face_up_and_towards_a_forward_looking_camera()
    {
        var p = Mesh.Plane; var q = Mesh.Quad;
        // The sign of one component is enough for a flat mesh. The plane's first triangle must
        // face +Y, and the quad's must face -Z, back towards a camera that looks along +Z.
        Assert.True(Vector3.Cross(p.Vertices[p.Indices[1]] - p.Vertices[p.Indices[0]], p.Vertices[p.Indices[2]] - p.Vertices[p.Indices[0]]).Y > 0);
        Assert.True(Vector3.Cross(q.Vertices[q.Indices[1]] - q.Vertices[q.Indices[0]], q.Vertices[q.Indices[2]] - q.Vertices[q.Indices[0]]).Z < 0);
    }

    [Fact]
    public void Builder_bounds_cover_every_transformed_piece_and_keep_colours()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(2, 0.5f, 0), new Vector3(1, 1, 1), Color.Red);
        b.AddBox(new Vector3(-3, 1, 4), new Vector3(2, 2, 2), Quat.Euler(0, 45, 0), Color.Blue);
        b.AddSphere(new Vector3(0, 5, 0), 2f, Color.Green);
        var mesh = b.ToMesh("Test");

        float r45 = MathF.Sqrt(2f); // a 2-wide box turned 45 degrees reaches sqrt(2) out
        // Each limit comes from a different piece: the turned blue box gives x = -3 - 1.414 and z
        // = 4 + 1.414, the sphere of diameter 2 gives z = -1 and y = 6, and the red box gives x =
        // 2.5.
        Assert.True(Vector3.Distance(mesh.Bounds.Min, new Vector3(-3 - r45, 0, -1)) < 1e-3f, mesh.Bounds.ToString());
        Assert.True(Vector3.Distance(mesh.Bounds.Max, new Vector3(2.5f, 6, 4 + r45)) < 1e-3f, mesh.Bounds.ToString());
        Assert.Equal(Color.Red, mesh.Colors[0]);
        // The first box fills vertices 0 to 23, so 24 is the first one of the second box.
        Assert.Equal(Color.Blue, mesh.Colors[24]);
        Assert.Equal(MeshShape.Custom, mesh.Shape);
    }

    [Fact]
    public void Builder_keeps_faces_outwards_under_a_mirroring_transform()
    {
        var b = new MeshBuilder();
        // A scale of -1 on one axis turns each triangle's winding round, so the builder has to
        // swap corners to keep the faces visible from outside.
        b.AddMesh(Mesh.Box, Matrix4x4.CreateScale(-1, 1, 1), Color.White);
        var m = b.ToMesh("Mirrored");
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]]; var c1 = m.Vertices[m.Indices[t + 1]]; var c2 = m.Vertices[m.Indices[t + 2]];
            // The sum of the corners is three times the triangle's centre; the factor does not
            // change the sign, so no division is needed.
            Assert.True(Vector3.Dot(Vector3.Cross(c1 - a, c2 - a), a + c1 + c2) > 0);
        }
    }

    [Fact]
    public void Capsule_piece_has_requested_size_and_composites_fit()
    {
        var b = new MeshBuilder();
        b.AddCapsule(Vector3.Zero, 0.25f, 1.8f, Quaternion.Identity, Color.White, 8);
        var m = b.ToMesh("Capsule");
        // The height of 1.8 includes the round caps, so the top lies at half of it.
        Assert.Equal(0.9f, m.Bounds.Max.Y, 3);
        Assert.Equal(0.25f, m.Bounds.Max.X, 2);

        var building = MeshBuilder.CreateBuilding(new Vector3(8, 20, 6), Color.White, Color.Gray);
        Assert.InRange(building.Bounds.Max.Y, 20f, 20.5f);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "multiple of 3")]
    [InlineData(new[] { 0, 1, 7 }, "out of range")]
    public void Bad_mesh_data_is_refused_with_a_clear_message(int[] indices, string expected)
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        // Two indices do not make a triangle, and index 7 points past the three vertices. The
        // constructor must refuse both, before a bad index can reach drawing.
        var e = Assert.Throws<ArgumentException>(() => new Mesh("bad", v, null, indices));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform_and_the_world_lists_follow_enable_state()
    {
        using var host = new HeadlessHost();
        MeshRenderer r = null;
        host.Load(_ =>
        {
            var go = new GameObject("Box");
            r = go.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box;
            go.Transform.Position = new Vector3(10, 0, 0);
            go.Transform.LocalScale = new Vector3(2, 4, 2);
        });
        // Half the scale is added to the position: 10 + 1 in x, 2 in y, 1 in z. No step runs
        // between moving the object and reading its bounds, so a stale cached box would show here.
        Assert.Equal(new Vector3(11, 2, 1), r.Bounds.Max);
        r.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(new Vector3(1, 2, 1), r.Bounds.Max);

        var world = host.Scene.GetSystem<RenderWorld>();
        Assert.Contains(r, world.MeshRenderers);
        r.Enabled = false;
        Assert.DoesNotContain(r, world.MeshRenderers);
        r.Enabled = true;
        EngineObject.Destroy(r.GameObject);
        // Enabling and disabling are checked at once, but a destroyed object is looked for after a
        // step has run.
        host.Step();
        Assert.Empty(world.MeshRenderers);
    }
}
