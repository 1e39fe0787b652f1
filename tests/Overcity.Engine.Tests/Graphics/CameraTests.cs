/*
 * Checks camera projection, the choice of main camera and frustum culling. Tests create a headless
 * host, set the static screen size, which fixes the aspect ratio, and then load a scene with a
 * camera to query. The conventions they pin down are a bottom-left screen origin, depth measured
 * forward from the camera and frustum planes that face inwards. Culling relies on the last of
 * these, because a box is rejected when it lies wholly behind one plane.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.Graphics;

public class CameraTests
{
    private static Camera MakeCamera(HeadlessHost host, Vector3 position, Vector3 lookAt, string tag = Camera.MainCameraTag)
    {
        Camera cam = null;
        host.Load(_ =>
        {
            var go = new GameObject("Cam") { Tag = tag };
            cam = go.AddComponent<Camera>();
            // The position has to be set before LookAt, which works out the direction from where
            // the object stands.
            go.Transform.Position = position;
            go.Transform.LookAt(lookAt);
        });
        return cam;
    }

    /// <summary>
    /// All points are in front of the camera used below, since one behind it has no useful screen
    /// position. The last one lies outside the right edge of the view, so projection must not clamp
    /// to the screen.
    /// </summary>
    public static TheoryData<Vector3> WorldPoints => new()
    {
        new Vector3(0, 0, 10),
        new Vector3(3, -2, 7),
        new Vector3(-5, 4, 30),
        new Vector3(12, 1, 2),
    };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void World_to_screen_and_back_round_trips_and_the_ray_passes_through_the_point(Vector3 world)
    {
        using var host = new HeadlessHost();
        Screen.Width = 1280; Screen.Height = 720;
        var cam = MakeCamera(host, new Vector3(1, 2, -3), new Vector3(0, 0, 10));

        var screen = cam.WorldToScreenPoint(world);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        var ray = cam.ScreenPointToRay(screen);
        var toPoint = world - ray.Origin;
        // Length of the offset along the ray. With a unit direction, GetPoint(along) is the ray's
        // closest point to the target, so a tiny distance between the two proves that the ray
        // passes through it.
        var along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }

    [Fact]
    public void Screen_origin_is_bottom_left_and_z_is_distance_in_front()
    {
        using var host = new HeadlessHost();
        Screen.Width = 800; Screen.Height = 600;
        var cam = MakeCamera(host, Vector3.Zero, new Vector3(0, 0, 1));

        // A point on the view axis lands at half of 800 × 600, and its Z is the distance of 5, not
        // a normalised depth.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(400f, centre.X, 3);
        Assert.Equal(300f, centre.Y, 3);
        Assert.Equal(5f, centre.Z, 4);

        var upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 5));
        Assert.True(upRight.X > 400 && upRight.Y > 300, "up and right of centre should have larger x and y");

        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0, "behind the camera is negative depth");

        // the top edge of the view sits at half the vertical field of view
        float tanHalf = MathF.Tan(30f * MathF.PI / 180f);
        // With a vertical field of view of 60 degrees, the top edge at depth 10 is tan 30° × 10 =
        // 5.77 up. Viewport coordinates run from 0 to 1, so that is Y = 1.
        var top = cam.WorldToViewportPoint(new Vector3(0, tanHalf * 10f, 10f));
        Assert.Equal(1f, top.Y, 3);
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_and_follows_enable_state()
    {
        using var host = new HeadlessHost();
        Camera untagged = null, tagged = null;
        host.Load(_ =>
        {
            untagged = new GameObject("A").AddComponent<Camera>();
            var b = new GameObject("B") { Tag = Camera.MainCameraTag };
            tagged = b.AddComponent<Camera>();
        });
        Assert.Same(tagged, Camera.Main);
        // With the tagged camera off, the lookup falls back to an untagged one; once that is
        // inactive as well, the result is null and callers must expect it.
        tagged.Enabled = false;
        Assert.Same(untagged, Camera.Main);
        untagged.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}

public class FrustumTests
{
    /// <summary>
    /// Camera at the origin, unrotated and so looking down +Z, with a 16:9 screen and clip planes
    /// at 0.5 and 100. The box cases depend on these numbers.
    /// </summary>
    private static Plane3[] Planes(HeadlessHost host)
    {
        Screen.Width = 1600; Screen.Height = 900;
        Camera cam = null;
        host.Load(_ =>
        {
            var go = new GameObject("Cam");
            cam = go.AddComponent<Camera>();
            cam.NearClipPlane = 0.5f;
            cam.FarClipPlane = 100f;
            go.Transform.Position = new Vector3(0, 0, 0);
        });
        var planes = GeometryUtility.CalculateFrustumPlanes(cam);
        // The overload that fills a caller's array needs room for six planes and must agree with
        // the one that allocates.
        var again = new Plane3[6];
        GeometryUtility.CalculateFrustumPlanes(cam, again);
        Assert.Equal(planes, again);
        return planes;
    }

    /// <summary>
    /// The left edge at depth 10 is tan 30° × 10 × 16/9 = 10.26. A box of size 2 at x = -11 reaches
    /// to -10 and so crosses it. At -13 it reaches only to -12, which is outside even at its far
    /// face, where the edge is at -11.29.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 1, true)]       // straight ahead
    [InlineData(0, 0, -10, 1, false)]     // behind
    [InlineData(-60, 0, 10, 1, false)]    // far off to the left
    [InlineData(0, 40, 10, 1, false)]     // far above
    [InlineData(0, 0, 150, 1, false)]     // past the far plane
    [InlineData(0, 0, 100, 4, true)]      // straddles the far plane
    [InlineData(0, 0, 0, 2, true)]        // straddles the near plane around the camera
    [InlineData(-11, 0, 10, 2, true)]     // straddles the left edge (edge at x = -10.26)
    [InlineData(-13, 0, 10, 2, false)]    // just clear of the left edge
    public void Box_test_against_frustum(float x, float y, float z, float size, bool expected)
    {
        using var host = new HeadlessHost();
        var planes = Planes(host);
        Assert.Equal(expected, GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(x, y, z), new Vector3(size))));
    }

    [Fact]
    public void Plane_normals_point_inwards()
    {
        using var host = new HeadlessHost();
        var planes = Planes(host);
        foreach (var p in planes)
        {
            // Unit normals make GetDistanceToPoint a true distance; the point 10 ahead is inside
            // the frustum, so it must be on the positive side of every plane.
            Assert.Equal(1f, p.Normal.Length(), 4);
            Assert.True(p.GetDistanceToPoint(new Vector3(0, 0, 10)) > 0);
        }
    }
}
