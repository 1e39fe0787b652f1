/*
 * Checks the spatial rules of generated layouts, most of them against each option set in
 * CityCases. Buildings, props, markings and crossings must lie within the area that owns them and
 * clear of what they may not touch, and roads, sidewalks and lots must fill the city without
 * overlapping. Layout items refer to each other by list index, so the tests follow those indices
 * and thereby check the order of the lists as well. Overlaps are tested pair by pair, starting the
 * inner loop at i + 1 so that no item meets itself.
 */
using Overcity.Game.Content;

namespace Overcity.Game.Tests.City;

public class CityGeometryTests
{
    [Theory]
    [MemberData(nameof(CityCases.Names), MemberType = typeof(CityCases))]
    public void Buildings_stand_inside_their_lots_clear_of_roads_and_sidewalks(string name)
    {
        var city = CityCases.City(name);
        Assert.NotEmpty(city.Buildings);
        foreach (var b in city.Buildings)
        {
            var block = city.Blocks[b.BlockIndex];
            Assert.Equal(BlockUse.Buildings, block.Use);
            // Two opposite corners inside an axis-aligned lot put the whole part inside it.
            foreach (var part in b.Parts)
                Assert.True(block.Lot.Contains(part.Min.X, part.Min.Z) && block.Lot.Contains(part.Max.X, part.Max.Z),
                    $"building {b.Index} part outside its lot");
            foreach (var road in city.Roads)
                Assert.False(b.Footprint.Overlaps(road.Area), $"building {b.Index} overlaps road {road.Index}");
            foreach (var s in city.Sidewalks)
                Assert.False(b.Footprint.Overlaps(s.Area), $"building {b.Index} overlaps a sidewalk");
            // The first part is the body and starts at height 0; the building's height is the top
            // of its highest part, whichever that is.
            Assert.Equal(0f, b.Parts[0].Min.Y, 3);
            Assert.Equal(b.Height, b.Parts.Max(p => p.Max.Y), 3);
            // Style is an index, so the highest one allowed is BuildingStyles - 1.
            Assert.InRange(b.Style, 0, city.Options.BuildingStyles - 1);
        }
        for (int i = 0; i < city.Buildings.Count; i++)
            for (int j = i + 1; j < city.Buildings.Count; j++)
                Assert.False(city.Buildings[i].Footprint.Overlaps(city.Buildings[j].Footprint), $"buildings {i} and {j} overlap");
    }

    [Theory]
    [MemberData(nameof(CityCases.Names), MemberType = typeof(CityCases))]
    public void Building_heights_vary_within_the_allowed_range(string name)
    {
        var city = CityCases.City(name);
        var o = city.Options;
        // The lowest value measures bodies only, so a roof box cannot hide one that is too short;
        // the highest value includes whatever stands on the roof.
        float lowest = city.Buildings.Min(b => b.Parts[0].Size.Y);
        float highest = city.Buildings.Max(b => b.Height);
        Assert.True(lowest >= o.MinBuildingHeight - 0.01f, $"lowest body {lowest}");
        // The storeys (body and any setback tier) stay within the range; a roof box may stand above.
        foreach (var b in city.Buildings)
        {
            // With a setback the part at index 1 is the upper tier and its top counts; without one
            // the body at index 0 is the top storey and any later part is a roof box, which is
            // exempt from the limit.
            bool tier = b.Roof is RoofKind.Setback or RoofKind.SetbackAndRoofBox;
            Assert.True(b.Parts[tier ? 1 : 0].Max.Y <= o.MaxBuildingHeight + 0.01f, $"building {b.Index} too tall");
        }
        Assert.True(highest - lowest > 20f, $"heights only span {lowest}..{highest}");
        // Enough different heights and styles must occur that one tall outlier cannot pass for
        // variety.
        Assert.True(city.Buildings.Select(b => b.Height).Distinct().Count() > 5);
        Assert.True(city.Buildings.Select(b => b.Style).Distinct().Count() > 3);
    }

