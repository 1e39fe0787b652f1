/*
 * Fills the lots of building blocks: each lot is cut into a grid of up to 3 by 3 cells, and most
 * cells get a building made of a main body, perhaps a narrower tier and perhaps a roof box.
 * Heights grow towards the world origin. Every choice draws from the one random sequence in turn,
 * so adding, dropping or reordering a draw changes all the buildings after it.
 */
using System.Numerics;

namespace Overcity.Game.Content;

public static partial class CityGenerator
{
    private const float StoreyHeight = 3.2f;
    private const float MinCell = 10f;

    private static void BuildBuildings(CityLayout city, CityGrid grid, CityRandom rng)
    {
        // Half the diagonal of the grid. Lots are measured from the world origin against it: with
        // bounds of 300 by 400 this is 250, and a lot 125 m out gets centrality 0.5.
        float maxDistance = new Vector2(grid.Bounds.SizeX, grid.Bounds.SizeZ).Length() * 0.5f;
        foreach (var block in city.Blocks)
        {
            if (block.Use != BlockUse.Buildings) continue;
            var lot = block.Lot;

            // Taller towards the middle of the city.
            float centrality = 1f - Math.Clamp(new Vector2(lot.CenterX, lot.CenterZ).Length() / maxDistance, 0f, 1f);
            var xs = SplitRange(rng, lot.MinX, lot.MaxX);
            var zs = SplitRange(rng, lot.MinZ, lot.MaxZ);
            int before = city.Buildings.Count;
            for (int iz = 0; iz + 1 < zs.Count; iz++)
                for (int ix = 0; ix + 1 < xs.Count; ix++)
                {
                    // The lists hold edges, one more than there are cells, so this is true only
                    // for the middle cell of a 3x3 split.
                    bool inner = ix > 0 && ix + 2 < xs.Count && iz > 0 && iz + 2 < zs.Count;
                    // Now and then a cell stays open as a yard; inner cells of a 3x3 block more often.
                    if (rng.Chance(inner ? 0.35f : 0.06f)) continue;
                    var cell = new Rect2(xs[ix], zs[iz], xs[ix + 1], zs[iz + 1]);
                    AddBuilding(city, grid, rng, block, cell, centrality);
                }
            // If chance left every cell open, one building takes the whole lot, so no building
            // block stays empty.
            if (city.Buildings.Count == before)
                AddBuilding(city, grid, rng, block, lot, centrality);
        }
    }

    /// <summary>Cut [min, max] into 1 to 3 parts of at least <see cref="MinCell"/> each, with jittered cuts.</summary>
    private static List<float> SplitRange(CityRandom rng, float min, float max)
    {
        float length = max - min;
        // A 25 m side allows 2 parts; under 20 m it stays whole.
        int most = Math.Max(1, Math.Min(3, (int)(length / MinCell)));
        int parts = rng.Range(1, most + 1);
        if (parts == 1 && most > 1 && rng.Chance(0.6f)) parts = 2; // whole-lot towers are the exception
        var cuts = new List<float>(parts + 1) { min };
        float even = length / parts;
        for (int k = 1; k < parts; k++)
        {
            float cut = min + even * k + rng.Range(-0.2f, 0.2f) * even;
            // Leaves room for the parts still to come. For 32 m in 3 parts the first cut must lie
            // between 10 and 12. The inner Max guards against rounding putting high below low,
            // where Clamp would throw.
            float low = cuts[k - 1] + MinCell, high = max - MinCell * (parts - k);
            cuts.Add(Math.Clamp(cut, low, Math.Max(low, high)));
        }
        cuts.Add(max);
        return cuts;
    }

    private static void AddBuilding(CityLayout city, CityGrid grid, CityRandom rng, CityBlock block, Rect2 cell, float centrality)
    {
        var o = grid.O;
        // Gaps between neighbours and a little setback from the sidewalk; never outside the cell.
        var footprint = new Rect2(
            cell.MinX + rng.Range(0.3f, 1.8f), cell.MinZ + rng.Range(0.3f, 1.8f),
            cell.MaxX - rng.Range(0.3f, 1.8f), cell.MaxZ - rng.Range(0.3f, 1.8f));

        // Before the clamp this gives 0 to 0.45 at the city's edge and 0.6 to 1.05 at its middle.
        float t = 0.1f + 0.6f * centrality * centrality + rng.Range(-0.1f, 0.35f);
        if (rng.Chance(0.06f)) t += 0.4f; // an odd tall one anywhere
        float height = o.MinBuildingHeight + (o.MaxBuildingHeight - o.MinBuildingHeight) * Math.Clamp(t, 0f, 1f);
        // Rounds to whole storeys, then clamps again because rounding can pass a limit; the limit
        // wins even if it is no multiple of a storey.
        height = Math.Clamp(MathF.Round(height / StoreyHeight) * StoreyHeight, o.MinBuildingHeight, o.MaxBuildingHeight);

        var building = new Building
        {
            Index = city.Buildings.Count,
            BlockIndex = block.Index,
            Footprint = footprint,
            Style = rng.Range(0, o.BuildingStyles),
            WindowSeed = rng.NextInt(),
            Roof = RoofKind.Flat,
        };

        bool setback = height >= 24f && footprint.SizeX >= 14f && footprint.SizeZ >= 14f && rng.Chance(0.4f);
        // The body is whole storeys too: 25.6 at 0.7 is 17.92, rounded to 19.2, leaving a 6.4 m
        // tier.
        float bodyHeight = setback ? MathF.Round(height * rng.Range(0.65f, 0.8f) / StoreyHeight) * StoreyHeight : height;
        building.Parts.Add(CityBox.OnGround(footprint, 0f, bodyHeight));
        var top = footprint;
        float topY = bodyHeight;
        if (setback)
        {
            top = footprint.Inset(rng.Range(2f, 4f));
            building.Parts.Add(CityBox.OnGround(top, bodyHeight, height - bodyHeight));
            topY = height;
            building.Roof = RoofKind.Setback;
        }

        // The box needs up to 5 m plus a 1 m margin on each side, so 8 m keeps the position ranges
        // below from turning inside out.
        if (top.SizeX >= 8f && top.SizeZ >= 8f && rng.Chance(0.45f))
        {
            float sx = rng.Range(2.5f, 5f), sz = rng.Range(2.5f, 5f);
            float cx = rng.Range(top.MinX + 1f + sx * 0.5f, top.MaxX - 1f - sx * 0.5f);
            float cz = rng.Range(top.MinZ + 1f + sz * 0.5f, top.MaxZ - 1f - sz * 0.5f);
            float h = rng.Range(2.5f, 3.5f);
            building.Parts.Add(CityBox.OnGround(Rect2.FromCenter(cx, cz, sx, sz), topY, h));
            topY += h;
            building.Roof = setback ? RoofKind.SetbackAndRoofBox : RoofKind.RoofBox;
        }

        // Includes the roof box, so it can exceed the configured maximum by up to 3.5 m.
        building.Height = topY;
        city.Buildings.Add(building);
    }
}
