using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// Counts mission deaths reported through the all-enemies-died event; at the needed count it ends the
/// mission (or, mid-mission, asks the guide for the next destination) two seconds later.
/// </summary>
public class Delegate_Subscriber_mission_based : Behaviour
{
    public int count_enemy;
    public int add_count;
    public bool end_this_mission;
    public bool last_level;
    public Mission_Generic_System missions_system;

    // Every report at or past the count schedules a "late"; only the first may act, or one
    // subscriber would complete (or advance) several missions.
    [NonSerialized] private bool acted;

    public const string first_arc_text =
        "Congratulations \n Mission Passed \n LVL +1\n You (Dr.Pemma) has saved the animals from the dangerous Gangster \n Story will be continue from here \n Wait for the second part \n Review the game :)\n";

    public override void OnEnable() => Delegate_Creator_mission_based.all_enemy_died_event += enemy_death;

    public override void OnDisable() => Delegate_Creator_mission_based.all_enemy_died_event -= enemy_death;

    public void enemy_death(int count)
    {
        add_count += count;
        if (add_count >= count_enemy) Invoke(nameof(late), 2f);
    }

    public void late()
    {
        if (acted) return;
        acted = true;
        if (end_this_mission)
        {
            if (missions_system != null)
            {
                if (last_level) missions_system.mission_passed_message = first_arc_text;
                missions_system.Mission_Complete();
                missions_system.point_at(null);
            }
            GameObject.SetActive(false);
        }
        else
        {
            var guide = Mission_Guide_and_next_destination_On_mission_based.instance;
            if (guide != null) guide.next_destiny();
        }
    }
}
