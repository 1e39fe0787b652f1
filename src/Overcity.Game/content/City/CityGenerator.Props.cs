/*
 * Places lamps, trees, hydrants, bins and benches along each side of each block, and holds the
 * prop and group helpers that the park code uses too. A side is divided into evenly spaced slots,
 * kinds are assigned to slots first, and only then are props created, so two props never share a
 * slot. A group is registered by NewGroup, filled by AddProp and closed by FinishGroup. Props and
 * groups refer to each other by list position, so neither list may be reordered or have items
 * removed.
 */
using System.Numerics;

namespace Overcity.Game.Content;

public static partial class CityGenerator
{
    private const float PropSlotPitch = 4f;
    private const float PropCornerClearance = 6f; // keeps the corners free for walkers and crossings

    /// <summary>Footprint along the prop's local x and z, and height.</summary>
    internal static (float Width, float Depth, float Height) PropSize(PropKind kind) => kind switch
    {
        PropKind.Lamp => (0.3f, 0.3f, 6f),
        PropKind.Bench => (1.8f, 0.6f, 0.9f),
        PropKind.Hydrant => (0.35f, 0.35f, 0.8f),
        PropKind.Bin => (0.55f, 0.55f, 1f),
        _ => (0.45f, 0.45f, 6f),
    };

    private static void BuildStreetProps(CityLayout city, CityGrid grid, CityRandom rng)
    {
        foreach (var block in city.Blocks)
            for (int side = 0; side < 4; side++)
                AddSideProps(city, grid, rng, block, (BlockSide)side);
    }

    private static void AddSideProps(CityLayout city, CityGrid grid, CityRandom rng, CityBlock block, BlockSide side)
    {
        var a = block.Area;
        float inset = grid.PropInset, y = grid.O.CurbHeight;
        Vector3 start, along, outward;
        // Start is one corner of the side and along runs clockwise seen from above, so each side
        // begins where the previous one ended. Outward points to the street.
        switch (side)
        {
            case BlockSide.North: start = new Vector3(a.MinX, y, a.MaxZ - inset); along = Vector3.UnitX; outward = Vector3.UnitZ; break;
            case BlockSide.East: start = new Vector3(a.MaxX - inset, y, a.MaxZ); along = -Vector3.UnitZ; outward = Vector3.UnitX; break;
            case BlockSide.South: start = new Vector3(a.MaxX, y, a.MinZ + inset); along = -Vector3.UnitX; outward = -Vector3.UnitZ; break;
            default: start = new Vector3(a.MinX + inset, y, a.MinZ); along = Vector3.UnitZ; outward = -Vector3.UnitX; break;
        }

        // The strip of sidewalk this side's props stand on.
        var sidewalk = city.Sidewalks[block.Index * 4 + (int)side].Area;
        var group = NewGroup(city, "Block " + block.Index + " " + side, block.Index, side, sidewalk);

        // If grid.B is 60, (60 - 12) / 4 + 1 gives 13 slots, the first 6 and the last 54 along the
        // side. Max keeps the array length from going negative.
        int slots = Math.Max(0, (int)((grid.B - 2f * PropCornerClearance) / PropSlotPitch) + 1);
        var kinds = new PropKind?[slots];
        // Lamps take slots 0, 4, 8 and trees 2, 6, 10, so odd slots stay open for the smaller
        // items placed after them.
        for (int k = 0; k < slots; k += 4) kinds[k] = PropKind.Lamp;
        bool trees = block.Use == BlockUse.Park || rng.Chance(0.6f);
        if (trees) for (int k = 2; k < slots; k += 4) kinds[k] = PropKind.Tree;
        if (block.Use != BlockUse.Park && rng.Chance(0.7f)) PutInFreeSlot(rng, kinds, PropKind.Hydrant);
        // The upper bound is exclusive, so this gives one or two bins.
        int bins = rng.Range(1, 3);
        for (int k = 0; k < bins; k++) PutInFreeSlot(rng, kinds, PropKind.Bin);
        if (rng.Chance(0.5f)) PutInFreeSlot(rng, kinds, PropKind.Bench);

        for (int k = 0; k < slots; k++)
        {
            if (kinds[k] is not PropKind kind) continue;
            var pos = start + along * (PropCornerClearance + k * PropSlotPitch);
            float yaw = kind switch
            {
                PropKind.Bench => YawOf(-outward), // back to the traffic
                PropKind.Tree => rng.Range(0f, 360f),
                _ => YawOf(outward),
            };
            AddProp(city, group, kind, pos, yaw);
        }
        FinishGroup(city, group);
    }

    /// <summary>
    /// Probes from a random slot and wraps round: with 8 slots and a start of 6 it tries 6, 7, 0, 1
    /// and so on. If all are taken, nothing is placed.
    /// </summary>
    private static void PutInFreeSlot(CityRandom rng, PropKind?[] kinds, PropKind kind)
    {
        if (kinds.Length == 0) return;
        int first = rng.Range(0, kinds.Length);
        for (int n = 0; n < kinds.Length; n++)
        {
            int k = (first + n) % kinds.Length;
            if (kinds[k] != null) continue;
            kinds[k] = kind;
            return;
        }
    }

    private static PropGroup NewGroup(CityLayout city, string name, int block, BlockSide side, Rect2 area)
    {
        var group = new PropGroup { Index = city.PropGroups.Count, Name = name, BlockIndex = block, Side = side, Area = area };
        city.PropGroups.Add(group);
        return group;
    }

    /// <summary>
    /// The trigger box comes from the group's area and not from its props, so it is set even for a
    /// group that stayed empty.
    /// </summary>
    private static void FinishGroup(CityLayout city, PropGroup group)
    {
        var o = city.Options;
        group.Trigger = CityBox.OnGround(group.Area.Expand(o.PropGroupTriggerMargin), 0f, o.PropGroupTriggerHeight);
    }

    private static void AddProp(CityLayout city, PropGroup group, PropKind kind, Vector3 position, float yaw)
    {
        var (width, depth, height) = PropSize(kind);
        float quarter = yaw / 90f;
        // YawOf rounds to three decimals, so quarter turns are matched with a tolerance. An odd
        // quarter swaps the sides: a bench of 1.8 by 0.6 at yaw 90 covers 0.6 along x and 1.8
        // along z.
        bool square = MathF.Abs(quarter - MathF.Round(quarter)) < 0.001f;
        float sx, sz;
        if (!square) sx = sz = MathF.Sqrt(width * width + depth * depth); // any yaw fits in this
        else if (((int)MathF.Round(quarter) & 1) == 0) { sx = width; sz = depth; }
        else { sx = depth; sz = width; }

        var prop = new StreetProp
        {
            Index = city.Props.Count,
            Kind = kind,
            Position = position,
            Yaw = yaw,
            Footprint = Rect2.FromCenter(position.X, position.Z, sx, sz),
            Height = height,
            GroupIndex = group.Index,
        };
        city.Props.Add(prop);
        group.Props.Add(prop.Index);
    }
}
