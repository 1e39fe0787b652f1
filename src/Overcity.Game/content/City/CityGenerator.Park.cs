/*
 * Fills the park blocks with paths, an optional fountain, trees and benches, and sets out the
 * practice yard. Both methods depend on the block uses having been chosen already, and on the
 * block's Lot, the area inside its sidewalk. Park trees and benches go through the same NewGroup,
 * AddProp and FinishGroup sequence as street props, so they share the city-wide prop list and its
 * indices. The yard takes no random draws: its direction follows from where it lies relative to
 * the spawn block.
 */
using System.Numerics;

namespace Overcity.Game.Content;

public static partial class CityGenerator
{
    private const float ParkPathWidth = 3f;
    private const float ParkPathHeight = 0.02f; // paths lie just above the grass

    private static void BuildParks(CityLayout city, CityGrid grid, CityRandom rng)
    {
        float y = grid.O.CurbHeight;
        foreach (var block in city.Blocks)
        {
            if (block.Use != BlockUse.Park) continue;
            var lot = block.Lot;
            var park = new ParkArea { BlockIndex = block.Index, Grass = lot };
            float cx = lot.CenterX, cz = lot.CenterZ, hw = ParkPathWidth * 0.5f;

            // A cross of paths meeting in the middle, split so no two paths overlap.
            park.Paths.Add(new Rect2(lot.MinX, cz - hw, lot.MaxX, cz + hw));
            park.Paths.Add(new Rect2(cx - hw, lot.MinZ, cx + hw, cz - hw));
            park.Paths.Add(new Rect2(cx - hw, cz + hw, cx + hw, lot.MaxZ));

            // On a lot of 20 by 20 the radius is 2; it grows by a tenth of the shorter side and
            // stops at 4, reached at 40.
            park.HasFountain = lot.SizeX >= 20f && lot.SizeZ >= 20f;
            if (park.HasFountain)
            {
                park.FountainRadius = Math.Min(4f, Math.Min(lot.SizeX, lot.SizeZ) * 0.1f);
                park.FountainHeight = 0.8f;
                park.FountainCenter = new Vector3(cx, y, cz);
            }

            // The group must exist before any prop is added, since AddProp copies its index into
            // each prop.
            var group = NewGroup(city, "Park " + block.Index, block.Index, BlockSide.Whole, lot);
            park.PropGroupIndex = group.Index;

            // Trees on a jittered grid over the grass, kept off the paths and away from the fountain.
            float step = 7f;
            for (float z = lot.MinZ + 3f; z <= lot.MaxZ - 3f; z += step)
                for (float x = lot.MinX + 3f; x <= lot.MaxX - 3f; x += step)
                {
                    float tx = x + rng.Range(-1.5f, 1.5f), tz = z + rng.Range(-1.5f, 1.5f);
                    // Each tree keeps 3.5 from both path centre lines, so at least about 4.95 from
                    // the middle, which also clears the largest fountain radius of 4.
                    if (MathF.Abs(tx - cx) < hw + 2f || MathF.Abs(tz - cz) < hw + 2f) continue;
                    // The chance is drawn only for spots inside the lot, so changing these tests
                    // shifts the random sequence for everything generated later.
                    if (!lot.Inset(1.5f).Contains(tx, tz) || rng.Chance(0.25f)) continue;
                    AddProp(city, group, PropKind.Tree, new Vector3(tx, y, tz), rng.Range(0f, 360f));
                }

            // Benches along both sides of each path arm, facing the path.
            float armStart = park.HasFountain ? park.FountainRadius + 3f : 3f;
            for (int arm = 0; arm < 4; arm++)
            {
                var along = arm switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
                var across = new Vector3(along.Z, 0f, -along.X);
                // Arms 0 and 1 run along x, 2 and 3 along z. When reach is below armStart the arm
                // gets no benches.
                float reach = (arm < 2 ? lot.SizeX : lot.SizeZ) * 0.5f - 3f;
                for (float d = armStart; d <= reach; d += 8f)
                    for (int sideSign = -1; sideSign <= 1; sideSign += 2)
                    {
                        if (rng.Chance(0.3f)) continue;
                        // A bench is 0.6 deep, so with its centre 0.6 beyond the path edge it
                        // leaves 0.3 free beside the path.
                        var pos = new Vector3(cx, y, cz) + along * d + across * (sideSign * (hw + 0.6f));
                        AddProp(city, group, PropKind.Bench, pos, YawOf(-across * sideSign));
                    }
            }

            FinishGroup(city, group);
            city.Parks.Add(park);
        }
    }

    private static void BuildPracticeYard(CityLayout city, CityGrid grid, int spawnBlock)
    {
        CityBlock yardBlock = null;
        foreach (var b in city.Blocks) if (b.Use == BlockUse.PracticeYard) { yardBlock = b; break; }
        if (yardBlock == null) return;

        // The shooter stands at the edge nearest the spawn block and shoots away from it.
        var spawn = city.Blocks[spawnBlock];
        var away = new Vector3(yardBlock.GridX - spawn.GridX, 0f, yardBlock.GridZ - spawn.GridZ);
        // Normalizing a zero vector would give NaN, so a direction is chosen first.
        if (away == Vector3.Zero) away = Vector3.UnitZ;
        away = Vector3.Normalize(away);
        var lot = yardBlock.Lot;
        float y = grid.O.CurbHeight;
        var centre = lot.Center3(y);
        // Testing X alone works because the yard is picked from the spawn block's direct
        // neighbours, so away lies along one axis.
        float halfDepth = (away.X != 0f ? lot.SizeX : lot.SizeZ) * 0.5f;
        float halfWidth = (away.X != 0f ? lot.SizeZ : lot.SizeX) * 0.5f;
        var across = new Vector3(away.Z, 0f, -away.X);

        var yard = new PracticeYard
        {
            BlockIndex = yardBlock.Index,
            Area = lot,
            Facing = away,
            ShooterSpot = centre - away * (halfDepth - 5f),
        };
        const int targets = 5;
        for (int k = 0; k < targets; k++)
        {
            float u = (k - (targets - 1) * 0.5f) / (targets - 1); // -0.5 .. 0.5
            float depth = halfDepth - 6f - (k % 2) * 6f;           // two staggered rows
            // With halfWidth 20 the five targets stand at -14, -7, 0, 7 and 14 across the yard,
            // the odd ones 6 nearer the shooter.
            yard.TargetSpots.Add(centre + away * depth + across * (u * (halfWidth - 6f) * 2f));
        }
        city.PracticeYard = yard;
    }
}
