/*
 * Checks the conversion between the engine's left-handed axes and raylib's right-handed ones,
 * which flips z. Points are checked first, then rotations, matrices and whole cameras, mostly by
 * taking two routes to one result: convert and then transform, or transform and then convert. The
 * routes have to agree, or objects and camera would end up in different places.
 */
using System.Numerics;
using Overcity.Desktop.Rendering;
using Overcity.Engine;

namespace Overcity.Desktop.Tests.Rendering;

public class RaylibAxesTests
{
    [Fact]
    public void Flips_z_only_and_round_trips()
    {
        var p = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, -3), RaylibAxes.ToRaylib(p));
        Assert.Equal(p, RaylibAxes.ToEngine(RaylibAxes.ToRaylib(p)));
    }

    [Fact]
    public void Engine_axes_become_right_handed_raylib_axes()
    {
        // engine: x right, y up, z forward (left-handed); raylib: cross(x, y) = z points back at the viewer
        var right = RaylibAxes.ToRaylib(Vector3.UnitX);
        var up = RaylibAxes.ToRaylib(Vector3.UnitY);
        var forward = RaylibAxes.ToRaylib(Vector3.UnitZ);
        // Right and up keep their values and their cross product is (0, 0, 1); forward became (0,
        // 0, -1), so its negative matches.
        Assert.Equal(-forward, Vector3.Cross(right, up));
    }

    public static TheoryData<Vector3, Vector3> Rotations => new()
    {
        { new Vector3(0, 90, 0), new Vector3(1, 0, 2) },
        { new Vector3(30, -45, 10), new Vector3(-2, 3, 5) },
        { new Vector3(-80, 170, 0), new Vector3(0.5f, -1, 0) },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotations_and_transforms_convert_consistently_with_points(Vector3 euler, Vector3 v)
    {
        var q = Quat.Euler(euler);
        // System.Numerics multiplies row vectors, so this scales, then rotates, then moves. The
        // three scales differ so that mixed-up axes would show.
        var m = Matrix4x4.CreateScale(2, 1, 3) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(4, 5, 6);
        var viaQuat = Vector3.Transform(RaylibAxes.ToRaylib(v), RaylibAxes.ToRaylib(q));
        var viaMatrix = Vector3.Transform(RaylibAxes.ToRaylib(v), RaylibAxes.ToRaylib(m));
        Assert.True(Vector3.Distance(RaylibAxes.ToRaylib(Vector3.Transform(v, q)), viaQuat) < 1e-4f);
        Assert.True(Vector3.Distance(RaylibAxes.ToRaylib(Vector3.Transform(v, m)), viaMatrix) < 1e-4f);
    }

    [Theory]
    [InlineData(0, 2, -5, 0, 1, 10)]
    [InlineData(3, 1, 4, -2, 0, 20)]
    [InlineData(-7, 10, 0, 5, 0, 5)]
    public void Raylib_view_and_projection_put_points_where_the_engine_camera_does(float cx, float cy, float cz, float tx, float ty, float tz)
    {
        using var host = new HeadlessHost();
        Camera cam = null;
        host.Load(_ =>
        {
            var go = new GameObject("Cam");
            cam = go.AddComponent<Camera>();
            go.Transform.Position = new Vector3(cx, cy, cz);
            go.Transform.LookAt(new Vector3(tx, ty, tz));
        });
        var proj = cam.GetProjectionMatrix(16f / 9f);
        var engineVp = cam.ViewMatrix * proj;
        // View comes before projection, in the same row-vector order as the engine's product
        // above.
        var rlVp = RaylibAxes.RaylibView(cam.Transform.Position, cam.Transform.Rotation) * RaylibAxes.RaylibProjection(proj);
        foreach (var p in new[] { new Vector3(tx, ty, tz), new Vector3(tx + 1, ty + 2, tz - 1), new Vector3(0, 0, 0) })
        {
            var a = Vector4.Transform(new Vector4(p, 1), engineVp);
            var b = Vector4.Transform(new Vector4(RaylibAxes.ToRaylib(p), 1), rlVp);
            // Whole clip-space vectors are compared, depth and w included, not just screen
            // positions. The tolerance grows with the vector's length, because float error does
            // too, but stays at 0.001 for short ones.
            Assert.True(Vector4.Distance(a, b) < 1e-3f * MathF.Max(1f, a.Length()), $"{p}: engine {a} raylib {b}");
        }
        // the look-at target is in front and at the centre of the picture
        var centre = Vector4.Transform(new Vector4(tx, ty, tz, 1), engineVp);
        // A positive w means the point is in front of the camera; without this check a point
        // behind it could also divide to the centre.
        Assert.True(centre.W > 0);
        Assert.Equal(0f, centre.X / centre.W, 3);
        Assert.Equal(0f, centre.Y / centre.W, 3);
    }

    [Fact]
    public void Matrices_reach_raylib_in_its_column_vector_layout()
    {
        // Three different offsets show both a missed transpose and swapped components.
        var ours = RaylibAxes.ToRaylibMatrix(Matrix4x4.CreateTranslation(1, 2, 3));
        var theirs = Raylib_cs.Raymath.MatrixTranslate(1, 2, 3);
        Assert.Equal(theirs, ours);
    }

    [Fact]
    public void Camera3D_looks_along_the_flipped_forward()
    {
        using var host = new HeadlessHost();
        Camera cam = null;
        host.Load(_ =>
        {
            var go = new GameObject("Cam");
            cam = go.AddComponent<Camera>();
            go.Transform.Position = new Vector3(0, 1, 0);
        });
        var c3 = RaylibAxes.ToCamera3D(cam);
        Assert.Equal(new Vector3(0, 1, 0), c3.Position);
        // An unrotated camera looks along engine +z, which is raylib -z, so the target lies one
        // unit that way from the position.
        Assert.Equal(new Vector3(0, 1, -1), c3.Target);
        Assert.Equal(cam.FieldOfView, c3.FovY);
    }
}
