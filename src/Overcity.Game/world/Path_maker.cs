using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Receives the path overlay: the colour, then lines and wire spheres in world space.</summary>
public interface IPathOverlaySink
{
    void SetColor(Color color);
    void Line(Vector3 from, Vector3 to);
    void WireSphere(Vector3 center, float radius);
}

/// <summary>
/// A closed waypoint path: the active transforms below this object are its nodes, in order. Walkers
/// and drivers read <see cref="optimized_list_of_nodes"/>; after the last node comes node 0.
/// </summary>
public class Path_maker : Behaviour
{
    public Color line_color = Color.White;
    public List<Transform> nodes = new();
    public List<Transform> optimized_list_of_nodes = new();

    public override void Start()
    {
        optimized_list_of_nodes = new List<Transform>();
        collect_nodes(Transform, optimized_list_of_nodes);
    }

    /// <summary>The active transforms below <paramref name="root"/>, depth first, the root itself left out.</summary>
    private static void collect_nodes(Transform root, List<Transform> into)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (!child.GameObject.ActiveInHierarchy) continue;
            into.Add(child);
            collect_nodes(child, into);
        }
    }

    /// <summary>The debug overlay: a line from each node's predecessor to it and a 0.3 m wire sphere round it.</summary>
    public void draw_overlay(IPathOverlaySink sink)
    {
        if (sink == null) return;
        sink.SetColor(line_color);
        nodes ??= new List<Transform>();
        nodes.Clear();
        collect_nodes(Transform, nodes);
        for (int i = 0; i < nodes.Count; i++)
        {
            var current = nodes[i].Position;
            Vector3 previous;
            if (i > 0) previous = nodes[i - 1].Position;
            else previous = nodes.Count >= 2 ? nodes[^1].Position : Vector3.Zero;
            sink.Line(previous, current);
            sink.WireSphere(current, 0.3f);
        }
    }
}
