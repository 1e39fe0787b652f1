using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Shows its object (enemies, a next step) and the guide on every entry of the player.</summary>
public class Jude_collider_active_enemies_gameobjects : Behaviour
{
    public GameObject objecttoactive;
    public string guide_text;
    public GameObject mission_guide;

    public override void OnTriggerEnter(Collider other)
    {
        if (!Mission_trigger.is_player(other)) return;
        Mission_trigger.set_active(objecttoactive, true);
        if (mission_guide != null) Mission_trigger.open_guide(mission_guide, guide_text);
    }
}