    [Theory]
    [MemberData(nameof(CityCases.Names), MemberType = typeof(CityCases))]
    public void The_park_has_grass_paths_trees_benches_and_no_buildings(string name)
    {
        var city = CityCases.City(name);
        var park = Assert.Single(city.Parks);
        var block = city.Blocks[park.BlockIndex];
        Assert.Equal(BlockUse.Park, block.Use);
        Assert.DoesNotContain(city.Buildings, b => b.BlockIndex == park.BlockIndex);
        // The grass fills the whole lot, so paths and fountain lie on top of it and do not reduce
        // its area.
        Assert.Equal(block.Lot, park.Grass);
        Assert.NotEmpty(park.Paths);
        Assert.True(park.HasFountain);

        var group = city.PropGroups[park.PropGroupIndex];
        var props = group.Props.Select(i => city.Props[i]).ToList();
        Assert.Contains(props, p => p.Kind == PropKind.Tree);
        Assert.Contains(props, p => p.Kind == PropKind.Bench);
        // The round fountain is tested as its bounding square, which is stricter at the corners: a
        // radius of 3 m gives a 6 x 6 m square.
        var fountain = Rect2.FromCenter(park.FountainCenter.X, park.FountainCenter.Z, park.FountainRadius * 2f, park.FountainRadius * 2f);
        foreach (var p in props)
        {
            Assert.True(park.Grass.Contains(p.Footprint.MinX, p.Footprint.MinZ) && park.Grass.Contains(p.Footprint.MaxX, p.Footprint.MaxZ));
            Assert.False(p.Footprint.Overlaps(fountain), $"prop {p.Index} in the fountain");
            // Only trees must keep off the paths; benches and other props may touch them.
            if (p.Kind == PropKind.Tree)
                Assert.DoesNotContain(park.Paths, path => path.Overlaps(p.Footprint));
        }
    }

    [Theory]
    [MemberData(nameof(CityCases.Names), MemberType = typeof(CityCases))]
    public void Street_props_stand_on_their_sidewalk_off_the_road_and_apart(string name)
    {
        var city = CityCases.City(name);
        Assert.NotEmpty(city.Props);
        // Each prop kind must occur in each option set, so a new PropKind value fails here until
        // the generator places it.
        foreach (var kind in Enum.GetValues<PropKind>())
            Assert.Contains(city.Props, p => p.Kind == kind);

        foreach (var p in city.Props)
        {
            foreach (var road in city.Roads)
                Assert.False(p.Footprint.Overlaps(road.Area), $"{p.Kind} {p.Index} stands on road {road.Index}");
            // Exact comparison: props take the curb height itself, not a sum that could be
            // rounded.
            Assert.Equal(city.Options.CurbHeight, p.Position.Y);
            var group = city.PropGroups[p.GroupIndex];
            // The link must hold both ways: the prop names its group and the group lists the prop.
            // With the total of all group lists checked below, no prop can be listed twice.
            Assert.Contains(p.Index, group.Props);
            // The 1 mm tolerance absorbs float rounding for props placed right at the edge of the
            // area.
            Assert.True(group.Area.Contains(p.Footprint.MinX, p.Footprint.MinZ, 0.001f) && group.Area.Contains(p.Footprint.MaxX, p.Footprint.MaxZ, 0.001f),
                $"{p.Kind} {p.Index} outside its group's area");
            // The trigger must reach more than 1 m above the prop's base, not just cover it on the
            // ground.
            Assert.True(group.Trigger.Footprint.Contains(p.Position) && group.Trigger.Max.Y > p.Position.Y + 1f);
            Assert.DoesNotContain(city.Buildings, b => b.Footprint.Overlaps(p.Footprint));
            if (group.Side != BlockSide.Whole)
            {
                // The sidewalks of the blocks come first in the list, four per block in BlockSide
                // order: block 3, side 2 is at 3 x 4 + 2 = 14. Groups with side Whole have no
                // strip and are skipped.
                var strip = city.Sidewalks[group.BlockIndex * 4 + (int)group.Side];
                Assert.Equal(group.Side, strip.Side);
                Assert.Equal(group.BlockIndex, strip.BlockIndex);
            }
        }
        for (int i = 0; i < city.Props.Count; i++)
            for (int j = i + 1; j < city.Props.Count; j++)
                Assert.False(city.Props[i].Footprint.Overlaps(city.Props[j].Footprint), $"props {i} and {j} overlap");

        // Every prop belongs to exactly one group.
        Assert.Equal(city.Props.Count, city.PropGroups.Sum(g => g.Props.Count));
        // One group per block side plus one per park, empty ones included: 36 blocks and one park
        // give 145.
        Assert.Equal(city.Blocks.Count * 4 + city.Parks.Count, city.PropGroups.Count);
    }

    [Theory]
    [MemberData(nameof(CityCases.Names), MemberType = typeof(CityCases))]
    public void Roads_sidewalks_and_lots_tile_without_overlaps(string name)
    {
        var city = CityCases.City(name);
        // No overlap and an equal total area together prove full cover; either check alone would
        // miss gaps or double cover. The area may differ by one part in 10,000 because many floats
        // are summed.
        var pieces = city.Roads.Select(r => r.Area).Concat(city.Sidewalks.Select(s => s.Area))
            .Concat(city.Blocks.Select(b => b.Lot)).ToList();
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
                Assert.False(pieces[i].Overlaps(pieces[j]), $"{pieces[i]} overlaps {pieces[j]}");
        // Together they cover the city exactly.
        Assert.Equal(city.Bounds.Area, pieces.Sum(p => p.Area), city.Bounds.Area * 1e-4f);
    }

