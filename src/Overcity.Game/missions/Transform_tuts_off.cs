using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Hides the hint at the transformation button once the player has transformed (in any run).</summary>
public class Transform_tuts_off : Behaviour
{
    public GameObject transform_pointer;

    public override void Start()
    {
        if (Prefs.GetString("transformation_pointer", "") == "false") Mission_trigger.set_active(transform_pointer, false);
    }
}
