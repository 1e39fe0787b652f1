/*
 * Tests what meshes carry besides plain triangles: window rows, slabs without a floor, far
 * versions (Lod) and solid boxes, along with the order of the render quality levels. Most meshes
 * come from MeshBuilder and are measured from their own vertex, normal and index arrays, with
 * AssertFacesOutward as the shared winding check. Lod and SolidBoxes describe one particular set
 * of vertices, so both are expected to go when SetData replaces it.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.Graphics;

public class MeshDetailTests
{
    /// <summary>Every triangle winds towards its normal, and side faces face away from the axis.</summary>
    private static void AssertFacesOutward(Mesh m)
    {
        var v = m.Vertices; var n = m.Normals; var idx = m.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = v[idx[t]]; var b = v[idx[t + 1]]; var c = v[idx[t + 2]];
            // The first corner's normal stands for the whole triangle. The cross product of two
            // edges must point to the same side, or back-face culling would hide the face.
            var normal = n[idx[t]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), normal) > 0f, $"triangle {t / 3} winds against its normal");
            var centre = (a + b + c) / 3f;
            // Roofs and floors are left out, as their normals say nothing about in or out. For the
            // rest, height is dropped from the centre so that it is measured from the vertical
            // axis.
            if (MathF.Abs(normal.Y) < 0.5f)
                Assert.True(Vector3.Dot(new Vector3(centre.X, 0, centre.Z), normal) > 0f, $"side triangle {t / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(8f, 20f, 6f)]
    [InlineData(30f, 60f, 12f)]
    [InlineData(10f, 3f, 10f)]
    public void A_building_has_its_window_rows_on_every_side_at_a_third_of_the_old_cost(float x, float y, float z)
    {
        var m = MeshBuilder.CreateBuilding(new Vector3(x, y, z), Color.White, Color.Gray);
        AssertFacesOutward(m);
        Assert.InRange(m.Bounds.Max.Y, y, y + 0.5f);
        int floors = 0;
        // A row counts when 1.6 + 3f + 0.6 stays within the height. For y = 20 the last is f = 5
        // at 17.2, as f = 6 would need 20.2: 6 floors, so 24 matching vertices.
        for (int f = 0; 1.6f + f * 3f + 0.6f <= y; f++) floors++;
        // a window row is a face 2 cm proud on each of the four sides
        int rows = 0;
        for (int i = 0; i < m.Vertices.Length; i++)
            if (m.Colors[i] == Color.Gray && MathF.Abs(m.Vertices[i].X - (x * 0.5f + 0.02f)) < 1e-4f) rows++;
        Assert.Equal(floors * 4, rows); // four corners of each row's face on the +x side
        // Sixteen vertices a floor are four faces of four corners, which leaves 48 for the rest of
        // the building.
        Assert.True(m.VertexCount <= 16 * floors + 48, $"{m.VertexCount} vertices for {floors} floors");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tiled_slab_has_its_top_only_where_nothing_covers_it_and_no_floor(bool withCover)
    {
        // a lot in the middle and one reaching past the edge
        var covered = withCover ? new List<Vector4> { new(-0.2f, -0.1f, 0.1f, 0.3f), new(0.4f, -0.7f, 0.9f, -0.3f) } : null;
        // A cover is a rectangle in the slab's unit square: X and Y hold its least x and z, Z and
        // W its greatest.
        var m = MeshBuilder.CreateTiledSlab(5, 3, "Slab", covered);
        AssertFacesOutward(m);
        Assert.Equal(new Vector3(-0.5f), m.Bounds.Min);
        Assert.Equal(new Vector3(0.5f), m.Bounds.Max);
        float top = 0f;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]]; var b = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
            Assert.True(m.Normals[m.Indices[t]].Y > -0.5f, "a slab draws no floor");
            if (m.Normals[m.Indices[t]].Y <= 0.5f) continue;
            top += Vector3.Cross(b - a, c - a).Length() * 0.5f;
            var centre = (a + b + c) / 3f;
            if (covered != null)
                foreach (var r in covered)
                    Assert.False(centre.X > r.X && centre.X < r.Z && centre.Z > r.Y && centre.Z < r.W, $"a tile at {centre} lies under a cover");
        }
        // Covers count as far as they overlap the slab. The second is cut at the edges to 0.1 by
        // 0.2, so 0.12 + 0.02 = 0.14 is hidden and 0.86 of the top remains.
        float hidden = withCover ? 0.3f * 0.4f + 0.1f * 0.2f : 0f;
        Assert.Equal(1f - hidden, top, 4);
        // Uncovered, the 15 tiles have four vertices each and the four sides add 16, which leaves
        // no room for a floor.
        if (!withCover) Assert.Equal(15 * 4 + 16, m.VertexCount);
    }

    [Fact]
    public void Built_meshes_carry_a_far_version_made_of_their_pieces_far_versions()
    {
        var b = new MeshBuilder();
        b.AddMesh(Mesh.Sphere, Matrix4x4.CreateTranslation(0, 3, 0), Color.White);
        b.AddMesh(Mesh.Cylinder, Matrix4x4.Identity, Color.White);
        b.AddBox(Vector3.Zero, Vector3.One, Color.White);
        var tree = b.ToMesh("Tree");
        Assert.NotNull(tree.Lod);
        // The box goes into the far version with its full vertices; leaving it out would make part
        // of the tree vanish at a distance.
        Assert.Equal(Mesh.Sphere.Lod.VertexCount + Mesh.Cylinder.Lod.VertexCount + Mesh.Box.VertexCount, tree.Lod.VertexCount);
        Assert.Equal(tree.Bounds.Max.Y, tree.Lod.Bounds.Max.Y, 2); // same size: the swap does not pop
        Assert.Null(tree.Lod.Lod);

        // new data makes the far version stale: it goes
        tree.SetData(Mesh.Box.Vertices, Mesh.Box.Normals, Mesh.Box.Indices);
        Assert.Null(tree.Lod);
    }

    [Fact]
    public void No_far_version_when_nothing_is_saved_or_a_triangle_joins_a_piece_to_loose_vertices()
    {
        var boxes = new MeshBuilder();
        boxes.AddBox(Vector3.Zero, Vector3.One, Color.White);
        Assert.Null(boxes.ToMesh("Boxes").Lod);

        var joined = new MeshBuilder();
        joined.AddMesh(Mesh.Sphere, Matrix4x4.Identity, Color.White);
        int extra = joined.AddVertex(new Vector3(0, 2, 0), Vector3.UnitY, Vector2.Zero, Color.White);
        joined.AddTriangle(0, 1, extra); // refers to the sphere's own vertices, which the far sphere does not have
        Assert.Null(joined.ToMesh("Joined").Lod);

        // after Clear the builder starts afresh
        joined.Clear();
        joined.AddMesh(Mesh.Capsule, Matrix4x4.Identity, Color.White);
        Assert.NotNull(joined.ToMesh("Capsule").Lod);
    }

    [Fact]
    public void Each_quality_level_draws_no_farther_or_finer_than_the_one_above()
    {
        var levels = RenderQuality.Levels;
        Assert.Equal(4, levels.Length);
        for (int i = 1; i < levels.Length; i++)
        {
            // Levels run from best to cheapest, and neighbours may be equal. LodScreenSize goes
            // against the distances and budgets: it may rise, not fall, as quality drops.
            var a = levels[i - 1]; var b = levels[i];
            Assert.True(b.DrawDistance <= a.DrawDistance && b.PropDistance <= a.PropDistance && b.SmallMovingDistance <= a.SmallMovingDistance);
            Assert.True(b.LodScreenSize >= a.LodScreenSize);
            Assert.True(b.ShadowDistance <= a.ShadowDistance && b.ShadowBudget <= a.ShadowBudget);
            Assert.True(b.ParticleDistance <= a.ParticleDistance && b.ParticleBudget <= a.ParticleBudget);
        }
        // the best level keeps the scene's own look
        Assert.Equal(RenderSettings.StaticPropDrawDistance, levels[0].PropDistance);
        Assert.Equal(RenderSettings.SmallDynamicDrawDistance, levels[0].SmallMovingDistance);
        Assert.Equal(RenderSettings.LodScreenSize, levels[0].LodScreenSize);
        // Levels out of range are clamped to the nearest end.
        Assert.Equal(levels[3], RenderQuality.For(9));
        Assert.Equal(levels[0], RenderQuality.For(-1));
    }
}

public class SolidBoxTests
{
    [Fact]
    public void A_building_is_solid_and_stays_so_when_merged_moved_or_scaled_but_not_turned_at_an_angle()
    {
        var building = MeshBuilder.CreateBuilding(new Vector3(10f, 30f, 8f), Color.White, Color.Gray);
        var body = Assert.Single(building.SolidBoxes);
        // The solid box stands on y = 0, centred on the origin, and ends at the requested height
        // even where the drawn mesh reaches a little higher.
        Assert.Equal(new Vector3(-5f, 0f, -4f), body.Min);
        Assert.Equal(new Vector3(5f, 30f, 4f), body.Max);

        var merged = new MeshBuilder();
        merged.AddMesh(building, Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(100f, 0f, 50f), Color.White);
        merged.AddMesh(building, Matrix4x4.CreateRotationY(MathF.PI / 4f), Color.White); // no longer a box in the world's axes
        merged.AddBox(Vector3.Zero, Vector3.One, Color.White); // drawn, but not declared solid
        var box = Assert.Single(merged.ToMesh("Block").SolidBoxes);
        // The quarter turn swaps the footprint from 10 by 8 to 8 by 10, giving 100 ± 4 in x and 50
        // ± 5 in z. Rounding in the rotation calls for the tolerance.
        Assert.Equal(new Vector3(96f, 0f, 45f), box.Min, new Vector3Comparer(1e-3f));
        Assert.Equal(new Vector3(104f, 30f, 55f), box.Max, new Vector3Comparer(1e-3f));

        building.SetData(Mesh.Box.Vertices, Mesh.Box.Normals, Mesh.Box.Indices);
        Assert.Empty(building.SolidBoxes); // new data, nothing known about it
    }

    [Fact]
    public void A_cell_gathers_its_buildings_solid_boxes_in_world_space()
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            var go = new GameObject("Building");
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.CreateBuilding(new Vector3(10f, 20f, 10f), Color.White, Color.Gray);
            r.Static = true;
            go.Transform.Position = new Vector3(20f, 0f, 20f);
        });
        var batcher = host.Scene.GetSystem<RenderWorld>().StaticBatches;
        batcher.Refresh();
        var solid = Assert.Single(Assert.Single(batcher.Chunks).SolidBoxes);
        Assert.Equal(new Vector3(15f, 0f, 15f), solid.Min);
        Assert.Equal(new Vector3(25f, 20f, 25f), solid.Max);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equal items must hash alike, and with a tolerance almost any two values could count as
        /// equal, so the hash is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
