using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// The minimap's camera: high over the player looking straight down, turned with the gameplay view,
/// drawn into the HUD's minimap frame while that frame is shown.
/// </summary>
public class Minimap_camera : Behaviour
{
    public Transform player;
    public Transform view;
    public UIElement frame;
    public float height = 160f;

    [NonSerialized] private Camera cam;

    public override void Awake() => cam = GetComponent<Camera>();

    public override void LateUpdate()
    {
        if (cam == null) return;
        bool shown = frame != null && frame.IsActiveAndEnabled && Screen.Width > 0 && Screen.Height > 0;
        if (cam.Enabled != shown) cam.Enabled = shown;
        if (!shown) return;
        var r = frame.ComputeScreenRect();
        cam.Viewport = new Vector4(r.X / Screen.Width, r.Y / Screen.Height, r.Width / Screen.Width, r.Height / Screen.Height);
        if (player == null) return;
        float yaw = view != null ? view.EulerAngles.Y : 0f;
        Transform.Position = player.Position + new Vector3(0f, height, 0f);
        Transform.Rotation = Quat.Euler(90f, yaw, 0f);
    }
}
