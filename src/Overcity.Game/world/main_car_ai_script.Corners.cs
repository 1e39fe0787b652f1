using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

// Traffic eases off before a bend of its path, so it can turn as tight as the path does.
public partial class main_car_ai_script
{
    /// <summary>Forward speed (m/s) traffic keeps to through a bend.</summary>
    public float corner_speed = 5.5f;
    /// <summary>A path that turns by more than this (degrees) at a node is a bend to slow for.</summary>
    public float corner_angle = 20f;
    /// <summary>How far before a bend's node (metres) the car is already down to its corner speed.</summary>
    public float corner_lookahead = 9f;

    /// <summary>Traffic only: lets off the throttle while too fast for the bend at the node ahead, or in one.</summary>
    private void Slow_for_corner()
    {
        if (inputY <= 0f || zVel <= corner_speed || path == null) return;
        var nodes = path.optimized_list_of_nodes;
        int n = nodes.Count;
        if (n < 2) return;
        var here = Transform.Position;
        var node = nodes[currentnode].Position;
        var after = nodes[currentnode >= n - 1 ? 0 : currentnode + 1].Position;
        var forward = Flat(Transform.Forward);
        var to_node = Flat(node - here);
        var leg = Flat(after - node);
        float cos = MathF.Cos(corner_angle * (MathF.PI / 180f));
        bool turning_now = Vector3.Dot(forward, to_node) < cos;
        bool bend_ahead = Vector3.Dot(to_node, leg) < cos && Vector3.Distance(here, node) < corner_lookahead;
        if (turning_now || bend_ahead) inputY = 0f;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
}
