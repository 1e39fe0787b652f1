namespace Overcity.Game.Content;

/// <summary>Inputs of <see cref="CityGenerator.Generate"/>. Lengths in metres.</summary>
public sealed class CityOptions
{
    public int Seed = 1;

    /// <summary>Blocks along x and z; streets run between them and around the outside.</summary>
    public int BlocksX = 6;
    public int BlocksZ = 6;

    /// <summary>Side of one block from curb to curb (sidewalk included).</summary>
    public float BlockSize = 48f;

    /// <summary>Width of a street from curb to curb.</summary>
    public float StreetWidth = 14f;

    /// <summary>Lanes in each direction (1 or 2); lanes share the street width evenly.</summary>
    public int LanesPerDirection = 2;

    public float SidewalkWidth = 3f;
    public float CurbHeight = 0.15f;

    public float MinBuildingHeight = 8f;
    public float MaxBuildingHeight = 60f;

    /// <summary>Number of facade palettes/window patterns a building's style index ranges over.</summary>
    public int BuildingStyles = 8;

    /// <summary>Target spacing of pedestrian nodes (kept within about 8 to 12 m).</summary>
    public float PedestrianNodeSpacing = 10f;

    /// <summary>Greatest spacing of lane nodes along a straight.</summary>
    public float LaneNodeSpacing = 12f;

    /// <summary>Right turns (forward loops): the lane's last node this far before the crossing of the lane lines, and its first after it.</summary>
    public float RightTurnRadius = 5f;

    /// <summary>How far a prop group's trigger volume reaches beyond its props.</summary>
    public float PropGroupTriggerMargin = 20f;
    public float PropGroupTriggerHeight = 12f;

    /// <summary>Number of park blocks (at least one is always made when the grid has room).</summary>
    public int ParkCount = 1;

    /// <summary>Width of the open ground around the outer street's sidewalk.</summary>
    public float OuterMargin = 30f;

    internal CityOptions Sanitised()
    {
        var o = (CityOptions)MemberwiseClone();
        o.BlocksX = Math.Clamp(o.BlocksX, 2, 64);
        o.BlocksZ = Math.Clamp(o.BlocksZ, 2, 64);
        o.BlockSize = Finite(o.BlockSize, 48f, 24f, 200f);
        o.StreetWidth = Finite(o.StreetWidth, 14f, 6f, 40f);
        o.LanesPerDirection = Math.Clamp(o.LanesPerDirection, 1, 2);
        o.SidewalkWidth = Finite(o.SidewalkWidth, 3f, 1.5f, 8f);
        o.CurbHeight = Finite(o.CurbHeight, 0.15f, 0f, 0.5f);
        o.MinBuildingHeight = Finite(o.MinBuildingHeight, 8f, 3f, 300f);
        o.MaxBuildingHeight = Finite(o.MaxBuildingHeight, 60f, o.MinBuildingHeight, 500f);
        o.BuildingStyles = Math.Clamp(o.BuildingStyles, 1, 64);
        o.PedestrianNodeSpacing = Finite(o.PedestrianNodeSpacing, 10f, 4f, 30f);
        o.LaneNodeSpacing = Finite(o.LaneNodeSpacing, 12f, 4f, 30f);
        o.RightTurnRadius = Finite(o.RightTurnRadius, 5f, 1f, 20f);
        o.PropGroupTriggerMargin = Finite(o.PropGroupTriggerMargin, 20f, 0f, 200f);
        o.PropGroupTriggerHeight = Finite(o.PropGroupTriggerHeight, 12f, 2f, 100f);
        o.ParkCount = Math.Clamp(o.ParkCount, 1, o.BlocksX * o.BlocksZ - 2);
        o.OuterMargin = Finite(o.OuterMargin, 30f, 0f, 1000f);
        return o;
    }

    private static float Finite(float value, float fallback, float min, float max) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
}
