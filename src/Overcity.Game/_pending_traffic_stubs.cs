// ============================================================================================
// TEMPORARY STAND-INS for the traffic branch. Each type here belongs to another branch (people,
// player, missions) and is deleted as soon as the real one lands in main. Only the members the
// population, traffic and wanted-level code touch exist, with their final names.
// ============================================================================================
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

// --- people (npc/) ---

public enum AI_Types { Civilian_AI = 0, Police_AI = 1, Army_AI = 2, Gangster_AI = 3, Thugs_AI = 4, Sit_in_car = 5 }

public enum AI_Behaviour_Actions { Sit_Car = 0, Wander = 1, Melee_Fight_and_shooting = 2, Fear_and_run = 3, Death = 4 }

/// <summary>STAND-IN: sleeps at its first start, counts activations and goes back to the pool far from the camera.</summary>
public class EnemySubscribe : Behaviour
{
    public bool mission_enemy;
    public AI_Types types_of_ai;
    public AI_Behaviour_Actions ai_behaviour_action;
    public Path_maker path;
    public Transform target;
    public Transform path_ref;
    public int currentnode;
    public static int radius_to_destroy_human;
    public bool can_shoot_short_guns;
    public bool can_shoot_big_guns;
    [NonSerialized] private bool start_method_has_passed;

    public override void Start()
    {
        start_method_has_passed = true;
        if (!mission_enemy && types_of_ai != AI_Types.Sit_in_car) GameObject.SetActive(false);
    }

    public override void OnEnable()
    {
        if (!start_method_has_passed || types_of_ai == AI_Types.Sit_in_car) return;
        if (path_ref != null) path = path_ref.GetComponent<Path_maker>();
        AI_Manager.count++;
    }

    public override void LateUpdate()
    {
        if (types_of_ai == AI_Types.Sit_in_car || mission_enemy) return;
        var cam = Camera.Main;
        if (cam != null && Vector3.Distance(cam.Transform.Position, Transform.Position) > radius_to_destroy_human + 20)
            GameObject.SetActive(false);
    }

    public void define_statically_target(GameObject Target) => target = Target != null ? Target.Transform : null;

    public void bullets_spawn_again_when_finished_and_respawn_enemy() { }

    // the people's animation events, answered with nothing until the real controller lands
    public void walksound() { }
    public void walksound2() { }
    public void walksound_withgun() { }
    public void walksound_withgun2() { }
    public void LeftPunchHitAnim() { }
    public void RightPunchHitAnim() { }
    public void MidKickLeftHitAnim() { }
    public void LeftPunchHitRoundAnim() { }
    public void RightKickMidHitAnim() { }
    public void Left_Punch_Sound_Effect() { }
    public void Right_Punch_Sound_Effect() { }
    public void Left_Kick_Sound_Effect() { }
    public void Right_Kick_Sound_Effect() { }
    public void Shoot_Event() { }
    public void ReloadSound() { }
    public void GetUp_Event() { }
}

/// <summary>STAND-IN: a person's health.</summary>
public class Generic_Health_System : Behaviour
{
    public int health = 100;

    public void health_system_ai_ragdoll(int damage) => health -= damage;
}

// --- waypoint paths (world/, people branch) ---

/// <summary>STAND-IN: a closed waypoint path whose active descendants are its nodes.</summary>
public class Path_maker : Behaviour
{
    public Color line_color = Color.White;
    public List<Transform> nodes = new();
    public List<Transform> optimized_list_of_nodes = new();

    public override void Awake() => Build();

    public override void Start() => Build();

    private void Build()
    {
        optimized_list_of_nodes = new List<Transform>();
        Collect(Transform, optimized_list_of_nodes);
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveSelf) continue;
            into.Add(c);
            Collect(c, into);
        }
    }
}

