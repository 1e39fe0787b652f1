using System.Numerics;

namespace Overcity.Engine;

public enum NavPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path (start off the surface, or nothing baked).</summary>
    Invalid,
}

public enum NavObstacleShape
{
    Box,
    Cylinder,
}

/// <summary>How carefully an agent steers around other agents. None turns local avoidance off.</summary>
public enum ObstacleAvoidanceType
{
    None,
    LowQuality,
    MediumQuality,
    GoodQuality,
    HighQuality,
}

/// <summary>Result of a surface query. A miss has Hit false and an infinite Position and Distance.</summary>
public struct NavHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
    public bool Hit;
    /// <summary>Area index of the surface cell that was hit, -1 on a miss.</summary>
    public int Area;

    public static readonly Vector3 MissPosition = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);

    internal static NavHit Miss => new()
    {
        Position = MissPosition,
        Normal = Vector3.Zero,
        Distance = float.PositiveInfinity,
        Hit = false,
        Area = -1,
    };
}

/// <summary>
/// A computed route: corner points from the start to the end (both included).
/// Reuse one instance for repeated queries; only its corner list grows.
/// </summary>
public sealed class NavPath
{
    internal readonly List<Vector3> CornerList = new();

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public IReadOnlyList<Vector3> Corners => CornerList;

    public int CornerCount => CornerList.Count;

    /// <summary>Copies the corners into a caller's buffer; returns how many were written.</summary>
    public int GetCorners(Vector3[] buffer)
    {
        if (buffer == null) return 0;
        int n = Math.Min(buffer.Length, CornerList.Count);
        for (int i = 0; i < n; i++) buffer[i] = CornerList[i];
        return n;
    }

    /// <summary>Length along the corners in metres (0 for an empty path).</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < CornerList.Count; i++) sum += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return sum;
        }
    }

    public void ClearCorners()
    {
        CornerList.Clear();
        Status = NavPathStatus.Invalid;
    }

    internal void CopyFrom(NavPath other)
    {
        CornerList.Clear();
        CornerList.AddRange(other.CornerList);
        Status = other.Status;
    }
}
