using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Turns its object 0.5 degrees a frame about its own up axis (per frame, not per second).</summary>
public class rotation_script : Behaviour
{
    public const float degrees_per_frame = 0.5f;

    public override void Update() => Transform.Rotate(0f, degrees_per_frame, 0f);
}
