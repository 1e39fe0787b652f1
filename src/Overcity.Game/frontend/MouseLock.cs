using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Hides the pointer every frame (modal panels still show it).</summary>
public class MouseLock : Behaviour
{
    public override void Update()
    {
        if (Modal_panel.open_count == 0) TouchControls.PointerVisible = false;
    }
}
