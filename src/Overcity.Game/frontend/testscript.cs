using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Keeps <see cref="spine"/> looking at <see cref="crosshair"/>.</summary>
public class testscript : Behaviour
{
    public Transform spine, crosshair;

    public override void Update()
    {
        if (spine != null && crosshair != null) spine.LookAt(crosshair.Position);
    }
}
