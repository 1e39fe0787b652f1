using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Hides the pointer and keeps it locked every frame (modal panels still free it).</summary>
public class CursorLockHide : Behaviour
{
    public override void Start() => TouchControls.PointerVisible = false;

    public override void Update()
    {
        if (Modal_panel.open_count > 0) return;
        TouchControls.PointerVisible = false;
        TouchControls.PointerLocked = true;
    }
}
