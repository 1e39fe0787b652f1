using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// The 3D aim point: kept 70 m in front of the camera's centre. Gun rays, the eye laser, the spine
/// while aiming and flight all aim at it.
/// </summary>
public class CrossHair : Behaviour
{
    public Camera cam;

    /// <summary>How far in front of the camera the aim point sits.</summary>
    public const float aim_depth = 70f;

    public override void Start()
    {
        cam = Camera.Main;
        place_at_screen_centre();
        Transform.Root.Rotate(new Vector3(0f, 180f, 0f), Space.Self);
    }

    /// <summary>Puts the crosshair back at the screen centre.</summary>
    public void resetpos_crosshair() => place_at_screen_centre();

    private void place_at_screen_centre()
    {
        if (cam == null) return;
        Transform.Position = cam.ScreenToWorldPoint(new Vector3(Screen.Width / 2, Screen.Height / 2, aim_depth));
    }
}
