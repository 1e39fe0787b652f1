/*
 * Checks how InstanceGroups.Arrange sorts batches into draw calls by mesh and by look. Calls turns
 * the flat output, an order of batch indices and the end of each call in it, into one array per
 * call, which the tests compare with the expected grouping.
 */
using System.Numerics;
using Overcity.Desktop.Rendering;
using Overcity.Engine;

namespace Overcity.Desktop.Tests.Rendering;

public class InstanceGroupsTests
{
    private static readonly Texture2D Brick = new(2, 2);

    /// <summary>
    /// Varies red alone, so two of these differ in colour and in nothing that should split a call.
    /// </summary>
    private static Material Plain(float r) => new("m", new Color(r, 0.5f, 0.5f));

    /// <summary>The calls, as lists of batch indices, for batches of these meshes and materials.</summary>
    private static List<int[]> Calls(int[] meshes, Material[] materials)
    {
        int n = meshes.Length;
        var looks = new MaterialLook[n];
        for (int i = 0; i < n; i++) looks[i] = new MaterialLook(materials[i]);
        var order = new int[n];
        var ends = new int[n];
        int calls = InstanceGroups.Arrange(meshes, looks, order, ends, new long[n]);
        var result = new List<int[]>();
        // Each end is exclusive and is the next call's start: order 0 2 4 1 3 with ends 3 and 5
        // gives the calls 0 2 4 and 1 3.
        for (int c = 0, start = 0; c < calls; start = ends[c++]) result.Add(order[start..ends[c]]);
        Assert.Equal(Enumerable.Range(0, n), order.OrderBy(i => i)); // every batch once
        return result;
    }

    [Fact]
    public void Materials_that_differ_only_by_colour_share_a_call_per_mesh()
    {
        // three people's skins and shirts in different colours, on two body meshes
        var calls = Calls(new[] { 0, 1, 0, 1, 0 }, new[] { Plain(0.1f), Plain(0.2f), Plain(0.3f), Plain(0.4f), Plain(0.5f) });
        Assert.Equal(new[] { new[] { 0, 2, 4 }, new[] { 1, 3 } }, calls);
    }

    public static TheoryData<Material> LooksThatKeepApart => new()
    {
        new Material("glow", new Color(0.1f, 0.5f, 0.5f)) { Emission = new Color(0.2f, 0.2f, 0f) },
        new Material("sign", new Color(0.1f, 0.5f, 0.5f)) { Unlit = true },
        new Material("brick", new Color(0.1f, 0.5f, 0.5f)) { Texture = Brick },
    };

    [Theory]
    [MemberData(nameof(LooksThatKeepApart))]
    public void Emission_unlit_and_texture_keep_calls_apart(Material other)
    {
        var calls = Calls(new[] { 3, 3, 3 }, new[] { Plain(0.1f), other, Plain(0.9f) });
        Assert.Equal(new[] { new[] { 0, 2 }, new[] { 1 } }, calls);
    }

    [Fact]
    public void Texture_scale_counts_only_with_a_texture()
    {
        var scaled = new Material("a", Color.White) { TextureScale = new Vector2(2f, 2f) };
        var brickA = new Material("b", Color.White) { Texture = Brick, TextureScale = new Vector2(2f, 2f) };
        var brickB = new Material("c", Color.Gray) { Texture = Brick };
        // Batch 1 has a scale but no texture, so it joins plain batch 0; batches 2 and 3 share a
        // texture but differ in scale, so they stay apart.
        var calls = Calls(new[] { 0, 0, 0, 0 }, new[] { Plain(0.3f), scaled, brickA, brickB });
        Assert.Equal(new[] { new[] { 0, 1 }, new[] { 2 }, new[] { 3 } }, calls);
    }

    [Fact]
    public void Meshes_come_in_id_order_and_looks_in_the_order_first_seen()
    {
        var glow = new Material("glow", Color.White) { Emission = Color.White };
        // First seen counts within a mesh: mesh 2 starts with the plain look of batch 1, although
        // batch 0 on mesh 7 showed glow earlier.
        var calls = Calls(new[] { 7, 2, 7, 2, 7 }, new[] { glow, Plain(0.1f), Plain(0.2f), glow, glow });
        Assert.Equal(new[] { new[] { 1 }, new[] { 3 }, new[] { 0, 4 }, new[] { 2 } }, calls);
    }

    [Fact]
    public void No_batches_make_no_calls()
    {
        Assert.Empty(Calls(Array.Empty<int>(), Array.Empty<Material>()));
    }
}
