using Overcity.Engine;

namespace Overcity.Game;

/// <summary>On a mission character: its death completes the mission, or for a soldier reveals the boss.</summary>
public class enemy_death_mission_based : Behaviour
{
    public Mission_Generic_System missions_system;
    public GameObject goto_boss;

    public void mission_complete_enemy_death()
    {
        if (missions_system != null) missions_system.Mission_Complete();
    }

    public void army_mission_complate()
    {
        if (goto_boss == null) return;
        if (missions_system != null) missions_system.point_at(goto_boss.Transform);
        goto_boss.SetActive(true);
    }
}
