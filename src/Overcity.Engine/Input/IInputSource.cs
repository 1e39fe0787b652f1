namespace Overcity.Engine;

/// <summary>
/// Something that produces input: devices, a script, the on-screen controls.
/// Polled once per frame by <see cref="TouchControls.BeginFrame"/>.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// Writes this source's whole current state into <paramref name="frameState"/>.
    /// The frame state starts every poll empty (nothing held, axes 0, no clicks), so a
    /// source writes what is held now, not what changed. <paramref name="frame"/> is the
    /// engine's frame count; the first frame is 1.
    /// </summary>
    void Poll(int frame, InputFrame frameState);
}

/// <summary>The two on-screen joysticks: movement, and the camera/aim one that is also the attack input.</summary>
public enum TouchJoystick
{
    Move,
    Action,
}
