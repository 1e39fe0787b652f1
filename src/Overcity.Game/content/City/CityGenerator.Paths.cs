using System.Numerics;

namespace Overcity.Game.Content;

public static partial class CityGenerator
{
    /// <summary>Target spacing of the extra nodes that round a corner.</summary>
    private const float CornerNodeSpacing = 4.5f;

    /// <summary>
    /// One pedestrian loop on each block's sidewalk and two traffic loops round each block: the forward loop in
    /// the curb lane keeping the block on the right, the backward loop the other way in the innermost lane of the
    /// far half of each street (traffic keeps right, so that half carries the opposite direction).
    /// </summary>
    private static void BuildPaths(CityLayout city, CityGrid grid)
    {
        var o = grid.O;
        float halfStreet = grid.W * 0.5f;
        float forwardOffset = grid.LaneWidth * 0.5f;
        float backwardOffset = halfStreet + grid.LaneWidth * 0.5f;

        // A right turn from the curb lane turns at the crossing of the two lane lines, not on an arc: traffic
        // takes the next node once within 3 m of a node and starts to turn there, so a node on an arc round the
        // curb corner started the turn beside the curb and cut the corner over it.
        float rightApproach = o.RightTurnRadius;
        // A left turn sweeps round the curb corner itself, through the middle of the intersection.
        float leftRadius = backwardOffset;

        foreach (var block in city.Blocks)
        {
            var walk = new WaypointPath { Kind = PathKind.Pedestrian, BlockIndex = block.Index, Name = "Sidewalk " + block.Index };
            RoundedLoop(walk.Nodes, block.Area.Inset(grid.PedestrianInset), 0f, o.PedestrianNodeSpacing, o.CurbHeight);
            AddPath(city, walk);

            var forward = new WaypointPath { Kind = PathKind.ForwardLane, BlockIndex = block.Index, Name = "Forward lane " + block.Index };
            RoundedLoop(forward.Nodes, block.Area.Expand(forwardOffset), rightApproach, o.LaneNodeSpacing, 0f, turnAtCorners: true);
            AddPath(city, forward);

            var backward = new WaypointPath { Kind = PathKind.BackwardLane, BlockIndex = block.Index, Name = "Backward lane " + block.Index };
            RoundedLoop(backward.Nodes, block.Area.Expand(backwardOffset), leftRadius, o.LaneNodeSpacing, 0f);
            backward.Nodes.Reverse();
            AddPath(city, backward);
        }
    }

    private static void AddPath(CityLayout city, WaypointPath path)
    {
        path.Index = city.Paths.Count;
        city.Paths.Add(path);
    }

    /// <summary>
    /// Nodes round a rectangle with rounded corners, keeping its inside on the right (east along the north edge,
    /// then south, west, north), starting at the west end of the north edge. The last node leads back to node 0.
    /// </summary>
    /// With <paramref name="turnAtCorners"/> each corner is the rectangle's own corner, the straights ending
    /// <paramref name="radius"/> short of it with a node there.
    private static void RoundedLoop(List<Vector3> nodes, Rect2 r, float radius, float spacing, float y, bool turnAtCorners = false)
    {
        radius = Math.Clamp(radius, 0f, Math.Min(r.SizeX, r.SizeZ) * 0.5f);
        float x0 = r.MinX, x1 = r.MaxX, z0 = r.MinZ, z1 = r.MaxZ, q = radius;
        void Corner(Vector2 centre, float from, float to)
        {
            if (turnAtCorners) TurnAtCorner(nodes, centre, q, from, to, y);
            else Arc(nodes, centre, q, from, to, y);
        }
        Straight(nodes, new Vector2(x0 + q, z1), new Vector2(x1 - q, z1), spacing, y);
        Corner(new Vector2(x1 - q, z1 - q), 90f, 0f);
        Straight(nodes, new Vector2(x1, z1 - q), new Vector2(x1, z0 + q), spacing, y);
        Corner(new Vector2(x1 - q, z0 + q), 0f, -90f);
        Straight(nodes, new Vector2(x1 - q, z0), new Vector2(x0 + q, z0), spacing, y);
        Corner(new Vector2(x0 + q, z0 + q), -90f, -180f);
        Straight(nodes, new Vector2(x0, z0 + q), new Vector2(x0, z1 - q), spacing, y);
        Corner(new Vector2(x0 + q, z1 - q), 180f, 90f);
    }

    /// <summary>The end of the straight leading in (included), then the corner where the two straights meet.</summary>
    private static void TurnAtCorner(List<Vector3> nodes, Vector2 centre, float radius, float from, float to, float y)
    {
        var a = new Vector2(MathF.Cos(from * (MathF.PI / 180f)), MathF.Sin(from * (MathF.PI / 180f)));
        var b = new Vector2(MathF.Cos(to * (MathF.PI / 180f)), MathF.Sin(to * (MathF.PI / 180f)));
        var start = centre + a * radius;
        var corner = centre + (a + b) * radius;
        nodes.Add(new Vector3(start.X, y, start.Y));
        if (radius >= 0.01f) nodes.Add(new Vector3(corner.X, y, corner.Y));
    }

    /// <summary>Nodes from <paramref name="a"/> (included) toward <paramref name="b"/> (left to the next piece).</summary>
    private static void Straight(List<Vector3> nodes, Vector2 a, Vector2 b, float spacing, float y)
    {
        float length = Vector2.Distance(a, b);
        if (length < 0.01f) return;
        int steps = Math.Max(1, (int)MathF.Ceiling(length / spacing - 0.001f));
        for (int k = 0; k < steps; k++)
        {
            var p = Vector2.Lerp(a, b, k / (float)steps);
            nodes.Add(new Vector3(p.X, y, p.Y));
        }
    }

    /// <summary>Corner nodes from angle <paramref name="from"/> (included) toward <paramref name="to"/>, in degrees on (x, z).</summary>
    private static void Arc(List<Vector3> nodes, Vector2 centre, float radius, float from, float to, float y)
    {
        if (radius < 0.01f) return; // a sharp corner: the next straight's first node is the corner
        float sweep = MathF.Abs(to - from) * (MathF.PI / 180f) * radius;
        int steps = Math.Max(2, (int)MathF.Round(sweep / CornerNodeSpacing));
        for (int k = 0; k < steps; k++)
        {
            float angle = (from + (to - from) * k / steps) * (MathF.PI / 180f);
            nodes.Add(new Vector3(centre.X + radius * MathF.Cos(angle), y, centre.Y + radius * MathF.Sin(angle)));
        }
    }
}
