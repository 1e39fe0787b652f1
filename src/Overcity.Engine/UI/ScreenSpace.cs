using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// Cameras report screen points with the origin at the bottom-left and y up; the UI lays out with
/// the origin at the top-left and y down. Everything that puts a UI element on a projected point
/// converts here, so the flip is written once.
/// </summary>
public static class ScreenSpace
{
    /// <summary>A camera's screen point (pixels, origin bottom-left) as a UI screen point (pixels, origin top-left).</summary>
    public static Vector2 ToUiPoint(Vector3 screenPoint, float screenHeight) => new(screenPoint.X, screenHeight - screenPoint.Y);

    /// <summary>The same for the current <see cref="Screen"/>.</summary>
    public static Vector2 ToUiPoint(Vector3 screenPoint) => ToUiPoint(screenPoint, Screen.Height);
}
