using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// A panel that takes the pointer while shown (pause, settings, market, quick panels): the pointer is
/// freed and shown so the panel's buttons can be clicked, and the camera rig does not lock it again
/// until the last such panel is gone.
/// </summary>
public class Modal_panel : Behaviour
{
    /// <summary>How many modal panels are shown now.</summary>
    public static int open_count;

    [NonSerialized] private bool counted;

    public override void OnEnable()
    {
        if (counted) return;
        counted = true;
        open_count++;
        TouchControls.PointerLocked = false;
        TouchControls.PointerVisible = true;
    }

    public override void OnDisable()
    {
        if (!counted) return;
        counted = false;
        open_count = Math.Max(0, open_count - 1);
        if (open_count > 0) return;
        var rig = Follow_Camera_Rig.cam_script;
        if (rig != null && rig.m_LockCursor && rig.IsActiveAndEnabled)
        {
            TouchControls.PointerLocked = true;
            TouchControls.PointerVisible = false;
        }
    }
}
