using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Where the transformation is learnt: remembers it and shows the transformation button.</summary>
public class Transformation_superdoku_mission_based : Behaviour
{
    public GameObject Transform_btn;

    public override void OnTriggerEnter(Collider other)
    {
        if (!Mission_trigger.is_player(other)) return;
        Prefs.SetString("transform_once", "yes");
        Mission_trigger.set_active(Transform_btn, true);
    }
}
