using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// What the people need in a scene: the waypoint path objects made from the layout's loops (a root
/// with <see cref="Path_maker"/> and one node child per point, each with a small trigger on its
/// node layer) and the prop-group zones that show and hide the street props.
/// </summary>
public static class CityPeopleContent
{
    public const float NodeRadius = 0.5f;

    /// <summary>The path roots of the last city built, in layout order.</summary>
    public static readonly List<Path_maker> Paths = new();

    public static Color LineColor(PathKind kind) => kind switch
    {
        PathKind.ForwardLane => new Color(0.2f, 0.6f, 1f),
        PathKind.BackwardLane => new Color(1f, 0.5f, 0.15f),
        _ => new Color(0.3f, 1f, 0.4f),
    };

    /// <summary>Populate hook of the city scene.</summary>
    public static void Populate(Scene scene, CityBuilder.Result city)
    {
        Game_layers.ApplyCollisionRules();
        BuildPaths(city.Layout.Paths, city.Layout.Options.Seed);
        WirePropGroups(city);
        scene.GetSystem<PathOverlaySystem>();
    }

    public static GameObject BuildPaths(List<WaypointPath> paths, int seed = 0)
    {
        Paths.Clear();
        var holder = new GameObject("Waypoint Paths");
        var nodes = new List<GameObject>();
        foreach (var p in paths) Paths.Add(BuildPath(holder.Transform, p.Name ?? ("Path " + p.Index), p.Kind, p.Nodes, nodes));
        AddNodeTriggersShuffled(nodes, seed);
        return holder;
    }

    /// <summary>
    /// Sphere searches list colliders in creation order, and the population takes the first fitting
    /// node of a search. Made path by path, the nodes of whichever path was built first would win
    /// every search they fall in, so all traffic and people would appear at a few spots of one block.
    /// Adding the node triggers in a seeded shuffled order spreads the first fit over the whole search.
    /// </summary>
    public static void AddNodeTriggersShuffled(List<GameObject> nodes, int seed)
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

    /// <summary>Each zone gets the show/hide component for its group; groups start hidden until the player comes near.</summary>
    public static void WirePropGroups(CityBuilder.Result city)
    {
        int n = Math.Min(city.PropGroups.Count, city.PropGroupTriggers.Count);
        for (int i = 0; i < n; i++)
        {
            var zone = city.PropGroupTriggers[i];
            zone.Layer = Game_layers.PropZone;
            var s = zone.AddComponent<visible_invisible_object_script>();
            s.dynamic_objects = city.PropGroups[i];
            city.PropGroups[i].SetActive(false);
        }
    }
}
