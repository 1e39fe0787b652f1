/*
 * Builds the ground, wall and agent objects that navigation tests put into a scene, each a new
 * GameObject carrying one navigation component. The component is returned, so a test can go on
 * configuring it or change it while the simulation runs.
 */
using System.Numerics;

namespace Overcity.Engine.Tests.Navigation;

/// <summary>Small scene pieces for navigation tests.</summary>
internal static class NavFixtures
{
    public static NavSurfaceArea Ground(Vector3 centre, float sizeX, float sizeZ, float height = 0f, int area = 0)
    {
        var go = new GameObject("ground");
        go.Transform.Position = centre;
        var s = go.AddComponent<NavSurfaceArea>();
        s.Size = new Vector2(sizeX, sizeZ);
        s.Height = height;
        s.Area = area;
        return s;
    }

    /// <summary>
    /// A wall can be created disabled and switched on later, which lets a test compare paths before
    /// and after it cuts the surface.
    /// </summary>
    public static NavObstacle Wall(Vector3 centre, Vector3 size, bool carve = true, bool enabled = true)
    {
        var go = new GameObject("wall");
        go.Transform.Position = centre;
        var o = go.AddComponent<NavObstacle>();
        o.Shape = NavObstacleShape.Box;
        o.Size = size;
        o.Carve = carve;
        o.Enabled = enabled;
        return o;
    }

    public static NavAgent Agent(Vector3 at, float speed = 3.5f)
    {
        var go = new GameObject("agent");
        go.Transform.Position = at;
        var a = go.AddComponent<NavAgent>();
        a.Speed = speed;
        return a;
    }

    /// <summary>
    /// All three components must be positive infinity; a NaN or a single finite one does not count
    /// as a miss.
    /// </summary>
    public static bool IsInfinite(Vector3 v) =>
        float.IsPositiveInfinity(v.X) && float.IsPositiveInfinity(v.Y) && float.IsPositiveInfinity(v.Z);

    /// <summary>
    /// Ignores height, so an agent's base offset or a raised surface does not count as distance
    /// from its goal.
    /// </summary>
    public static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}
