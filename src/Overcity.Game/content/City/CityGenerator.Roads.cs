/*
 * Builds the street network with its lanes, markings and crossings, and the sidewalks round the
 * blocks and the city edge. BuildRoads adds the intersections first and then a street for each
 * stretch between two of them, so a street can name the intersection at either end. AddStreet
 * works in along-street (s) and across-street (c) coordinates, and StreetRect and StreetPoint turn
 * these into x and z, so one piece of code serves both axes. Crossings keep positions in the
 * shared markings list, and the street props find their sidewalk by position, so the order in
 * which these lists are filled matters.
 */
using System.Numerics;

namespace Overcity.Game.Content;

public static partial class CityGenerator
{
    /// <summary>
    /// Raises paint just above the road surface; walkable crossings use the same height.
    /// </summary>
    internal const float MarkingHeight = 0.01f;
    private const float CrossingGap = 0.5f;      // from the intersection edge to the crossing
    private const float CrossingWidth = 3f;
    private const float StopLineGap = 0.6f;      // from the crossing to the stop line
    private const float StopLineWidth = 0.4f;
    /// <summary>
    /// The crossing and stop line take up the first 0.5 + 3 + 0.6 + 0.4 = 4.5 of each end, so
    /// lengthwise lines begin 0.5 beyond them.
    /// </summary>
    private const float LineClearance = 5f;      // lengthwise lines stop this far from each intersection
    private const float DashLength = 3f;
    private const float DashGap = 3f;

    /// <summary>Lateral sign (along z for streets along x, along x for streets along z) of the right-hand half.</summary>
    internal static float RightSide(StreetAxis axis, bool headingPositive) =>
        (axis == StreetAxis.AlongX ? -1f : 1f) * (headingPositive ? 1f : -1f);

    /// <summary>A rectangle given along-street (s) and across-street (c) ranges.</summary>
    private static Rect2 StreetRect(StreetAxis axis, float s0, float s1, float c0, float c1) =>
        axis == StreetAxis.AlongX ? new Rect2(s0, c0, s1, c1) : new Rect2(c0, s0, c1, s1);

    /// <summary>
    /// Must swap the axes in the same way as StreetRect, or lanes would not lie on their road.
    /// </summary>
    private static Vector3 StreetPoint(StreetAxis axis, float s, float c) =>
        axis == StreetAxis.AlongX ? new Vector3(s, 0f, c) : new Vector3(c, 0f, s);

    private static void BuildRoads(CityLayout city, CityGrid grid)
    {
        // Holds each intersection's index in city.Roads by grid position. There is one more line
        // of them than of blocks each way, because streets also run round the outside: 3 by 2
        // blocks give 4 by 3 intersections.
        var intersections = new int[grid.Nx + 1, grid.Nz + 1];
        for (int j = 0; j <= grid.Nz; j++)
            for (int i = 0; i <= grid.Nx; i++)
            {
                var (x0, x1) = grid.ColumnX(i);
                var (z0, z1) = grid.RowZ(j);
                intersections[i, j] = city.Roads.Count;
                city.Roads.Add(new RoadPiece
                {
                    Index = city.Roads.Count,
                    Kind = RoadPieceKind.Intersection,
                    Area = new Rect2(x0, z0, x1, z1),
                });
            }

        // Streets along x: each spans one block's x range, centred in the strip of row j, and
        // links intersection gx to gx + 1. The loop after this does the same along z.
        for (int j = 0; j <= grid.Nz; j++)
            for (int gx = 0; gx < grid.Nx; gx++)
            {
                var (s0, s1) = grid.BlockX(gx);
                var (c0, c1) = grid.RowZ(j);
                AddStreet(city, grid, StreetAxis.AlongX, j, s0, s1, (c0 + c1) * 0.5f,
                    intersections[gx, j], intersections[gx + 1, j]);
            }

        for (int i = 0; i <= grid.Nx; i++)
            for (int gz = 0; gz < grid.Nz; gz++)
            {
                var (s0, s1) = grid.BlockZ(gz);
                var (c0, c1) = grid.ColumnX(i);
                AddStreet(city, grid, StreetAxis.AlongZ, i, s0, s1, (c0 + c1) * 0.5f,
                    intersections[i, gz], intersections[i, gz + 1]);
            }
    }

