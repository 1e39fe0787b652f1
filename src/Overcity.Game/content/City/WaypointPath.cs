using System.Numerics;

namespace Overcity.Game.Content;

public enum PathKind
{
    Pedestrian,
    /// <summary>Keeps its block on the driver's right: right turns only, clockwise on a map with x east and z north.</summary>
    ForwardLane,
    /// <summary>The other way round its block, on the far half of each street: left turns only.</summary>
    BackwardLane,
}

/// <summary>
/// A closed waypoint path: walkers go from the last node back to node 0. Node positions lie on the surface
/// (sidewalk top for pedestrians, road for lanes).
/// </summary>
public sealed class WaypointPath
{
    public int Index;
    public PathKind Kind;
    public string Name;
    public int BlockIndex;
    public List<Vector3> Nodes = new();
}
