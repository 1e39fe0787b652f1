using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// Draws the controller's field of view blended over a few frames, so the aim zoom and its release
/// (which snaps to the normal view once the pivot is home) glide instead of jumping. Only the picture
/// is blended (<see cref="Camera.DrawFieldOfView"/>): the controller's rules, the rays and the view
/// tests keep the value it wrote. Lives on an object made after the player, so its late step follows
/// the controller's. The crosshair is on the view's centre line at every angle, so it keeps its point.
/// </summary>
public class aim_zoom_blend : Behaviour
{
    public Camera cam;
    /// <summary>Time constant of the blend in seconds (about 90 % of the way in 0.15 s).</summary>
    public float blend_time = 0.065f;

    [NonSerialized] public float shown_fov = -1f;

    public override void LateUpdate()
    {
        if (cam == null) return;
        float rule = cam.FieldOfView;
        if (shown_fov <= 0f || blend_time <= 0f) shown_fov = rule;
        else shown_fov += (rule - shown_fov) * (1f - MathF.Exp(-Time.UnscaledDeltaTime / blend_time));
        cam.DrawFieldOfView = shown_fov;
    }

    public override void OnDisable()
    {
        if (cam != null) cam.DrawFieldOfView = 0f;
    }
}
