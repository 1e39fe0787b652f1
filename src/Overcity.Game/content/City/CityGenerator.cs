/*
 * Runs the generation steps in a fixed order over one CityLayout, each step appending to its lists
 * and reading what earlier steps left there. This part also decides what each block is used for,
 * where the player starts and which places are listed as points of interest. All random choices
 * come from one generator seeded from the options, so an added, removed or moved draw changes
 * everything generated after it. Blocks are referred to by index, row by row along x.
 */
using System.Numerics;

namespace Overcity.Game.Content;

/// <summary>
/// Builds a <see cref="CityLayout"/> from options alone: the same options always give the same city.
/// Blocks sit on a regular grid with streets between them and around the outside, so every block can be
/// driven and walked round as a loop.
/// </summary>
public static partial class CityGenerator
{
    public static CityLayout Generate(CityOptions options)
    {
        // Missing options fall back to the defaults, and only the sanitised copy is used from here
        // on, including by the grid.
        var o = (options ?? new CityOptions()).Sanitised();
        var grid = new CityGrid(o);
        var rng = new CityRandom(o.Seed);
        var city = new CityLayout
        {
            Options = o,
            LaneWidth = grid.LaneWidth,
            Bounds = grid.Bounds,
            Ground = grid.Bounds.Expand(o.OuterMargin),
        };

        // Order matters: block uses must be set before parks and the yard are built, sidewalks
        // must exist before street props look them up, and the spawn point needs the parks.
        BuildBlocks(city, grid);
        ChooseBlockUses(city, grid, rng, out int spawnBlock);
        BuildRoads(city, grid);
        BuildSidewalks(city, grid);
        BuildBuildings(city, grid, rng);
        BuildParks(city, grid, rng);
        BuildPracticeYard(city, grid, spawnBlock);
        BuildStreetProps(city, grid, rng);
        BuildPaths(city, grid);
        PlaceSpawn(city, grid, spawnBlock);
        BuildPointsOfInterest(city);
        BuildWalkableSurfaces(city, grid);
        BuildObstacles(city);
        return city;
    }

    private static void BuildBlocks(CityLayout city, CityGrid grid)
    {
        for (int gz = 0; gz < grid.Nz; gz++)
            for (int gx = 0; gx < grid.Nx; gx++)
            {
                var area = grid.BlockArea(gx, gz);
                // Index comes out as gz * Nx + gx, which ChooseBlockUses relies on. Each block
                // starts as Buildings, the only use that may later turn into an extra park.
                city.Blocks.Add(new CityBlock
                {
                    Index = city.Blocks.Count,
                    GridX = gx,
                    GridZ = gz,
                    Use = BlockUse.Buildings,
                    Area = area,
                    Lot = area.Inset(grid.O.SidewalkWidth),
                });
            }
    }

    /// <summary>
    /// The spawn block is one of the central blocks; the park and the practice yard are its neighbours so the
    /// player starts with both in sight. Further parks go anywhere else.
    /// </summary>
    private static void ChooseBlockUses(CityLayout city, CityGrid grid, CityRandom rng, out int spawnBlock)
    {
        int cx0 = (grid.Nx - 1) / 2, cz0 = (grid.Nz - 1) / 2;
        // An even count has two middle blocks and one is drawn: for 4 the result is 1 or 2, for 3
        // it is 1.
        int sx = cx0 + rng.Range(0, grid.Nx % 2 == 0 ? 2 : 1);
        int sz = cz0 + rng.Range(0, grid.Nz % 2 == 0 ? 2 : 1);
        spawnBlock = sz * grid.Nx + sx;

        // The edge checks stop an index from running on into the next row. Two different entries
        // are drawn below, so at least two neighbours are needed; a 2 by 2 grid gives exactly two.
        var neighbours = new List<int>(4);
        if (sx + 1 < grid.Nx) neighbours.Add(spawnBlock + 1);
        if (sx - 1 >= 0) neighbours.Add(spawnBlock - 1);
        if (sz + 1 < grid.Nz) neighbours.Add(spawnBlock + grid.Nx);
        if (sz - 1 >= 0) neighbours.Add(spawnBlock - grid.Nx);

        int park = neighbours[rng.Range(0, neighbours.Count)];
        // Removed so that the yard cannot land on the park.
        neighbours.Remove(park);
        int yard = neighbours[rng.Range(0, neighbours.Count)];
        city.Blocks[park].Use = BlockUse.Park;
        city.Blocks[yard].Use = BlockUse.PracticeYard;

        // Counting starts at 1 because one park is already placed. The guard ends the search after
        // 1000 draws when no free block turns up, so there may be fewer parks than asked for.
        for (int extra = 1, guard = 0; extra < grid.O.ParkCount && guard < 1000; guard++)
        {
            int b = rng.Range(0, city.Blocks.Count);
            if (b == spawnBlock || city.Blocks[b].Use != BlockUse.Buildings) continue;
            city.Blocks[b].Use = BlockUse.Park;
            extra++;
        }
    }

