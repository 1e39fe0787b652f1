using System.Numerics;

namespace Overcity.Engine;

/// <summary>View-frustum helpers for culling.</summary>
public static class GeometryUtility
{
    /// <summary>The six planes of the camera's frustum, normals inwards: left, right, bottom, top, near, far.</summary>
    public static Plane3[] CalculateFrustumPlanes(Camera camera)
    {
        var planes = new Plane3[6];
        CalculateFrustumPlanes(camera, planes);
        return planes;
    }

    /// <summary>Fills <paramref name="planes"/> (length 6 or more) with no allocation.</summary>
    public static void CalculateFrustumPlanes(Camera camera, Plane3[] planes)
    {
        ArgumentNullException.ThrowIfNull(camera);
        CalculateFrustumPlanes(camera.ViewMatrix * camera.ProjectionMatrix, planes);
    }

    /// <summary>Planes of a row-vector view-projection matrix with OpenGL clip depth.</summary>
    public static void CalculateFrustumPlanes(Matrix4x4 viewProjection, Plane3[] planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        if (planes.Length < 6) throw new ArgumentException("need room for 6 planes", nameof(planes));
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Make(c4 + c1);
        planes[1] = Make(c4 - c1);
        planes[2] = Make(c4 + c2);
        planes[3] = Make(c4 - c2);
        planes[4] = Make(c4 + c3);
        planes[5] = Make(c4 - c3);
    }

    private static Plane3 Make(Vector4 p)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float len = n.Length();
        if (len < 1e-12f) return new Plane3(Vector3.UnitY, float.MaxValue);
        return new Plane3(n / len, p.W / len);
    }

    /// <summary>True when the box is inside or crosses every plane (may be visible); false when wholly outside one.</summary>
    public static bool TestPlanesAABB(Plane3[] planes, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(planes);
        var c = bounds.Center;
        var e = bounds.Extents;
        for (int i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            float r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, c) + planes[i].Distance < -r) return false;
        }
        return true;
    }
}
