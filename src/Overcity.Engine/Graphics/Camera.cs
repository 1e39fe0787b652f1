using System.Numerics;

namespace Overcity.Engine;

public enum CameraClearFlags { Sky, SolidColor }

/// <summary>
/// A perspective camera looking down its transform's forward (+z). Matrices use System.Numerics'
/// row-vector convention (clip = Vector4.Transform(world, ViewMatrix * ProjectionMatrix)).
/// View space: x right, y up, z forward (left-handed, same as the world). Clip space is OpenGL-style
/// (z/w from -1 at the near plane to +1 at the far plane).
/// Screen points are in pixels of <see cref="Screen"/> with the origin at the BOTTOM-left corner and
/// y up; viewport points are 0..1 the same way. In both, z is the distance in front of the camera
/// along its forward axis (negative behind it).
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// The angle the picture is drawn with when above 0 (a view step eases it toward
    /// <see cref="FieldOfView"/>); 0 draws with <see cref="FieldOfView"/>. Game rules, rays and
    /// frustum tests keep using <see cref="FieldOfView"/>.
    /// </summary>
    public float DrawFieldOfView { get; set; }

    public float ShownFieldOfView => DrawFieldOfView > 0f ? DrawFieldOfView : FieldOfView;

    public Matrix4x4 GetDrawProjectionMatrix(float aspect) => Perspective(ShownFieldOfView, aspect, NearClipPlane, FarClipPlane);
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Sky;
    /// <summary>Clear colour when <see cref="ClearFlags"/> is SolidColor.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Among enabled cameras tagged "MainCamera", the highest priority is the main one (ties: the first enabled).</summary>
    public int Priority { get; set; }

    /// <summary>Layers this camera draws (bit per layer; all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>
    /// The part of the screen this camera draws into, as fractions of it (x, y from the top left,
    /// width, height). A camera with less than the full screen is drawn over the main camera's picture
    /// (a minimap) and is never the main camera.
    /// </summary>
    public System.Numerics.Vector4 Viewport { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Draws into part of the screen only (see <see cref="Viewport"/>).</summary>
    public bool IsOverlay => Viewport.Z < 0.999f || Viewport.W < 0.999f;

    /// <summary>Layers an overlay camera draws last, over everything else (minimap icons under roofs still show).</summary>
    public int OnTopMask { get; set; }

    /// <summary>Whether this camera draws objects of <paramref name="layer"/>.</summary>
    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    private float _aspect;

    /// <summary>Width over height: the screen's unless set. Setting 0 or less goes back to the screen's.</summary>
    public float Aspect
    {
        get => _aspect > 0 ? _aspect : Screen.Width / (float)Math.Max(1, Screen.Height);
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = 0;

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;

    [NonSerialized] internal RenderWorld _world;

    public override void OnEnable() => GameObject.Scene?.GetSystem<RenderWorld>().Add(this);
    public override void OnDisable() => _world?.Remove(this);

    /// <summary>The enabled camera tagged "MainCamera" with the highest <see cref="Priority"/> in the active scene (the first enabled of those), else its first enabled camera, else null.</summary>
    public static Camera Main => SceneManager.ActiveScene?.TryGetSystem<RenderWorld>()?.MainCamera;

    // --- matrices ---

    /// <summary>World to view space (camera at the origin looking down +z; scale ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    public Matrix4x4 ProjectionMatrix => GetProjectionMatrix(Aspect);

    public Matrix4x4 GetProjectionMatrix(float aspect) => Perspective(FieldOfView, aspect, NearClipPlane, FarClipPlane);

    /// <summary>Left-handed perspective (view z forward) to OpenGL clip space, row-vector convention.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        if (!(aspect > 0)) aspect = 1f;
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 0.1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    // --- points and rays ---

    /// <summary>World point to viewport (0..1, origin bottom-left); z = distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    /// <summary>World point to screen pixels (origin bottom-left, y up); z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    /// <summary>Viewport point (0..1) with z = distance in front of the camera, to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float z = viewport.Z;
        var local = new Vector3((viewport.X * 2f - 1f) * tanHalf * Aspect * z, (viewport.Y * 2f - 1f) * tanHalf * z, z);
        var t = Transform;
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    /// <summary>Screen pixels (origin bottom-left) with z = distance in front of the camera, to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Math.Max(1, Screen.Width), screen.Y / Math.Max(1, Screen.Height), screen.Z));

    /// <summary>A ray from the near plane through a viewport point (0..1).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        return new Ray(near, near - Transform.Position);
    }

    /// <summary>A ray from the near plane through a screen pixel (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.X / Math.Max(1, Screen.Width), screen.Y / Math.Max(1, Screen.Height), 0));
}
