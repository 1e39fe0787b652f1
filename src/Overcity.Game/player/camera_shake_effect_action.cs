using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Camera shake on shots and heavy hits (the shake routines come with the aiming work).</summary>
public class camera_shake_effect_action : Behaviour
{
    public static camera_shake_effect_action shakeitcam;

    public override void Awake()
    {
        if (shakeitcam == null) shakeitcam = this;
    }
}
