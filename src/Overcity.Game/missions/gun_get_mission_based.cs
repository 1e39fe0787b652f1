using Overcity.Engine;

namespace Overcity.Game;

/// <summary>At a gun pickup: taking the gun shows and points at the next step.</summary>
public class gun_get_mission_based : Behaviour
{
    public GameObject next_destiny;
    public Mission_Generic_System mission;

    public override void OnTriggerEnter(Collider other)
    {
        if (!Mission_trigger.is_player(other)) return;
        Mission_trigger.set_active(next_destiny, true);
        Mission_trigger.point_at(mission, next_destiny);
        GameObject.SetActive(false);
    }
}
