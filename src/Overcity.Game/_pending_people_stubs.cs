// ======================================================================================
// TEMPORARY STAND-INS for classes other branches are writing (the player; the mission
// objectives). Same type and member names as theirs. Each goes as soon as its branch is in
// main; the real code wins.
// ======================================================================================
using Overcity.Engine;

namespace Overcity.Game;

// ---------------------------------------------------------------- player (stand-in)

public partial class Player_Tps_Controller : Behaviour
{
    public static Player_Tps_Controller tps_controller;
    public static bool retrieve_now;
    public static Transform nearest_enemy_target_melee;
    public GameObject drive_car_ui, player_control_ui;
    public int how_much_person_can_pay;
    public float health_stand_in = 100f;

    public override void Awake()
    {
        if (tps_controller == null) tps_controller = this;
    }

    public float player_health_functionality(int damage)
    {
        health_stand_in -= damage;
        return health_stand_in;
    }
}

public class camera_shake_effect_action : Behaviour
{
}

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
