using System.Globalization;
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

// The destination marker and distance label, moved after every frame's updates.
public partial class Mission_Generic_System
{
    public override void LateUpdate()
    {
        if (destiny_point_selected == null) return;
        if (mainCamera == null) mainCamera = Camera.Main;
        if (mainCamera == null) return;

        var destination = destiny_point_selected.Position;
        distance_between_two_objects = mainCamera.Transform.Position - destination;
        distance_measure = distance_between_two_objects.LengthSquared();
        sqr_root_distance = MathF.Sqrt(distance_measure);
        if (distance_to_destination != null)
            distance_to_destination.Text = sqr_root_distance.ToString("0", CultureInfo.InvariantCulture);

        var p = marker_point(mainCamera.WorldToScreenPoint(destination + offset), Screen.Width, Screen.Height);
        if (myRectTransform != null) myRectTransform.SetScreenPosition(ScreenSpace.ToUiPoint(p));
    }

    /// <summary>
    /// Where the marker goes for a projected point (pixels, origin bottom-left): the point itself when it
    /// is on screen in front of the camera, else on the edge of a frame inset by a tenth of the half-screen,
    /// in the point's direction from the centre.
    /// </summary>
    public Vector3 marker_point(Vector3 p, float width, float height)
    {
        if (p.Z > 0f && p.X > 0f && p.X < width && p.Y > 0f && p.Y < height) return p;

        if (p.Z < 0f) p = -p;
        screencenter = new Vector3(width, height, 0f) / 2f;
        p -= screencenter;
        angle = MathF.Atan2(p.Y, p.X) - 1.5707964f;
        cos = MathF.Cos(angle);
        sin = -MathF.Sin(angle);
        n = cos / sin;
        screenBounds = screencenter * 0.9f;
        p = cos > 0f ? new Vector3(screenBounds.Y / n, screenBounds.Y, 0f) : new Vector3(-screenBounds.Y / n, -screenBounds.Y, 0f);
        if (p.X > screenBounds.X) p = new Vector3(screenBounds.X, screenBounds.X * n, 0f);
        else if (p.X < -screenBounds.X) p = new Vector3(-screenBounds.X, -screenBounds.X * n, 0f);
        return p + screencenter;
    }
}
