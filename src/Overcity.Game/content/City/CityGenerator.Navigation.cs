/*
 * Flattens the finished layout into two lists: areas to stand on, each with a height, and obstacle
 * boxes with a base and a top. Both methods read lists that earlier steps filled, so Generate
 * calls them last; a prop or park added afterwards would appear in neither list. Walkable areas
 * may overlap, such as a crossing on its street or a path on its grass, and there the upper one
 * has the larger Height.
 */
namespace Overcity.Game.Content;

public static partial class CityGenerator
{
    private static void BuildWalkableSurfaces(CityLayout city, CityGrid grid)
    {
        var list = city.WalkableSurfaces;
        float curb = grid.O.CurbHeight;
        foreach (var road in city.Roads)
            list.Add(new WalkableSurface
            {
                Kind = road.Kind == RoadPieceKind.Intersection ? SurfaceKind.Intersection : SurfaceKind.Road,
                Area = road.Area,
                Height = 0f,
            });
        foreach (var crossing in city.Crossings)
            list.Add(new WalkableSurface { Kind = SurfaceKind.Crossing, Area = crossing.Area, Height = MarkingHeight });
        foreach (var sidewalk in city.Sidewalks)
            list.Add(new WalkableSurface { Kind = SurfaceKind.Sidewalk, Area = sidewalk.Area, Height = sidewalk.Height });

        foreach (var block in city.Blocks)
        {
            // Park blocks have no case here because the loop over city.Parks adds their grass and
            // paths.
            switch (block.Use)
            {
                case BlockUse.Buildings:
                    list.Add(new WalkableSurface { Kind = SurfaceKind.Lot, Area = block.Lot, Height = curb });
                    break;
                case BlockUse.PracticeYard:
                    list.Add(new WalkableSurface { Kind = SurfaceKind.Plaza, Area = block.Lot, Height = curb });
                    break;
            }
        }
        foreach (var park in city.Parks)
        {
            list.Add(new WalkableSurface { Kind = SurfaceKind.Park, Area = park.Grass, Height = curb });
            foreach (var path in park.Paths)
                list.Add(new WalkableSurface { Kind = SurfaceKind.ParkPath, Area = path, Height = curb + ParkPathHeight });
        }

        // Open ground round the outer sidewalk.
        var b = city.Bounds;
        var g = city.Ground;
        // One comparison is enough because Ground is Bounds expanded by a single margin. A margin
        // of zero leaves no open ground, so no empty strips are added.
        if (g.MinX < b.MinX)
        {
            // The north and south strips run the full width and take the corners; the west and
            // east strips then span only the z range of the bounds, so the four never overlap.
            list.Add(new WalkableSurface { Kind = SurfaceKind.Ground, Area = new Rect2(g.MinX, b.MaxZ, g.MaxX, g.MaxZ) });
            list.Add(new WalkableSurface { Kind = SurfaceKind.Ground, Area = new Rect2(g.MinX, g.MinZ, g.MaxX, b.MinZ) });
            list.Add(new WalkableSurface { Kind = SurfaceKind.Ground, Area = new Rect2(g.MinX, b.MinZ, b.MinX, b.MaxZ) });
            list.Add(new WalkableSurface { Kind = SurfaceKind.Ground, Area = new Rect2(b.MaxX, b.MinZ, g.MaxX, b.MaxZ) });
        }
    }

    private static void BuildObstacles(CityLayout city)
    {
        float curb = city.Options.CurbHeight;
        foreach (var building in city.Buildings)
            city.Obstacles.Add(new Obstacle
            {
                Kind = ObstacleKind.Building,
                Area = building.Footprint,
                BaseHeight = 0f,
                TopHeight = building.Height,
                SourceIndex = building.Index,
            });
        foreach (var prop in city.Props)
            city.Obstacles.Add(new Obstacle
            {
                Kind = ObstacleKind.Prop,
                Area = prop.Footprint,
                BaseHeight = prop.Position.Y,
                TopHeight = prop.Position.Y + prop.Height,
                SourceIndex = prop.Index,
            });
        // The box is the square round the basin: a radius of 3 gives 6 by 6. SourceIndex is -1
        // because a fountain has no list of its own to point into.
        foreach (var park in city.Parks)
            if (park.HasFountain)
                city.Obstacles.Add(new Obstacle
                {
                    Kind = ObstacleKind.Fountain,
                    Area = Rect2.FromCenter(park.FountainCenter.X, park.FountainCenter.Z, park.FountainRadius * 2f, park.FountainRadius * 2f),
                    BaseHeight = curb,
                    TopHeight = curb + park.FountainHeight,
                    SourceIndex = -1,
                });
    }
}
