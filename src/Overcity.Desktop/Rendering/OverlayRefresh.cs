using System.Numerics;

namespace Overcity.Desktop.Rendering;

/// <summary>When a kept overlay picture (the minimap under its icons) must be drawn again.</summary>
internal static class OverlayRefresh
{
    /// <summary>
    /// True once <paramref name="refreshFrames"/> frames have passed since it was drawn, or when the
    /// camera has moved or turned by half a pixel of a <paramref name="pixels"/> wide view at its far plane
    /// (so the kept picture never lags the icons drawn over it by more than that).
    /// </summary>
    public static bool Due(int framesSinceDrawn, int refreshFrames, Vector3 drawnAt, Quaternion drawnRotation,
        Vector3 position, Quaternion rotation, float fieldOfViewDegrees, float farClip, int pixels)
    {
        if (framesSinceDrawn >= refreshFrames) return true;
        float halfPixel = 0.5f / Math.Max(1, pixels);
        float width = farClip * 2f * MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        if (Vector3.Distance(position, drawnAt) > width * halfPixel) return true;
        float dot = MathF.Abs(Quaternion.Dot(rotation, drawnRotation));
        float turn = 2f * MathF.Acos(Math.Min(1f, dot));
        return turn > 2f * halfPixel;
    }
}
