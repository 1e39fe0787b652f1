using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The one builder of waypoint path objects: a root with <see cref="Path_maker"/> per loop and one
/// node child per point, each with a small trigger on the node layer of its kind, so the population
/// finds nodes with sphere overlaps. The city makes its paths with it; people and traffic only read them.
/// </summary>
public static class CityPaths
{
    public const float NodeRadius = 0.5f;

    public static Color LineColor(PathKind kind) => kind switch
    {
        PathKind.ForwardLane => new Color(0.2f, 0.6f, 1f),
        PathKind.BackwardLane => new Color(1f, 0.5f, 0.15f),
        _ => new Color(0.3f, 1f, 0.4f),
    };

    /// <summary>Every loop of the layout under one "Waypoint Paths" object, in layout order.</summary>
    public static List<Path_maker> Build(CityLayout layout)
    {
        Game_layers.ApplyCollisionRules();
        var result = new List<Path_maker>();
        var holder = new GameObject("Waypoint Paths");
        var nodes = new List<GameObject>();
        foreach (var p in layout.Paths) result.Add(BuildPath(holder.Transform, p.Name ?? ("Path " + p.Index), p.Kind, p.Nodes, nodes));
        AddNodeTriggersShuffled(nodes, layout.Options != null ? layout.Options.Seed : 0);
        return result;
    }

    /// <summary>
    /// Sphere searches list colliders in creation order, and the population takes the first fitting
    /// node of a search. Made path by path, the nodes of whichever path was built first would win
    /// every search they fall in, so all traffic and people would appear at a few spots of one block.
    /// Adding the node triggers in a seeded shuffled order spreads the first fit over the whole search.
    /// </summary>
    private static void AddNodeTriggersShuffled(List<GameObject> nodes, int seed)
    {
        var rng = new CityRandom(seed ^ 0x5A17);
        for (int i = nodes.Count - 1; i > 0; i--)
        {
            int j = rng.Range(0, i + 1);
            (nodes[i], nodes[j]) = (nodes[j], nodes[i]);
        }
        for (int i = 0; i < nodes.Count; i++) AddNodeTrigger(nodes[i]);
    }

    private static void AddNodeTrigger(GameObject node)
    {
        var c = node.AddComponent<SphereCollider>();
        c.Radius = NodeRadius;
        c.IsTrigger = true;
    }

    /// <summary>
    /// One path object: nodes are its direct children, in order, so sibling index and node index agree.
    /// With <paramref name="deferTriggers"/> the nodes are collected there without their triggers (the caller adds them).
    /// </summary>
    public static Path_maker BuildPath(Transform parent, string name, PathKind kind, IReadOnlyList<Vector3> points, List<GameObject> deferTriggers = null)
    {
        var root = new GameObject(name);
        if (parent != null) root.Transform.SetParent(parent, false);
        var maker = root.AddComponent<Path_maker>();
        maker.line_color = LineColor(kind);
        int layer = Game_layers.NodeLayer(kind);
        for (int i = 0; i < points.Count; i++)
        {
            var node = new GameObject("Node " + i) { Layer = layer };
            node.Transform.SetParent(root.Transform, false);
            node.Transform.Position = points[i];
            if (deferTriggers != null) deferTriggers.Add(node);
            else AddNodeTrigger(node);
        }
        return maker;
    }
}