    [Theory]
    [MemberData(nameof(CityCases.Names), MemberType = typeof(CityCases))]
    public void Markings_and_crossings_lie_on_their_street(string name)
    {
        var city = CityCases.City(name);
        foreach (var m in city.Markings)
        {
            var road = city.Roads[m.RoadIndex];
            Assert.Equal(RoadPieceKind.Street, road.Kind);
            Assert.True(road.Area.Contains(m.Area.MinX, m.Area.MinZ) && road.Area.Contains(m.Area.MaxX, m.Area.MaxZ), $"{m.Kind} off its road");
            // Above 0 so a marking does not share the road's plane, and under 5 cm so it still
            // lies practically flat.
            Assert.True(m.Height > 0f && m.Height < 0.05f);
        }
        // Lane dividers separate lanes of the same direction, so with one lane each way none are
        // required.
        foreach (var kind in Enum.GetValues<MarkingKind>())
            if (kind != MarkingKind.LaneDivider || city.Options.LanesPerDirection > 1)
                Assert.Contains(city.Markings, m => m.Kind == kind);

        int streets = city.Roads.Count(r => r.Kind == RoadPieceKind.Street);
        // Each street piece has two crossings.
        Assert.Equal(streets * 2, city.Crossings.Count);
        foreach (var c in city.Crossings)
        {
            var road = city.Roads[c.RoadIndex];
            // The overlap check below widens the crossing by 1 m, so a small gap to the
            // intersection is accepted.
            var cross = city.Roads[c.IntersectionIndex];
            Assert.Equal(RoadPieceKind.Intersection, cross.Kind);
            Assert.True(road.Area.Contains(c.Area.MinX, c.Area.MinZ) && road.Area.Contains(c.Area.MaxX, c.Area.MaxZ));
            // Next to its intersection, curb to curb.
            Assert.True(c.Area.Expand(1f).Overlaps(cross.Area));
            // The width is taken at right angles to the street: a street along X is crossed in Z.
            // It must equal the full street width, so the crossing reaches both curbs.
            float across = road.Axis == StreetAxis.AlongX ? c.Area.SizeZ : c.Area.SizeX;
            Assert.Equal(city.Options.StreetWidth, across, 3);
            Assert.True(c.Stripes.Count >= 5);
            // Stripes are indices into the city's markings, so this also catches indices that
            // point at another kind of marking.
            Assert.All(c.Stripes, s => Assert.Equal(MarkingKind.ZebraStripe, city.Markings[s].Kind));
        }
    }

    [Fact]
    public void Walkable_surfaces_cover_roads_sidewalks_and_park_and_obstacles_cover_buildings_and_props()
    {
        var city = CityGenerator.Generate(new CityOptions { Seed = 21 });
        var kinds = city.WalkableSurfaces.Select(s => s.Kind).ToHashSet();
        foreach (var k in new[] { SurfaceKind.Road, SurfaceKind.Intersection, SurfaceKind.Crossing, SurfaceKind.Sidewalk, SurfaceKind.Lot, SurfaceKind.Park, SurfaceKind.ParkPath, SurfaceKind.Plaza, SurfaceKind.Ground })
            Assert.Contains(k, kinds);
        Assert.All(city.WalkableSurfaces.Where(s => s.Kind == SurfaceKind.Sidewalk), s => Assert.Equal(city.Options.CurbHeight, s.Height));
        Assert.All(city.WalkableSurfaces.Where(s => s.Kind == SurfaceKind.Road), s => Assert.Equal(0f, s.Height));
        // Each building, prop and fountain gives exactly one obstacle, however many parts a
        // building has.
        Assert.Equal(city.Buildings.Count, city.Obstacles.Count(o => o.Kind == ObstacleKind.Building));
        Assert.Equal(city.Props.Count, city.Obstacles.Count(o => o.Kind == ObstacleKind.Prop));
        Assert.Single(city.Obstacles, o => o.Kind == ObstacleKind.Fountain);

        // Surface heights: sidewalk and lots raised, roads at 0.
        var walk = city.Paths.First(p => p.Kind == PathKind.Pedestrian).Nodes[0];
        Assert.Equal(city.Options.CurbHeight, city.SurfaceHeightAt(walk.X, walk.Z));
        var lane = city.Paths.First(p => p.Kind == PathKind.ForwardLane).Nodes[0];
        Assert.Equal(0f, city.SurfaceHeightAt(lane.X, lane.Z));
        // Half a metre inside the western bound the ground is already raised, so the outermost
        // strip of the city is not road.
        Assert.Equal(city.Options.CurbHeight, city.SurfaceHeightAt(city.Bounds.MinX + 0.5f, 0f));
    }
}
