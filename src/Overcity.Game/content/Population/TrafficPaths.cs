using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// Scene objects for the city's waypoint loops: one object with <see cref="Path_maker"/> per loop,
/// its nodes as direct children carrying small trigger spheres on the node layer of their kind, so
/// the population manager finds them with sphere overlaps.
/// </summary>
/// <remarks>
/// Until the people's path builder is in, this makes the loops itself; <see cref="FindOrBuild"/>
/// reuses path objects already in the scene, so switching over only means the builder below stops
/// being called.
/// </remarks>
public static class TrafficPaths
{
    public const int PedestrianNodeLayer = 12;
    public const int ForwardLaneLayer = 13;
    public const int BackwardLaneLayer = 14;
    public const float NodeRadius = 0.5f;

    public static void RegisterLayers()
    {
        SetName(PedestrianNodeLayer, "PedestrianNode");
        SetName(ForwardLaneLayer, "ForwardLane");
        SetName(BackwardLaneLayer, "BackwardLane");
    }

    private static void SetName(int layer, string name)
    {
        if (LayerMask.NameToLayer(name) < 0 && LayerMask.LayerToName(layer).Length == 0) LayerMask.SetLayerName(layer, name);
    }

    public static int Layer(PathKind kind)
    {
        string name = kind switch { PathKind.ForwardLane => "ForwardLane", PathKind.BackwardLane => "BackwardLane", _ => "PedestrianNode" };
        int l = LayerMask.NameToLayer(name);
        if (l >= 0) return l;
        return kind switch { PathKind.ForwardLane => ForwardLaneLayer, PathKind.BackwardLane => BackwardLaneLayer, _ => PedestrianNodeLayer };
    }

    /// <summary>Node colliders are only searched: they touch nothing and raise no trigger.</summary>
    public static void ApplyCollisionRules()
    {
        RegisterLayers();
        int p = Layer(PathKind.Pedestrian), f = Layer(PathKind.ForwardLane), b = Layer(PathKind.BackwardLane);
        for (int l = 0; l < 32; l++)
        {
            Physics.IgnoreLayerCollision(p, l);
            Physics.IgnoreLayerCollision(f, l);
            Physics.IgnoreLayerCollision(b, l);
        }
    }

    /// <summary>The path objects of the scene, building them from the layout when the scene has none.</summary>
    public static List<Path_maker> FindOrBuild(Scene scene, CityLayout layout, Transform parent = null)
    {
        var found = new List<Path_maker>();
        // the scene is still being built, so nothing in it counts as active yet
        scene?.FindComponents(found, includeInactive: true);
        if (found.Count > 0) return found;
        return Build(layout, parent);
    }

    public static List<Path_maker> Build(CityLayout layout, Transform parent = null)
    {
        ApplyCollisionRules();
        var result = new List<Path_maker>();
        var root = new GameObject("Waypoint Paths");
        var nodes = new List<GameObject>();
        if (parent != null) root.Transform.SetParent(parent, false);
        for (int i = 0; i < layout.Paths.Count; i++)
        {
            var wp = layout.Paths[i];
            if (wp.Nodes.Count == 0) continue;
            var go = new GameObject(wp.Name ?? ("Path " + i));
            go.Transform.SetParent(root.Transform, false);
            int layer = Layer(wp.Kind);
            for (int n = 0; n < wp.Nodes.Count; n++)
            {
                var node = new GameObject("Node " + n) { Layer = layer };
                node.Transform.SetParent(go.Transform, false);
                node.Transform.Position = wp.Nodes[n];
                nodes.Add(node);
            }
            var pm = go.AddComponent<Path_maker>();
            pm.line_color = wp.Kind == PathKind.Pedestrian ? Color.Green : wp.Kind == PathKind.ForwardLane ? Color.Yellow : new Color(0f, 1f, 1f);
            result.Add(pm);
        }
        // searches list nodes in creation order; shuffled, the first fitting node is anywhere in reach
        CityPeopleContent.AddNodeTriggersShuffled(nodes, layout.Options != null ? layout.Options.Seed : 0);
        return result;
    }
}