    /// <summary>
    /// The low intersection is the one at s0 and the high one at s1; callers must pass them in that
    /// order, as the crossings are tied to them below.
    /// </summary>
    private static void AddStreet(CityLayout city, CityGrid grid, StreetAxis axis, int line,
        float s0, float s1, float centre, int lowIntersection, int highIntersection)
    {
        float half = grid.W * 0.5f;
        var road = new RoadPiece
        {
            Index = city.Roads.Count,
            Kind = RoadPieceKind.Street,
            Axis = axis,
            CentreLine = centre,
            StreetLine = line,
            Area = StreetRect(axis, s0, s1, centre - half, centre + half),
        };
        city.Roads.Add(road);

        int lanes = grid.O.LanesPerDirection;
        for (int dir = 0; dir < 2; dir++)
        {
            bool positive = dir == 0;
            float side = RightSide(axis, positive);
            for (int k = 0; k < lanes; k++)
            {
                // Lane 0 lies beside the curb and higher numbers move toward the centre. With half
                // 7 and a lane width of 3.5, lanes 0 and 1 are 5.25 and 1.75 from the centre line.
                float c = centre + side * (half - grid.LaneWidth * (k + 0.5f));
                // The ends are swapped for the negative heading, so Start to End is the direction
                // of travel.
                var a = StreetPoint(axis, positive ? s0 : s1, c);
                var b = StreetPoint(axis, positive ? s1 : s0, c);
                city.Lanes.Add(new LaneLine
                {
                    RoadIndex = road.Index,
                    LaneIndex = k,
                    Start = a,
                    End = b,
                    Direction = Vector3.Normalize(b - a),
                    Width = grid.LaneWidth,
                });
            }
        }

        float l0 = s0 + LineClearance, l1 = s1 - LineClearance;
        if (lanes >= 2)
        {
            // Two solid yellow lines between the directions, dashed white between lanes of one direction.
            AddMarking(city, road, MarkingKind.CentreLine, StreetRect(axis, l0, l1, centre - 0.27f, centre - 0.15f), true);
            AddMarking(city, road, MarkingKind.CentreLine, StreetRect(axis, l0, l1, centre + 0.15f, centre + 0.27f), true);
            for (int k = 1; k < lanes; k++)
            {
                // The border between lanes k - 1 and k, mirrored to both halves: with half 7 and
                // lanes 3.5 wide, k = 1 gives 3.5.
                float offset = half - grid.LaneWidth * k;
                AddDashes(city, road, MarkingKind.LaneDivider, axis, l0, l1, centre - offset, 0.12f, false);
                AddDashes(city, road, MarkingKind.LaneDivider, axis, l0, l1, centre + offset, 0.12f, false);
            }
        }
        else
        {
            // With a single lane each way, one dashed yellow line separates the directions.
            AddDashes(city, road, MarkingKind.CentreLine, axis, l0, l1, centre, 0.15f, true);
        }
        AddMarking(city, road, MarkingKind.EdgeLine, StreetRect(axis, l0, l1, centre - half + 0.25f, centre - half + 0.4f), false);
        AddMarking(city, road, MarkingKind.EdgeLine, StreetRect(axis, l0, l1, centre + half - 0.4f, centre + half - 0.25f), false);

        // Traffic reaching the s1 end has the positive heading and traffic reaching s0 the
        // negative one, so each stop line goes on the half that drives toward that intersection.
        AddStreetEnd(city, road, axis, s1, -1f, centre, half, highIntersection, approachSide: RightSide(axis, true));
        AddStreetEnd(city, road, axis, s0, 1f, centre, half, lowIntersection, approachSide: RightSide(axis, false));
    }

