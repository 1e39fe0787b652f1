/*
 * Checks the geometry of the closed path loops that a generated city lays round its blocks:
 * pedestrian rings, forward lanes and backward lanes. The theories run once per name from
 * CityCases, while the last test generates its own city from seed 13. The loop tests treat a
 * path's node list as cyclic, so the leg from the last node to node 0 is checked like the others.
 * They walk along each leg or compare the directions of neighbouring legs, with RightOf deciding
 * what counts as right and DistanceToLine matching nodes to lanes.
 */
using System.Numerics;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.City;

public class CityPathTests
{
    /// <summary>
    /// Longest step, in metres, allowed between two neighbouring nodes of a lane loop.
    /// </summary>
    private const float MaxLaneSpacing = 15f;

    /// <summary>
    /// Turns a horizontal heading a quarter turn to its right and drops Y: (0, 0, 1) gives (1, 0,
    /// 0), and (1, 0, 0) gives (0, 0, -1). The result has unit length only when the heading is
    /// horizontal and normalized.
    /// </summary>
    private static Vector3 RightOf(Vector3 forward) => new(forward.Z, 0f, -forward.X);

    [Theory]
    [MemberData(nameof(CityCases.Names), MemberType = typeof(CityCases))]
    public void Every_block_has_one_loop_of_each_kind(string name)
    {
        var city = CityCases.City(name);
        foreach (var block in city.Blocks)
            foreach (var kind in Enum.GetValues<PathKind>())
            {
                // Assert.Single fails on two matches as well as on none, so a duplicate loop is
                // caught too. The path found by this search is then the reference for PathFor,
                // which must return the same instance.
                var path = Assert.Single(city.Paths, p => p.BlockIndex == block.Index && p.Kind == kind);
                Assert.Same(path, city.PathFor(block.Index, kind));
                Assert.True(path.Nodes.Count >= 8);
            }
        // A path's Index must equal its place in the list, so that the index can be used to look
        // the path up.
        for (int i = 0; i < city.Paths.Count; i++) Assert.Equal(i, city.Paths[i].Index);
    }