    private static void PlaceSpawn(CityLayout city, CityGrid grid, int spawnBlock)
    {
        // Middle of the spawn block's sidewalk on the side facing the park, walking along it.
        var block = city.Blocks[spawnBlock];
        // Parks are built in block order, so this is the park with the lowest block index. If it
        // lies diagonally, the x difference decides the side.
        var park = city.Parks.Count > 0 ? city.Blocks[city.Parks[0].BlockIndex] : block;
        int dx = park.GridX - block.GridX, dz = park.GridZ - block.GridZ;
        float inset = grid.PedestrianInset;
        var a = block.Area;
        float y = grid.O.CurbHeight;
        Vector3 pos, dir;
        // Each direction goes clockwise, on the same inset line and in the same sense as the
        // block's pedestrian loop.
        if (dx > 0) { pos = new Vector3(a.MaxX - inset, y, a.CenterZ); dir = -Vector3.UnitZ; }
        else if (dx < 0) { pos = new Vector3(a.MinX + inset, y, a.CenterZ); dir = Vector3.UnitZ; }
        else if (dz > 0) { pos = new Vector3(a.CenterX, y, a.MaxZ - inset); dir = Vector3.UnitX; }
        else { pos = new Vector3(a.CenterX, y, a.MinZ + inset); dir = -Vector3.UnitX; }
        city.SpawnPoint = pos;
        city.SpawnYaw = YawOf(dir);
    }

    private static void BuildPointsOfInterest(CityLayout city)
    {
        var pois = city.PointsOfInterest;
        pois.Add(new PointOfInterest { Name = "Spawn", Position = city.SpawnPoint });
        pois.Add(new PointOfInterest { Name = "Central Crossroads", Position = Vector3.Zero });
        for (int i = 0; i < city.Parks.Count; i++)
        {
            var park = city.Parks[i];
            // The first park has no number and the next is "Park 2"; a fountain takes its park's
            // number, so "Fountain 2" may exist without a "Fountain".
            string suffix = i == 0 ? "" : " " + (i + 1);
            pois.Add(new PointOfInterest { Name = "Park" + suffix, Position = park.Grass.Center3(city.Options.CurbHeight) });
            if (park.HasFountain) pois.Add(new PointOfInterest { Name = "Fountain" + suffix, Position = park.FountainCenter });
        }
        if (city.PracticeYard != null)
            pois.Add(new PointOfInterest { Name = "Practice Yard", Position = city.PracticeYard.ShooterSpot });

        Building tallest = null;
        // The strict comparison keeps the earliest building when heights are equal.
        foreach (var b in city.Buildings) if (tallest == null || b.Height > tallest.Height) tallest = b;
        if (tallest != null)
            pois.Add(new PointOfInterest { Name = "Tallest Building", Position = tallest.Footprint.Center3(city.Options.CurbHeight) });

        var bounds = city.Bounds;
        float y = city.Options.CurbHeight, s = city.Options.SidewalkWidth * 0.5f;
        pois.Add(new PointOfInterest { Name = "North-West Corner", Position = new Vector3(bounds.MinX + s, y, bounds.MaxZ - s) });
        pois.Add(new PointOfInterest { Name = "South-East Corner", Position = new Vector3(bounds.MaxX - s, y, bounds.MinZ + s) });
    }

    /// <summary>Yaw in degrees whose forward (sin, 0, cos) is <paramref name="direction"/>.</summary>
    internal static float YawOf(Vector3 direction)
    {
        // X goes first because yaw 0 faces +z: a direction of (-1, 0, 0) gives -90, then 270. The
        // final remainder turns a value that rounds up to 360 back into 0.
        float yaw = MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
        if (yaw < 0f) yaw += 360f;
        return MathF.Round(yaw, 3) % 360f;
    }
}
