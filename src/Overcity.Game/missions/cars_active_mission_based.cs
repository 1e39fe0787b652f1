using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Brings out the mission's cars when the player comes near (every entry).</summary>
public class cars_active_mission_based : Behaviour
{
    public GameObject cars_object;

    public override void OnTriggerEnter(Collider other)
    {
        if (Mission_trigger.is_player(other)) Mission_trigger.set_active(cars_object, true);
    }
}
