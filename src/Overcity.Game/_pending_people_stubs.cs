// ======================================================================================
// TEMPORARY STAND-INS for the mission objectives, written on another branch. Same type and
// member names as theirs; they go as soon as that branch is in main, and the real code wins.
// ======================================================================================
using Overcity.Engine;

namespace Overcity.Game;

// ---------------------------------------------------------------- missions (stand-ins)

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
}
