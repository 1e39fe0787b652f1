using System.Numerics;
using Overcity.Desktop.Rendering;
using Overcity.Engine;

namespace Overcity.Desktop.Tests.Rendering;

public class HorizonCullerTests
{
    private static readonly Material Grey = new("Grey", new Color(0.5f, 0.5f, 0.5f));

    private static void Static(string name, Mesh mesh, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Grey;
        r.Static = true;
        go.Transform.LocalScale = scale;
        go.Transform.Position = position;
    }

    /// <summary>The scene's static cells with their batches and the batches' squared distances from <paramref name="eye"/>, as the static pass hands them over.</summary>
    private static (List<StaticChunk> Chunks, List<StaticBatch> Batches, List<float> Distances) CellBatches(HeadlessHost host, Vector3 eye)
    {
        var batcher = host.Scene.GetSystem<RenderWorld>().StaticBatches;
        batcher.Refresh();
        var chunks = new List<StaticChunk>(batcher.Chunks);
        var batches = new List<StaticBatch>();
        var distances = new List<float>();
        foreach (var c in chunks)
            foreach (var b in c.Batches) { batches.Add(b); distances.Add(StaticBatcher.DistanceSquared(b.Bounds, eye)); }
        return (chunks, batches, distances);
    }

    /// <summary>
    /// A wall of a building 60 m wide and 30 m high across the view 20 to 40 m ahead (one ground cell),
    /// and a block of <paramref name="targetHeight"/> 100 m ahead (the next cell); which batches survive?
    /// </summary>
    private static List<StaticBatch> Survivors(Vector3 eye, float targetHeight, float targetX = 0f)
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            Static("Building", MeshBuilder.CreateBuilding(new Vector3(60f, 30f, 20f), Color.White, Color.Gray), new Vector3(0f, 0f, 30f), Vector3.One);
            Static("Behind", Mesh.Box, new Vector3(targetX, targetHeight * 0.5f, 100f), new Vector3(20f, targetHeight, 20f));
        });
        var (chunks, batches, distances) = CellBatches(host, eye);
        Assert.Equal(2, batches.Count);
        new HorizonCuller().Cull(eye, chunks, batches, distances);
        Assert.Equal(batches.Count, distances.Count);
        return batches;
    }

    [Theory]
    [InlineData(0f, 4f, 0f, 10f, 1)]     // from the street: the low block behind goes, the building stays
    [InlineData(0f, 4f, 0f, 80f, 2)]     // a tower behind shows over the roof
    [InlineData(0f, 120f, 0f, 10f, 2)]   // from above the roofs the block behind shows
    [InlineData(0f, 4f, 150f, 10f, 2)]   // beside the building, not behind it
    [InlineData(0f, 4f, 80f, 10f, 2)]    // half behind its corner: still seen past it
    [InlineData(0f, 4f, 60f, 10f, 1)]    // off to the side but behind the building's deep end: hidden
    public void What_stands_wholly_behind_a_building_goes_and_nothing_else(float eyeX, float eyeY, float targetX, float targetHeight, int left)
    {
        var survivors = Survivors(new Vector3(eyeX, eyeY, -20f), targetHeight, targetX);
        Assert.Equal(left, survivors.Count);
        Assert.Contains(survivors, b => b.Bounds.Center.Z < 64f); // the building itself is never hidden
    }

    [Fact]
    public void Standing_inside_a_building_hides_nothing()
    {
        Assert.Equal(2, Survivors(new Vector3(0f, 4f, 30f), 10f).Count);
    }

    /// <summary>
    /// The same building; moving things given as bounds are tested against the boxes the static cull
    /// gathered from <paramref name="eye"/>; which of them are hidden?
    /// </summary>
    private static List<bool> HiddenMoving(Vector3 cullEye, Vector3 eye, params Bounds[] things)
    {
        using var host = new HeadlessHost();
        host.Load(_ => Static("Building", MeshBuilder.CreateBuilding(new Vector3(60f, 30f, 20f), Color.White, Color.Gray), new Vector3(0f, 0f, 30f), Vector3.One));
        var (chunks, batches, distances) = CellBatches(host, cullEye);
        var culler = new HorizonCuller();
        culler.Cull(cullEye, chunks, batches, distances);
        var hidden = new List<bool>();
        int count = culler.Hide(eye, new List<Bounds>(things), hidden);
        Assert.Equal(things.Length, hidden.Count);
        Assert.Equal(hidden.FindAll(h => h).Count, count);
        return hidden;
    }

    private static Bounds Person(float x, float z, float height = 1.8f) => new(new Vector3(x, height * 0.5f, z), new Vector3(0.6f, height, 0.6f));

    [Fact]
    public void Moving_things_wholly_behind_a_building_are_hidden_and_those_before_or_beside_it_are_not()
    {
        var eye = new Vector3(0f, 4f, -20f);
        var hidden = HiddenMoving(eye, eye,
            Person(0f, 60f),            // behind the building
            Person(0f, 10f),            // in front of it
            Person(150f, 60f),          // beside it
            Person(0f, 60f, 60f),       // a tall thing behind it shows over the roof
            Person(0f, 30f));           // inside its box: not wholly behind it
        Assert.Equal(new[] { true, false, false, false, false }, hidden);
    }

    [Fact]
    public void Moving_things_are_hidden_only_from_the_eye_the_boxes_were_gathered_for()
    {
        var hidden = HiddenMoving(new Vector3(0f, 4f, -20f), new Vector3(0f, 120f, -20f), Person(0f, 60f));
        Assert.Equal(new[] { false }, hidden);
    }
}
