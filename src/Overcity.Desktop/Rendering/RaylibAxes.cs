using System.Numerics;
using Overcity.Engine;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// The one place where the engine's axes meet raylib's. The engine is left-handed (x right, y up,
/// z forward); raylib/OpenGL world space is right-handed (x right, y up, z towards the viewer).
/// Negating z maps one onto the other, so raylib world = engine world with z flipped.
/// Meshes are never converted: the lit shaders take engine-space vertices and the engine's own
/// view-projection (which equals FlipZ * raylib view * raylib projection), so lighting happens in engine
/// space. Only what raylib draws itself (immediate-mode particles, lines, shadows, debug lines) goes
/// through <see cref="ToRaylib(Vector3)"/>. Because the flip is a mirror, the engine's front faces
/// (clockwise on screen) are back faces to OpenGL: the renderer culls GL front faces while it draws.
/// All matrices here use System.Numerics' row-vector convention; <see cref="ToRaylibMatrix"/> turns one
/// into the column-vector layout raylib's functions expect.
/// </summary>
public static class RaylibAxes
{
    public static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);
    public static Vector3 ToEngine(Vector3 raylib) => new(raylib.X, raylib.Y, -raylib.Z);

    /// <summary>A rotation expressed in raylib's axes (mirror conjugation S q S).</summary>
    public static Quaternion ToRaylib(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>An engine-space transform (row-vector) as the matching raylib-space one: S M S.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 engine) => FlipZ * engine * FlipZ;

    /// <summary>Row-vector matrix to raylib's column-vector matrix (they share memory layout, so transpose).</summary>
    public static Matrix4x4 ToRaylibMatrix(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Raylib-space (right-handed) view matrix of an engine camera pose, row-vector.</summary>
    public static Matrix4x4 RaylibView(Vector3 enginePosition, Quaternion engineRotation)
    {
        var eye = ToRaylib(enginePosition);
        var forward = ToRaylib(Vector3.Transform(Vector3.UnitZ, engineRotation));
        var up = ToRaylib(Vector3.Transform(Vector3.UnitY, engineRotation));
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    /// <summary>Raylib-space projection (view looks down -z) for the engine camera's lens: FlipZ * engine projection.</summary>
    public static Matrix4x4 RaylibProjection(Matrix4x4 engineProjection) => FlipZ * engineProjection;

    public static Raylib_cs.Camera3D ToCamera3D(Camera camera)
    {
        var t = camera.Transform;
        var pos = ToRaylib(t.Position);
        return new Raylib_cs.Camera3D
        {
            Position = pos,
            Target = pos + ToRaylib(t.Forward),
            Up = ToRaylib(t.Up),
            FovY = camera.ShownFieldOfView,
            Projection = Raylib_cs.CameraProjection.Perspective,
        };
    }

    public static Raylib_cs.Color ToRaylib(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
