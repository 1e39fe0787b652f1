using System.Numerics;

namespace Overcity.Desktop;

/// <summary>
/// Decides which mouse motion is a look. Locking the pointer warps it to the window's centre, and the
/// window system reports that jump as motion one or two frames later; where the pointer happened to
/// start (a window smaller than the screen starts away from it) would then turn the camera before the
/// player touched the mouse. So motion counts only while captured, and not in the frame the capture
/// changed nor in the <see cref="SettleFrames"/> frames after it.
/// </summary>
public sealed class LookGate
{
    /// <summary>Frames after a capture change whose motion is the warp, not the player.</summary>
    public const int SettleFrames = 2;

    private bool _captured;
    private int _settle;

    /// <summary>Call once a frame with the capture state and the raw motion; returns the look.</summary>
    public Vector2 Filter(bool captured, Vector2 rawDelta)
    {
        if (captured != _captured)
        {
            _captured = captured;
            _settle = SettleFrames + 1;
        }

        if (_settle > 0)
        {
            _settle--;
            return Vector2.Zero;
        }

        return captured ? rawDelta : Vector2.Zero;
    }
}
