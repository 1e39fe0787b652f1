/*
 * Tests how StaticBatcher merges static renderers into shared meshes, cell by cell on a grid over
 * x and z. Scenes are filled through Add while they load, and Batcher then fetches the scene's
 * batcher and calls Refresh, which brings the chunks up to date. A chunk stands for one cell and
 * holds its batches, its unmerged renderers and its bounds. Later changes to renderers or
 * materials reach the chunks at the next Refresh, so tests call it again before looking. Cull then
 * picks the chunks and batches to draw for a given eye point.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.Graphics;

public class StaticBatcherTests
{
    /// <summary>
    /// Creates a renderer for the scene being loaded, so it is called from inside the host.Load
    /// callback. The place and size are set after Static is, which works because cells are worked
    /// out at the later Refresh. Leaving out the scale means a unit scale.
    /// </summary>
    private static MeshRenderer Add(string name, Mesh mesh, Material material, Vector3 position, bool isStatic = true, Vector3? scale = null)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = isStatic;
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.Transform.Position = position;
        return r;
    }

    /// <summary>
    /// Returns the scene's own batcher, not a new one, so a test can keep it and refresh it again
    /// after changing something.
    /// </summary>
    private static StaticBatcher Batcher(HeadlessHost host)
    {
        var b = host.Scene.GetSystem<RenderWorld>().StaticBatches;
        b.Refresh();
        return b;
    }

    /// <summary>
    /// Adds up the vertices over all batches of all chunks. As merging copies vertices without
    /// dropping any, dividing by a mesh's vertex count tells how many renderers are in.
    /// </summary>
    private static int Vertices(StaticBatcher b)
    {
        int n = 0;
        foreach (var c in b.Chunks) foreach (var batch in c.Batches) n += batch.Mesh.VertexCount;
        return n;
    }

    private static int Batches(StaticBatcher b)
    {
        int n = 0;
        foreach (var c in b.Chunks) n += c.Batches.Count;
        return n;
    }

    /// <summary>
    /// Drawing the tall things first lets the depth test skip ground hidden behind them. The
    /// objects are added in a mixed order, so the sorted result cannot come from the order of
    /// creation.
    /// </summary>
    [Fact]
    public void Ground_is_drawn_after_what_stands_on_it()
    {
        using var host = new HeadlessHost();
        var grey = new Material("Grey", new Color(0.5f, 0.5f, 0.5f));
        host.Load(_ =>
        {
            Add("Pavement", Mesh.Box, grey, new Vector3(5, 0.1f, 15), scale: new Vector3(20, 0.2f, 4));
            Add("Tower", Mesh.Box, grey, new Vector3(5, 10, 5), scale: new Vector3(8, 20, 8));
            Add("Lot", Mesh.Box, grey, new Vector3(20, 0.1f, 5), scale: new Vector3(10, 0.3f, 10));
            Add("Low wall", Mesh.Box, grey, new Vector3(25, 0.3f, 25), scale: new Vector3(6, 0.6f, 0.3f)); // stands: hides what is behind it
            Add("Ground", Mesh.Box, grey, new Vector3(30, -0.1f, 30), scale: new Vector3(200, 0.2f, 200)); // reaches far past the cell
        });
        var chunk = Assert.Single(Batcher(host).Chunks);
        Assert.Equal(2, chunk.Batches.Count);
        // The ground is 200 wide and reaches far outside its cell, so it gets a flat batch of its
        // own. Merged with the rest, it would stretch the bounds of their batch.
        Assert.Equal(1, Assert.Single(chunk.Batches, x => x.Flat).SourceCount);
        var cell = Assert.Single(chunk.Batches, x => !x.Flat);
        Assert.Equal(4, cell.SourceCount);
        // within the cell's batch the standing ones come first, the pavement and the lot last
        var v = cell.Mesh.Vertices;
        int box = Mesh.Box.VertexCount;
        // The tower and the low wall must fill the first two boxes' worth of vertices. Their
        // corners lie at y = 0 or at 0.6 and 20, so no corner may fall between 0.01 and 0.25, and
        // the highest must pass 19.
        Assert.True(v[..(2 * box)].All(p => p.Y > 0.25f || p.Y < 0.01f) && v[..(2 * box)].Max(p => p.Y) > 19f);
        // The pavement's top is at 0.2 and the lot's at 0.25, below the wall's 0.6.
        Assert.True(v[(2 * box)..].All(p => p.Y <= 0.31f));
    }

    [Fact]
    public void Materials_differing_only_by_colour_merge_with_the_colour_baked_into_the_vertices()
    {
        using var host = new HeadlessHost();
        var mb = new MeshBuilder(); // its own vertex colours: a blue body on a dark base
        mb.AddBox(new Vector3(0, 0.65f, 0), new Vector3(1.9f, 0.6f, 4.2f), new Color(0.5f, 0.5f, 1f));
        mb.AddBox(new Vector3(0, 0.2f, 0), new Vector3(1.6f, 0.3f, 3.6f), new Color(0.08f, 0.08f, 0.08f));
        var car = mb.ToMesh("Two-tone");
        var red = new Material("Red", new Color(1f, 0.2f, 0.2f));
        var green = new Material("Green", new Color(0.2f, 1f, 0.2f));
        host.Load(_ =>
        {
            Add("A", Mesh.Box, red, new Vector3(3, 4, 5), scale: new Vector3(3, 3, 3)); // both big: one batch
            // The body colour (0.5, 0.5, 1) times the green material (0.2, 1, 0.2) should be baked
            // as (0.1, 0.5, 0.2).
            Add("B", car, green, new Vector3(10, 0, 10));
        });
        var b = Batcher(host);

        var chunk = Assert.Single(b.Chunks);
        var batch = Assert.Single(chunk.Batches);
        Assert.Equal(2, batch.SourceCount);
        Assert.Equal(Mesh.Box.VertexCount + car.VertexCount, batch.Mesh.VertexCount);
        Assert.Equal(Mesh.Box.TriangleCount + car.TriangleCount, batch.Mesh.TriangleCount);
        // The tint is already in the vertices, so the shared material has to be white; any other
        // colour would be multiplied in a second time.
        Assert.Equal(Color.White, batch.Material.Color);

        // the box's vertices come first, in world space, tinted red
        var colours = batch.Mesh.Colors;
        for (int i = 0; i < Mesh.Box.VertexCount; i++) Assert.Equal(red.Color, colours[i]);
        var boxMax = Vector3.Zero;
        for (int i = 0; i < Mesh.Box.VertexCount; i++) boxMax = Vector3.Max(boxMax, batch.Mesh.Vertices[i]);
        // Half of the scale added to the position: 3 + 1.5, 4 + 1.5 and 5 + 1.5. This shows that
        // the vertices were moved to world space, as a batch has no transform of its own to do it.
        Assert.Equal(new Vector3(4.5f, 5.5f, 6.5f), boxMax);
        // the car keeps its own vertex colours, times the material colour
        for (int i = 0; i < car.VertexCount; i++) Assert.Equal(car.Colors[i] * green.Color, colours[Mesh.Box.VertexCount + i]);
    }

    [Fact]
    public void Textures_emission_and_unlit_keep_batches_apart_and_transparent_ones_are_not_merged()
    {
        using var host = new HeadlessHost();
        var tex = Texture2D.CreateChecker(8, 2, Color.White, Color.Black, "Checker");
        var plain = new Material("Plain", Color.White);
        var textured = new Material("Textured", new Color(0.5f, 0.5f, 0.5f)) { Texture = tex };
        var texturedToo = new Material("Textured 2", new Color(1f, 0f, 0f)) { Texture = tex };
        var glowing = new Material("Glow", Color.White) { Emission = new Color(0.2f, 0.2f, 0.2f) };
        var unlit = new Material("Unlit", Color.White) { Unlit = true };
        var glass = new Material("Glass", new Color(1, 1, 1, 0.5f)) { Transparent = true };
        MeshRenderer transparent = null;
        host.Load(_ =>
        {
            Add("Plain", Mesh.Box, plain, new Vector3(1, 0, 1));
            Add("Textured", Mesh.Box, textured, new Vector3(2, 0, 1));
            Add("Textured 2", Mesh.Box, texturedToo, new Vector3(3, 0, 1));
            Add("Glow", Mesh.Box, glowing, new Vector3(4, 0, 1));
            Add("Unlit", Mesh.Box, unlit, new Vector3(5, 0, 1));
            transparent = Add("Glass", Mesh.Box, glass, new Vector3(6, 0, 1));
        });
        var chunk = Assert.Single(Batcher(host).Chunks);

        // Five opaque renderers give four batches: plain, glowing, unlit, and one shared by the
        // two textured materials, which differ in colour and name alone.
        Assert.Equal(4, chunk.Batches.Count);
        var texturedBatch = Assert.Single(chunk.Batches, x => x.Material.Texture == tex);
        Assert.Equal(2, texturedBatch.SourceCount);
        Assert.Contains(textured.Color, texturedBatch.Mesh.Colors);
        Assert.Contains(texturedToo.Color, texturedBatch.Mesh.Colors);
        Assert.Single(chunk.Batches, x => x.Material.Unlit);
        Assert.Single(chunk.Batches, x => x.Material.Emission == glowing.Emission);
        // A see-through object has to be sorted by distance when drawn, which a merged mesh would
        // prevent. It stays in the cell as a renderer of its own.
        Assert.Equal(transparent, Assert.Single(chunk.Unmerged));
    }

    [Fact]
    public void A_disabled_or_destroyed_static_renderer_leaves_its_batch_and_only_its_cell_is_rebuilt()
    {
        using var host = new HeadlessHost();
        var mat = new Material("M", Color.White);
        MeshRenderer a = null, b = null, far = null;
        host.Load(_ =>
        {
            a = Add("A", Mesh.Box, mat, new Vector3(5, 0, 5));
            b = Add("B", Mesh.Box, mat, new Vector3(9, 0, 9));
            far = Add("Far", Mesh.Box, mat, new Vector3(500, 0, 500));
        });
        var batcher = Batcher(host);
        Assert.Equal(2, batcher.Chunks.Count);
        Assert.Equal(3 * Mesh.Box.VertexCount, Vertices(batcher));
        // The counters are saved and compared with later values, so the test does not depend on
        // how much work the first build took.
        int rebuilds = batcher.ChunkRebuilds;
        int generation = batcher.Generation;

        batcher.Refresh();
        Assert.Equal(rebuilds, batcher.ChunkRebuilds); // nothing changed, nothing rebuilt
        Assert.Equal(generation, batcher.Generation);

        a.Enabled = false;
        batcher.Refresh();
        // A and B share cell (0, 0) and Far lies in (7, 7). One rebuild means that Far's cell was
        // left alone.
        Assert.Equal(rebuilds + 1, batcher.ChunkRebuilds);
        // A changed Generation tells users of the batches that what they hold may be out of date.
        Assert.NotEqual(generation, batcher.Generation);
        Assert.Equal(2 * Mesh.Box.VertexCount, Vertices(batcher));
        Assert.DoesNotContain(a, batcher.Renderers);

        a.Enabled = true;
        batcher.Refresh();
        Assert.Equal(3 * Mesh.Box.VertexCount, Vertices(batcher));

        EngineObject.Destroy(b.GameObject);
        // The step lets the destruction go through before the batcher is asked to refresh.
        host.Step();
        batcher.Refresh();
        Assert.Equal(2 * Mesh.Box.VertexCount, Vertices(batcher));

        // Switching off the whole object must count like disabling its renderer. Far was alone in
        // its cell, so A is the last one left.
        far.GameObject.SetActive(false);
        batcher.Refresh();
        Assert.Single(batcher.Chunks); // an emptied cell goes away
        Assert.Equal(Mesh.Box.VertexCount, Vertices(batcher));
    }

    [Fact]
    public void Moving_or_unmarking_a_static_renderer_moves_it_between_cells_and_lists()
    {
        using var host = new HeadlessHost();
        var mat = new Material("M", Color.White);
        MeshRenderer r = null;
        host.Load(_ => { r = Add("A", Mesh.Box, mat, new Vector3(5, 0, 5)); Add("B", Mesh.Box, mat, new Vector3(6, 0, 6)); });
        var world = host.Scene.GetSystem<RenderWorld>();
        var batcher = Batcher(host);
        var first = Assert.Single(batcher.Chunks);
        Assert.Equal((0, 0), (first.X, first.Z));

        r.Transform.Position = new Vector3(-70, 0, 130);
        batcher.Refresh();
        Assert.Equal(2, batcher.Chunks.Count);
        var moved = Assert.Single(batcher.Chunks, c => c.Renderers.Contains(r));
        // -70 / 64 is -1.09, floored to -2, and 130 / 64 is 2.03, floored to 2.
        Assert.Equal((-2, 2), (moved.X, moved.Z));
        Assert.True(moved.Bounds.Contains(new Vector3(-70, 0, 130)));

        r.Static = false;
        batcher.Refresh();
        Assert.Single(batcher.Chunks);
        // DynamicRenderers and the batcher's Renderers split the enabled renderers between them,
        // while MeshRenderers lists both kinds. A renderer in both halves would be drawn twice, in
        // neither not at all.
        Assert.Contains(r, world.DynamicRenderers);
        Assert.Contains(r, world.MeshRenderers);
        Assert.DoesNotContain(r, batcher.Renderers);

        r.Static = true;
        // The lists follow the Static flag at once, with no Refresh; the merged meshes are what
        // has to wait for one.
        Assert.DoesNotContain(r, world.DynamicRenderers);
        Assert.Contains(r, batcher.Renderers);
    }

    [Fact]
    public void Changing_a_shared_material_colour_rebakes_the_batch()
    {
        using var host = new HeadlessHost();
        var mat = new Material("M", Color.White);
        host.Load(_ => Add("A", Mesh.Box, mat, Vector3.Zero));
        var batcher = Batcher(host);
        // No renderer is touched here, so Refresh has to notice the material itself. The old
        // colour is baked into the vertices and would otherwise stay on screen.
        mat.Color = new Color(0.1f, 0.2f, 0.3f);
        batcher.Refresh();
        Assert.All(batcher.Chunks[0].Batches[0].Mesh.Colors, c => Assert.Equal(mat.Color, c));
    }

    [Fact]
    public void Chunk_bounds_cover_renderers_reaching_past_the_cell_and_cells_follow_the_centre()
    {
        using var host = new HeadlessHost();
        var mat = new Material("M", Color.White);
        host.Load(_ =>
        {
            Add("Long", Mesh.Box, mat, new Vector3(10, 5, 10), scale: new Vector3(100, 10, 2)); // centre in (0, 0), reaches x = -40..60
            Add("Small", Mesh.Box, mat, new Vector3(60, 0.5f, 60));
        });
        var chunk = Assert.Single(Batcher(host).Chunks);
        // The long box gives the low corner: 10 - 50, 5 - 5 and 10 - 1. The small one adds the far
        // corner in x and z, 60 + 0.5. Bounds cut at the cell's edge would let culling drop a
        // chunk while part of it is in view.
        Assert.Equal(new Vector3(-40, 0, 9), chunk.Bounds.Min);
        Assert.Equal(new Vector3(60.5f, 10, 60.5f), chunk.Bounds.Max);
    }

    /// <summary>
    /// A cell includes its lower edge but not its upper: 63.9 is in cell 0 and 64 in cell 1.
    /// Rounding towards zero would put -0.1 into cell 0 too, making that cell twice as wide. The
    /// height of 99 must have no effect.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(63.9f, 0f, 0, 0)]
    [InlineData(64f, 0f, 1, 0)]
    [InlineData(-0.1f, -64f, -1, -1)]
    [InlineData(-64.1f, 200f, -2, 3)]
    public void Cells_are_floored_so_negative_coordinates_do_not_share_cell_zero(float x, float z, int cx, int cz)
    {
        Assert.Equal((cx, cz), StaticBatcher.CellOf(new Vector3(x, 99f, z), 64f));
    }

    [Fact]
    public void Big_groups_split_under_the_vertex_limit_and_keep_every_vertex()
    {
        using var host = new HeadlessHost();
        var mat = new Material("M", Color.White);
        // The division gives the number of whole boxes that fit one mesh, and ten more force a
        // second batch.
        int count = Mesh.MaxVertices / Mesh.Box.VertexCount + 10;
        host.Load(_ =>
        {
            // Boxes stand in rows of 60, half a unit apart in z, so that x stays under 60 and the
            // whole group keeps to one cell.
            for (int i = 0; i < count; i++) Add("Box " + i, Mesh.Box, mat, new Vector3(i % 60, 0.5f, i / 60 * 0.5f));
        });
        var batcher = Batcher(host);
        var chunk = Assert.Single(batcher.Chunks);
        Assert.Equal(2, chunk.Batches.Count);
        Assert.All(chunk.Batches, b => Assert.True(b.Mesh.VertexCount <= Mesh.MaxVertices));
        Assert.Equal(count * Mesh.Box.VertexCount, Vertices(batcher));
        // The source counts add up to the number of boxes, so a box goes whole into one batch and
        // is not split over two.
        Assert.Equal(count, chunk.Batches[0].SourceCount + chunk.Batches[1].SourceCount);
    }

    [Fact]
    public void Small_props_batch_apart_cast_blob_shadows_and_stop_at_the_prop_distance()
    {
        using var host = new HeadlessHost();
        var mat = new Material("M", Color.White);
        host.Load(_ =>
        {
            Add("Building", Mesh.Box, mat, new Vector3(20, 10, 20), scale: new Vector3(10, 20, 10));
            Add("Bin", Mesh.Box, mat, new Vector3(10, 0.5f, 10));
            var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().FarClipPlane = 1000;
        });
        var batcher = Batcher(host);
        var chunk = Assert.Single(batcher.Chunks);
        var prop = Assert.Single(chunk.Batches, b => b.Small);
        Assert.Single(chunk.Batches, b => !b.Small);
        // The bin alone is listed as a caster here; the building in the same cell is not.
        Assert.Equal("Bin", Assert.Single(chunk.ShadowCasters).GameObject.Name);

        var cam = Camera.Main;
        var visible = new List<StaticChunk>();
        var batches = new List<StaticBatch>();
        var distances = new List<float>();
        // Moves the camera, then turns it, then takes its frustum planes; each step depends on the
        // one before. The lists are emptied first so that the results belong to this eye point
        // alone.
        void CullFrom(Vector3 eye)
        {
            cam.Transform.Position = eye;
            cam.Transform.LookAt(new Vector3(15, 0, 15));
            visible.Clear(); batches.Clear(); distances.Clear();
            batcher.Cull(GeometryUtility.CalculateFrustumPlanes(cam), eye, 1000f, visible, batches, distances);
        }

        CullFrom(new Vector3(15, 5, -30));
        Assert.Equal(2, batches.Count);
        Assert.Equal(2, distances.Count);
        // The eye is put 15 - 10 = 5 beyond the prop distance from the bin's centre. The building
        // is no prop and the limit passed to Cull is 1000, so its batch remains.
        CullFrom(new Vector3(15, 5, 10 - RenderSettings.StaticPropDrawDistance - 5));
        Assert.DoesNotContain(prop, batches);
        Assert.Single(batches);
        RenderSettings.StaticPropDrawDistance = 500;
        // No Refresh comes before this, so the prop distance must be read while culling. The bin
        // is about 210 away, within the new 500.
        CullFrom(new Vector3(15, 5, -200));
        Assert.Contains(prop, batches);
    }

    [Fact]
    public void Culling_is_per_cell_and_marks_the_renderers_of_unseen_cells_invisible()
    {
        using var host = new HeadlessHost();
        var mat = new Material("M", Color.White);
        MeshRenderer ahead = null, behind = null, beyond = null;
        Camera cam = null;
        host.Load(_ =>
        {
            ahead = Add("Ahead", Mesh.Box, mat, new Vector3(10, 0.5f, 40), scale: new Vector3(4, 4, 4));
            behind = Add("Behind", Mesh.Box, mat, new Vector3(10, 0.5f, -90), scale: new Vector3(4, 4, 4));
            beyond = Add("Beyond", Mesh.Box, mat, new Vector3(10, 0.5f, 330), scale: new Vector3(4, 4, 4));
            var go = new GameObject("Cam") { Tag = Camera.MainCameraTag };
            cam = go.AddComponent<Camera>();
            // The far plane is set well past the 260 given to Cull, so the distance limit, not the
            // frustum, has to remove the object at z = 330.
            cam.FarClipPlane = 1000;
            go.Transform.Position = new Vector3(10, 2, 0);
            go.Transform.LookAt(new Vector3(10, 2, 100));
        });
        var batcher = Batcher(host);
        Assert.Equal(3, batcher.Chunks.Count);
        var visible = new List<StaticChunk>();
        var batches = new List<StaticBatch>();
        var distances = new List<float>();
        batcher.Cull(GeometryUtility.CalculateFrustumPlanes(cam), cam.Transform.Position, 260f, visible, batches, distances);

        var seen = Assert.Single(visible);
        Assert.Contains(ahead, seen.Renderers);
        Assert.True(ahead.Visible);
        Assert.False(behind.Visible); // outside the frustum
        Assert.False(beyond.Visible); // past the distance limit (the end of the fog)
        Assert.Single(batches);
        // Distances run in step with the batches and are squared, measured from the eye to the
        // batch's bounds, so they should be compared with squared limits.
        Assert.Equal(StaticBatcher.DistanceSquared(batches[0].Bounds, cam.Transform.Position), distances[0]);
    }

    [Fact]
    public void Copies_of_a_static_object_are_static_and_batch_with_it()
    {
        using var host = new HeadlessHost();
        var mat = new Material("M", Color.White);
        host.Load(_ =>
        {
            var r = Add("Lamp", Mesh.Cylinder, mat, new Vector3(1, 1, 1));
            var copy = EngineObject.Instantiate(r.GameObject, new Vector3(3, 1, 1), Quaternion.Identity);
            // The copy has to bring the Static flag along; without it the lamp would be drawn on
            // its own each frame.
            Assert.True(copy.GetComponent<MeshRenderer>().Static);
        });
        var batcher = Batcher(host);
        Assert.Equal(2, batcher.Renderers.Count);
        Assert.Empty(host.Scene.GetSystem<RenderWorld>().DynamicRenderers);
        // Both lamps stand in cell (0, 0) with the same material, so they end up as two sources of
        // one batch.
        Assert.Equal(2, Assert.Single(Assert.Single(batcher.Chunks).Batches).SourceCount);
    }
}