    [Theory]
    [MemberData(nameof(CityCases.Names), MemberType = typeof(CityCases))]
    public void Pedestrian_loops_run_on_their_sidewalk_and_close(string name)
    {
        var city = CityCases.City(name);
        foreach (var path in city.Paths.Where(p => p.Kind == PathKind.Pedestrian))
        {
            // The sidewalk of a block can consist of several areas. A sample passes if it lies in
            // any one of them, so a leg may cross from one area into the next.
            var ring = city.Sidewalks.Where(s => s.BlockIndex == path.BlockIndex).Select(s => s.Area).ToList();
            var nodes = path.Nodes;
            for (int i = 0; i < nodes.Count; i++)
            {
                var a = nodes[i];
                var b = nodes[(i + 1) % nodes.Count]; // the last node leads back to node 0
                Assert.Equal(city.Options.CurbHeight, a.Y);
                float gap = Vector3.Distance(a, b);
                Assert.InRange(gap, 6f, 12.01f);
                // The whole leg, not just its ends, stays on the sidewalk and clear of props.
                for (float t = 0f; t <= 1f; t += 0.05f)
                {
                    // Adding 0.05 repeatedly in floats can step past t = 1, but that point is node
                    // b, which the next leg samples at t = 0.
                    var p = Vector3.Lerp(a, b, t);
                    Assert.True(ring.Any(r => r.Contains(p, 0.001f)), $"path {path.Index} leaves its sidewalk at {p}");
                    Assert.DoesNotContain(city.Props, q => q.Footprint.Contains(p));
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(CityCases.Names), MemberType = typeof(CityCases))]
    public void Lane_loops_stay_on_the_road_on_the_right_hand_side(string name)
    {
        var city = CityCases.City(name);
        // Distance from the centre line of a street to its curb.
        float half = city.Options.StreetWidth * 0.5f;
        foreach (var path in city.Paths.Where(p => p.Kind != PathKind.Pedestrian))
        {
            var nodes = path.Nodes;
            for (int i = 0; i < nodes.Count; i++)
            {
                var a = nodes[i];
                var b = nodes[(i + 1) % nodes.Count];
                Assert.Equal(0f, a.Y);
                float gap = Vector3.Distance(a, b);
                Assert.True(gap <= MaxLaneSpacing && gap >= 3f, $"path {path.Index} nodes {i}->{i + 1} are {gap} m apart");

                // The 3 m minimum above also guarantees that a and b differ, so there is a length
                // to normalize by.
                var forward = Vector3.Normalize(b - a);
                for (float t = 0f; t <= 1f; t += 0.1f)
                {
                    var p = Vector3.Lerp(a, b, t);
                    var road = city.RoadAt(p.X, p.Z);
                    Assert.True(road != null, $"path {path.Index} leaves the road at {p}");
                    // The side test needs an axis and a centre line, so samples on other kinds of
                    // road piece are only required to be on the road.
                    if (road.Kind != RoadPieceKind.Street) continue;
                    // On a street the car heads along it and keeps to the right of the centre line.
                    var centre = road.Axis == StreetAxis.AlongX ? new Vector3(p.X, 0f, road.CentreLine) : new Vector3(road.CentreLine, 0f, p.Z);
                    // The centre point shares the sample's coordinate along the street, so the
                    // offset is purely sideways. On a street along X with its centre line at 0, a
                    // car heading +X at z = -3 has its right towards -Z and gets lateral = 3.
                    float lateral = Vector3.Dot(p - centre, RightOf(forward));
                    Assert.True(lateral > 0.5f, $"{path.Kind} {path.Index} at {p} is {lateral} m right of the centre line");
                    Assert.True(lateral < half - 0.5f, $"{path.Kind} {path.Index} at {p} is against the curb");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(CityCases.Names), MemberType = typeof(CityCases))]
    public void Forward_loops_turn_right_only_and_backward_loops_left_only(string name)
    {
        var city = CityCases.City(name);
        foreach (var path in city.Paths.Where(p => p.Kind != PathKind.Pedestrian))
        {
            var nodes = path.Nodes;
            float total = 0f;
            int n = nodes.Count;
            for (int i = 0; i < n; i++)
            {
                var d1 = Vector3.Normalize(nodes[(i + 1) % n] - nodes[i]);
                var d2 = Vector3.Normalize(nodes[(i + 2) % n] - nodes[(i + 1) % n]);
                // Sine of the angle between the two legs, positive for a right turn: from +Z to +X
                // it is 1. The small tolerance below lets straight stretches pass despite
                // rounding.
                float turn = Vector3.Dot(d2, RightOf(d1));
                if (path.Kind == PathKind.ForwardLane) Assert.True(turn > -1e-4f, $"forward path {path.Index} turns left at node {i + 1}");
                else Assert.True(turn < 1e-4f, $"backward path {path.Index} turns right at node {i + 1}");
                // No corner is taken in one sharp step, but the curb lane's right turns: a right angle where
                // the two lane lines cross, past the curb corner, so the turn cannot start beside the curb.
                if (Vector3.Dot(d1, d2) <= 0.6f)
                {
                    // A dot product of 0.6 is a turn of about 53 degrees. Anything sharper must
                    // belong to a ForwardLane, be a right angle to three decimals and lie on a
                    // road piece that is not a street.
                    Assert.True(path.Kind == PathKind.ForwardLane, $"path {path.Index} turns too sharply at node {i + 1}");
                    Assert.Equal(0f, Vector3.Dot(d1, d2), 3);
                    var corner = nodes[(i + 1) % n];
                    var road = city.RoadAt(corner.X, corner.Z);
                    Assert.True(road != null && road.Kind != RoadPieceKind.Street, $"forward path {path.Index} turns at {corner}, not in a crossing");
                }
                // This cross product has the opposite sign to turn, so right turns add negative
                // angles and the sum is compared by magnitude. The clamp matters because rounding
                // just past 1 would make Asin return NaN and spoil the total. Asin reaches only a
                // quarter turn, which is enough because sharper steps have failed above.
                total += MathF.Asin(Math.Clamp(d1.X * d2.Z - d1.Z * d2.X, -1f, 1f));
            }
            // One full turn round the block.
            Assert.Equal(2f * MathF.PI, MathF.Abs(total), 2);
        }
    }

    [Fact]
    public void Lane_loops_match_the_lane_centre_lines()
    {
        // Straight nodes of a loop sit on a lane line of the street they are on, heading its way.
        var city = CityGenerator.Generate(new CityOptions { Seed = 13 });
        foreach (var path in city.Paths.Where(p => p.Kind != PathKind.Pedestrian))
        {
            // Counts the nodes really compared with a lane. Without the minimum at the end, a loop
            // whose nodes were all skipped would pass.
            int onLane = 0;
            for (int i = 0; i < path.Nodes.Count; i++)
            {
                var p = path.Nodes[i];
                var road = city.RoadAt(p.X, p.Z);
                if (road == null || road.Kind != RoadPieceKind.Street) continue;
                // Where a straight meets a corner only one of the two legs runs along the lane.
                int n = path.Nodes.Count;
                // Adding n before the modulo keeps the index valid at i = 0, where i - 1 would
                // give -1.
                var inward = Vector3.Normalize(p - path.Nodes[(i + n - 1) % n]);
                var outward = Vector3.Normalize(path.Nodes[(i + 1) % n] - p);
                // A lane matches when it belongs to the same road, points within about 2.6 degrees
                // of one of the two legs and passes within 1 cm of the node. Comparing the signed
                // dot product rules out the lane that runs the opposite way.
                var lane = city.Lanes.FirstOrDefault(l => l.RoadIndex == road.Index &&
                    (Vector3.Dot(l.Direction, inward) > 0.999f || Vector3.Dot(l.Direction, outward) > 0.999f) &&
                    DistanceToLine(p, l.Start, l.End) < 0.01f);
                Assert.True(lane != null, $"{path.Kind} node {i} of path {path.Index} is not on a lane");
                // Forward loops use lane 0 and backward loops the highest lane index. With two
                // lanes per direction that is 1; with one lane both expect 0.
                Assert.Equal(path.Kind == PathKind.ForwardLane ? 0 : city.Options.LanesPerDirection - 1, lane.LaneIndex);
                onLane++;
            }
            Assert.True(onLane >= 8);
        }
    }

    /// <summary>
    /// Removes from p - a the part that runs along the line and measures what is left. The line is
    /// not cut off at a and b, so a node beyond a lane's end can still match; a and b must differ.
    /// </summary>
    private static float DistanceToLine(Vector3 p, Vector3 a, Vector3 b)
    {
        var d = Vector3.Normalize(b - a);
        var v = p - a;
        return (v - d * Vector3.Dot(v, d)).Length();
    }
}
