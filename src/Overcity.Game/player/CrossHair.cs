using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The 3D aim point 70 m in front of the camera (placement comes with the aiming work).</summary>
public class CrossHair : Behaviour
{
    public Camera cam;

    /// <summary>Puts the crosshair back at the screen centre.</summary>
    public void resetpos_crosshair() { }
}