    /// <summary>Crossing and stop line at one end; <paramref name="inward"/> points from that end into the segment.</summary>
    private static void AddStreetEnd(CityLayout city, RoadPiece road, StreetAxis axis, float end, float inward,
        float centre, float half, int intersection, float approachSide)
    {
        // For end 100 and inward -1, a is 99.5 and b is 96.5. The order flips with inward, hence
        // the Min and Max wherever a rectangle is made.
        float a = end + inward * CrossingGap, b = end + inward * (CrossingGap + CrossingWidth);
        var crossing = new Crossing
        {
            RoadIndex = road.Index,
            IntersectionIndex = intersection,
            StreetAxis = axis,
            Area = StreetRect(axis, Math.Min(a, b), Math.Max(a, b), centre - half, centre + half),
        };
        const float stripe = 0.5f, pitch = 1f;
        // A half width of 7 gives (int)13.5 + 1 = 14 stripes spanning 13.5, so centring them
        // leaves 0.25 at each curb.
        int count = Math.Max(1, (int)((2f * half - stripe) / pitch) + 1);
        float span = (count - 1) * pitch + stripe;
        float start = centre - span * 0.5f;
        for (int k = 0; k < count; k++)
        {
            // Recorded before AddMarking appends the stripe, when the count is the index it will
            // get.
            crossing.Stripes.Add(city.Markings.Count);
            float c = start + k * pitch;
            AddMarking(city, road, MarkingKind.ZebraStripe, StreetRect(axis, Math.Min(a, b), Math.Max(a, b), c, c + stripe), false);
        }
        city.Crossings.Add(crossing);

        float s0 = end + inward * (CrossingGap + CrossingWidth + StopLineGap);
        float s1 = s0 + inward * StopLineWidth;
        float c0 = centre + approachSide * 0.3f, c1 = centre + approachSide * (half - 0.3f);
        AddMarking(city, road, MarkingKind.StopLine,
            StreetRect(axis, Math.Min(s0, s1), Math.Max(s0, s1), Math.Min(c0, c1), Math.Max(c0, c1)), false);
    }

    private static void AddDashes(CityLayout city, RoadPiece road, MarkingKind kind, StreetAxis axis,
        float s0, float s1, float c, float width, bool yellow)
    {
        float length = s1 - s0;
        // n dashes need n * 3 + (n - 1) * 3, hence the added gap in the division. A length of 50
        // gives 8 dashes using 45, and the 5 left over is split between the two ends.
        int dashes = Math.Max(1, (int)((length + DashGap) / (DashLength + DashGap)));
        float used = dashes * DashLength + (dashes - 1) * DashGap;
        float s = s0 + (length - used) * 0.5f;
        for (int k = 0; k < dashes; k++, s += DashLength + DashGap)
            AddMarking(city, road, kind, StreetRect(axis, s, s + DashLength, c - width * 0.5f, c + width * 0.5f), yellow);
    }

    private static void AddMarking(CityLayout city, RoadPiece road, MarkingKind kind, Rect2 area, bool yellow) =>
        city.Markings.Add(new LaneMarking { Kind = kind, Area = area, Height = MarkingHeight, RoadIndex = road.Index, Yellow = yellow });

    /// <summary>
    /// Blocks come first and in index order, so piece block * 4 + side belongs to that block and
    /// side; AddSideProps depends on this. The outer ring must stay last and carries block index
    /// -1.
    /// </summary>
    private static void BuildSidewalks(CityLayout city, CityGrid grid)
    {
        float s = grid.O.SidewalkWidth, h = grid.O.CurbHeight;
        foreach (var block in city.Blocks)
            AddRing(city, block.Area, s, h, block.Index);

        // The outer sidewalk hugs the outside of the perimeter streets.
        AddRing(city, grid.Bounds, s, h, -1);
    }

    /// <summary>Four non-overlapping strips of width <paramref name="s"/> just inside <paramref name="a"/>.</summary>
    private static void AddRing(CityLayout city, Rect2 a, float s, float h, int block)
    {
        // North and south take the corners, east and west are shortened by s at both ends. A 60 by
        // 60 area with s = 4 gives two strips of 60 by 4 and two of 4 by 52. Keep the order north,
        // east, south, west.
        city.Sidewalks.Add(new SidewalkPiece { Area = new Rect2(a.MinX, a.MaxZ - s, a.MaxX, a.MaxZ), Height = h, BlockIndex = block, Side = BlockSide.North });
        city.Sidewalks.Add(new SidewalkPiece { Area = new Rect2(a.MaxX - s, a.MinZ + s, a.MaxX, a.MaxZ - s), Height = h, BlockIndex = block, Side = BlockSide.East });
        city.Sidewalks.Add(new SidewalkPiece { Area = new Rect2(a.MinX, a.MinZ, a.MaxX, a.MinZ + s), Height = h, BlockIndex = block, Side = BlockSide.South });
        city.Sidewalks.Add(new SidewalkPiece { Area = new Rect2(a.MinX, a.MinZ + s, a.MinX + s, a.MaxZ - s), Height = h, BlockIndex = block, Side = BlockSide.West });
    }
}
