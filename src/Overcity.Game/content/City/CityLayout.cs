using System.Numerics;
using System.Text;

namespace Overcity.Game.Content;

/// <summary>
/// The whole city as plain data: y up, x right, z forward, metres, centred on the origin, roads at y = 0 and
/// everything inside the curbs at <see cref="CityOptions.CurbHeight"/>. Built by <see cref="CityGenerator"/>.
/// </summary>
public sealed class CityLayout
{
    /// <summary>The options actually used (out-of-range values already clamped).</summary>
    public CityOptions Options;

    /// <summary>Everything up to the outer sidewalk's edge.</summary>
    public Rect2 Bounds;

    /// <summary>The ground plane under the city, reaching <see cref="CityOptions.OuterMargin"/> beyond <see cref="Bounds"/>.</summary>
    public Rect2 Ground;

    public float LaneWidth;

    /// <summary>Row by row: block (gx, gz) is at index gz * BlocksX + gx.</summary>
    public List<CityBlock> Blocks = new();
    public List<RoadPiece> Roads = new();
    public List<LaneLine> Lanes = new();
    public List<LaneMarking> Markings = new();
    public List<Crossing> Crossings = new();
    /// <summary>Four strips per block in block order (North, East, South, West: index block * 4 + side), then the outer ring.</summary>
    public List<SidewalkPiece> Sidewalks = new();
    public List<Building> Buildings = new();
    public List<StreetProp> Props = new();
    public List<PropGroup> PropGroups = new();
    /// <summary>Per block in block order: its pedestrian, forward-lane and backward-lane loops.</summary>
    public List<WaypointPath> Paths = new();
    public List<ParkArea> Parks = new();
    public PracticeYard PracticeYard;

    public Vector3 SpawnPoint;

    /// <summary>Yaw in degrees the player faces at the spawn point (forward = (sin, 0, cos)).</summary>
    public float SpawnYaw;

    public List<PointOfInterest> PointsOfInterest = new();
    public List<WalkableSurface> WalkableSurfaces = new();
    public List<Obstacle> Obstacles = new();

    /// <summary>The block whose curb-to-curb area holds the point, or null on a road or outside.</summary>
    public CityBlock BlockAt(float x, float z)
    {
        float pitch = Options.BlockSize + Options.StreetWidth;
        int gx = (int)MathF.Floor((x - Bounds.MinX - Options.SidewalkWidth - Options.StreetWidth) / pitch);
        int gz = (int)MathF.Floor((z - Bounds.MinZ - Options.SidewalkWidth - Options.StreetWidth) / pitch);
        if (gx < 0 || gz < 0 || gx >= Options.BlocksX || gz >= Options.BlocksZ) return null;
        var block = Blocks[gz * Options.BlocksX + gx];
        return block.Area.Contains(x, z) ? block : null;
    }

    /// <summary>The road piece under the point, or null.</summary>
    public RoadPiece RoadAt(float x, float z)
    {
        for (int i = 0; i < Roads.Count; i++)
            if (Roads[i].Area.Contains(x, z)) return Roads[i];
        return null;
    }

    /// <summary>Height of the walking surface at a point: the curb height on blocks and sidewalks, else 0.</summary>
    public float SurfaceHeightAt(float x, float z)
    {
        if (BlockAt(x, z) != null) return Options.CurbHeight;
        if (Bounds.Contains(x, z) && !Bounds.Inset(Options.SidewalkWidth).Contains(x, z)) return Options.CurbHeight;
        return 0f;
    }

    public WaypointPath PathFor(int blockIndex, PathKind kind)
    {
        for (int i = 0; i < Paths.Count; i++)
            if (Paths[i].BlockIndex == blockIndex && Paths[i].Kind == kind) return Paths[i];
        return null;
    }

    public PointOfInterest FindPoint(string name)
    {
        for (int i = 0; i < PointsOfInterest.Count; i++)
            if (string.Equals(PointsOfInterest[i].Name, name, StringComparison.OrdinalIgnoreCase)) return PointsOfInterest[i];
        return null;
    }

    /// <summary>A one-line count of what the city holds, for logs.</summary>
    public string Describe()
    {
        int streets = 0, pedestrian = 0, forward = 0, backward = 0, nodes = 0;
        foreach (var r in Roads) if (r.Kind == RoadPieceKind.Street) streets++;
        foreach (var p in Paths)
        {
            nodes += p.Nodes.Count;
            if (p.Kind == PathKind.Pedestrian) pedestrian++;
            else if (p.Kind == PathKind.ForwardLane) forward++;
            else backward++;
        }
        float tallest = 0f, lowest = float.MaxValue;
        foreach (var b in Buildings) { tallest = Math.Max(tallest, b.Height); lowest = Math.Min(lowest, b.Height); }
        if (Buildings.Count == 0) lowest = 0f;

        var sb = new StringBuilder();
        sb.Append("city seed ").Append(Options.Seed)
          .Append(": ").Append(Options.BlocksX).Append('x').Append(Options.BlocksZ).Append(" blocks, ")
          .Append(Bounds.SizeX.ToString("0")).Append('x').Append(Bounds.SizeZ.ToString("0")).Append(" m; ")
          .Append(streets).Append(" streets, ").Append(Roads.Count - streets).Append(" intersections, ")
          .Append(Lanes.Count).Append(" lanes, ").Append(Markings.Count).Append(" markings, ")
          .Append(Crossings.Count).Append(" crossings, ").Append(Sidewalks.Count).Append(" sidewalks; ")
          .Append(Buildings.Count).Append(" buildings (").Append(lowest.ToString("0")).Append('-')
          .Append(tallest.ToString("0")).Append(" m); ")
          .Append(Props.Count).Append(" props in ").Append(PropGroups.Count).Append(" groups; ")
          .Append(Parks.Count).Append(" park(s); paths ").Append(pedestrian).Append(" pedestrian, ")
          .Append(forward).Append(" forward, ").Append(backward).Append(" backward, ")
          .Append(nodes).Append(" nodes; ")
          .Append(WalkableSurfaces.Count).Append(" walkable surfaces, ").Append(Obstacles.Count).Append(" obstacles");
        return sb.ToString();
    }
}
