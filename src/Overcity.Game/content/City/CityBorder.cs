using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The edge of the world: a low stone wall round the grass with an unseen barrier above it far
/// higher than anyone can jump or fly, and the guard that returns whatever gets past or falls through.
/// </summary>
public static class CityBorder
{
    public const float wall_height = 1.4f, wall_thickness = 1f, barrier_height = 1000f;

    /// <summary>
    /// Thick enough that nothing crosses it in one physics step: the speed mode runs near 50 m/s,
    /// a metre per step of 0.02 s, which would pass through a wall a metre thick.
    /// </summary>
    public const float barrier_thickness = 8f;

    /// <summary>The city's content step.</summary>
    public static void Place(CityBuild city) => Build(city.Layout);

    public static World_edge_guard Build(CityLayout layout)
    {
        var ground = layout.Ground;
        var root = new GameObject("World Edge");
        float t = wall_thickness, b = barrier_thickness;
        // the walls stand just inside the grass so nothing rests on its edge; the barriers share the
        // walls' inner faces and reach out past the grass
        Wall(root, "edge_north", new Vector3(ground.CenterX, 0f, ground.MaxZ - t / 2f), new Vector3(ground.SizeX + 2f * b, 0f, t), new Vector3(0f, 0f, 1f));
        Wall(root, "edge_south", new Vector3(ground.CenterX, 0f, ground.MinZ + t / 2f), new Vector3(ground.SizeX + 2f * b, 0f, t), new Vector3(0f, 0f, -1f));
        Wall(root, "edge_east", new Vector3(ground.MaxX - t / 2f, 0f, ground.CenterZ), new Vector3(t, 0f, ground.SizeZ), new Vector3(1f, 0f, 0f));
        Wall(root, "edge_west", new Vector3(ground.MinX + t / 2f, 0f, ground.CenterZ), new Vector3(t, 0f, ground.SizeZ), new Vector3(-1f, 0f, 0f));

        var guard = root.AddComponent<World_edge_guard>();
        guard.min_x = ground.MinX;
        guard.max_x = ground.MaxX;
        guard.min_z = ground.MinZ;
        guard.max_z = ground.MaxZ;
        guard.ground_y = 0f;
        return guard;
    }

    private static void Wall(GameObject root, string name, Vector3 base_centre, Vector3 footprint, Vector3 outward)
    {
        var wall = root.CreateChild(name);
        wall.Transform.Position = base_centre + new Vector3(0f, wall_height / 2f, 0f);
        wall.Transform.LocalScale = new Vector3(footprint.X, wall_height, footprint.Z);
        var renderer = wall.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        renderer.Material = CityLook.Stone;
        renderer.Static = true;
        wall.AddComponent<BoxCollider>();

        // unseen, from below the ground to far above anything that flies
        var barrier = root.CreateChild(name + "_barrier");
        float inner = wall_thickness / 2f;
        barrier.Transform.Position = base_centre + outward * (barrier_thickness / 2f - inner) + new Vector3(0f, barrier_height / 2f - 2f, 0f);
        var size = new Vector3(footprint.X, barrier_height, footprint.Z);
        if (outward.X != 0f) size.X = barrier_thickness;
        else size.Z = barrier_thickness;
        barrier.AddComponent<BoxCollider>().Size = size;
    }
}
