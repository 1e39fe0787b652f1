// The mission objectives a person's death reports to. Their own behaviour comes with the
// missions; until then they only count the calls, so the people's side can be tested.
using Overcity.Engine;

namespace Overcity.Game;

public class enemy_death_mission_based : Behaviour
{
    public int completed_stand_in, army_stand_in;
    public void mission_complete_enemy_death() => completed_stand_in++;
    public void army_mission_complate() => army_stand_in++;
}

public class multiple_enemy_death_judge_mission_based : Behaviour
{
    public int count;
    public void mission_pass() => count++;
}

public class Give_player_target_to_enemy_mission_based : Behaviour
{
    public GameObject multi_enemy_count_judge;
}

public delegate void AllEnemyDied(int enemy_count);

public class Delegate_Creator_mission_based : Behaviour
{
    public static Delegate_Creator_mission_based delegate_creator_singleton;
    public static event AllEnemyDied all_enemy_died_event;

    public override void Awake()
    {
        if (delegate_creator_singleton == null) delegate_creator_singleton = this;
    }

    public void call_event() => all_enemy_died_event?.Invoke(1);

    /// <summary>Drops every listener (engine reset).</summary>
    internal static void forget_listeners() => all_enemy_died_event = null;
}
