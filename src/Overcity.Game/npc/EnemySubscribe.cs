/*
 * Prepares a person once and resets them on each later activation; the motor and the path
 * following work on the state set here. Awake caches the main camera. Start finds the components,
 * saves the standing capsule and the probe length, sets abilities by types_of_ai and loads a gun,
 * then deactivates the person unless they are seated or a mission enemy. OnEnable does nothing
 * until Start has passed; after that it restores body, path and wandering. Guns are loaded through
 * load_gun, which copies one ShootingAI into the selected_ fields.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// The controller of every person who is not the player: its kind, behaviour, gun, melee timing
/// and walking motor. People are pooled: they put themselves to sleep at start and the population
/// wakes them at path nodes.
/// </summary>
public partial class EnemySubscribe : Behaviour
{
    /// <summary>
    /// A struct, so each person has their own copy; the motor rewrites m_GroundCheckDistance in it,
    /// while m_OrigGroundCheckDistance keeps the configured value.
    /// </summary>
    public ThirdPersonChAI TP_character_ai;
    /// <summary>
    /// Source of both gun lists; null entries are skipped, and a gun flagged both small and big
    /// enters both.
    /// </summary>
    public ShootingAI[] ai_shooting = Array.Empty<ShootingAI>();
    public static EnemySubscribe subscribe_enemy;
    public AI_Behaviour_Wander ai_behaviour_wandering;
    public bool mission_enemy;
    public AI_Types types_of_ai;
    public int how_much_it_can_pay;
    public AI_Behaviour_Actions ai_behaviour_action;
    public AI_Melee_Combos ai_melee_combo;
    public Path_maker path;
    public AudioClip pickable_soundeffect, nearby_soundeffect;
    public camera_shake_effect_action shakeit;
    public GameObject blood_impact, car_blood_impact;
    public AudioClip blood_impact_sound;
    public AudioSource audio_source;
    public AudioClip fight_sound_1, fight_sound_2, fight_sound_3;
    public AudioClip run_sound_1, run_sound_2, run_sound_3;
    public AudioClip walksound_1, walksound_2;
    public ParticleSystem melee_blood;
    public Transform Left_hand, Right_hand, Left_foot, Right_foot;
    public AudioClip left_punch_idle_audio, right_punch_idle_audio, left_kick_idle_audio, right_kick_idle_audio;
    public AudioClip left_punch_hit_audio, right_punch_hit_audio, left_kick_hit_audio, right_kick_hit_audio;
    public float distance_to_shoot;
    public Transform path_ref;
    /// <summary>
    /// Index into path.optimized_list_of_nodes. It survives sleep, and
    /// Check_Waypoint_Distance_AI_character puts it back to 0 when it does not fit the path.
    /// </summary>
    public int currentnode;
    /// <summary>
    /// Shared by everyone: the distance from the camera beyond which a person is put to sleep, with
    /// 30 more for forward walkers.
    /// </summary>
    public static int radius_to_destroy_human;
    public LayerMask layers;
    public LayerMask GroundLayer;
    public LayerMask Enemy_Layer;
    public LayerMask shoot_layer;
    public NavAgent agent;
    public Transform enemy_spine;
    public string which_gun_animation_will_run;
    public int selected_local_bullets, selected_local_bullets_remain_default, selected_max_reload, selected_gun_damage;
    public AudioClip selected_gun_shoot_sound;
    public GameObject selected_gun_muzzleeffect, selected_gun_muzzle_effect_place;
    public bool ai_shoot_eventcall_once;
    public static Vector3 rotation_random_shoot;
    public float default_stoppingdistance;
    public AudioClip selected_reload_sound;
    public bool reload_once;
    public bool has_gun;
    public bool run_away;
    public bool can_fight;
    public bool can_shoot_short_guns;
    public bool can_shoot_big_guns;
    public Generic_Health_System health_script;
    public Collider[] surrounding_ai;
    public bool just_one_time;
    public bool start_method_has_passed;
    public Vector3 distance_between_two_objects;
    /// <summary>
    /// The first is the squared length, the second the length itself: 9 and 3 at three units from
    /// the node.
    /// </summary>
    public float distance_measure, sqr_root_distance;
    public Vector3 distance_between_camera_human;
    public float distance_measure_cam_human, sqr_root_distance_cam_human;
    public string must_have_enemy = "Enemy";
    public int decide_gun_ai;
    public GameObject Gun_to_be_active_while_shooting_AI;
    public bool once_active;
    public Rigidbody m_Rigidbody;
    public Animator m_Animator;
    public bool m_IsGrounded;
    public float m_OrigGroundCheckDistance;
    public const float k_Half = 0.5f;
    public float m_TurnAmount;
    public float m_ForwardAmount;
    /// <summary>
    /// Normal found by the last ground probe, or straight up when it hit nothing, so projecting a
    /// move in the air merely drops its vertical part.
    /// </summary>
    public Vector3 m_GroundNormal;
    /// <summary>
    /// Standing height, saved in Start. Crouching halves the live capsule and standing up returns
    /// to this value, so it must not be saved again while crouched.
    /// </summary>
    public float m_CapsuleHeight;
    public Vector3 m_CapsuleCenter;
    public CapsuleCollider m_Capsule;
    public bool m_Crouching;
    public Transform target;
    public Transform target_player;
    public static Transform get_target_for_bullets_to_go_towards;
    public Vector3 wandering_target_pos;
    public int rand_number_getting_from_ai_script;
    public Collider[] hit_front_hurt_boxes;
    /// <summary>
    /// The capsule's radius as Start found it; OnEnable puts it back on each later activation.
    /// </summary>
    public float collider_of_enemy_when_fight_radius;
    public bool go_near_to_target;
    public float time_to_melee_attack, max_time_to_melee_attack = 4f, min_time_to_melee_attack = 1f;
    public float rand;
    public string melee_combos_name;
    public Vector3 lookPos;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 target_pos;
    public string first_melee_combo_name, secnd_melee_combo_name, third_melee_combo_name, fourth_melee_combo_name;
    public Camera cam;
    public List<ShootingAI> small_guns_for_random_selection = new();
    public List<ShootingAI> Big_guns_for_random_selection = new();
    public bool isflying;
    public bool pause_once;

    public override void Awake()
    {
        if (subscribe_enemy == null) subscribe_enemy = this;
        cam = Camera.Main;
    }

    public override void Start()
    {
        agent = GetComponent<NavAgent>();
        if (agent != null)
        {
            agent.UpdatePosition = true;
            agent.UpdateRotation = true;
        }
        var player = GameObject.FindWithTag("Player");
        target_player = player != null ? player.Transform : null;
        m_Animator = GetComponent<Animator>();
        m_Rigidbody = GetComponent<Rigidbody>();
        m_Capsule = GetComponent<CapsuleCollider>();
        health_script = GetComponent<Generic_Health_System>();
        if (m_Capsule != null)
        {
            m_CapsuleHeight = m_Capsule.Height;
            m_CapsuleCenter = m_Capsule.Center;
            collider_of_enemy_when_fight_radius = m_Capsule.Radius;
        }
        first_melee_combo_name = nameof(AI_Melee_Combos.Melee_Combo1);
        secnd_melee_combo_name = nameof(AI_Melee_Combos.Melee_Combo2);
        third_melee_combo_name = nameof(AI_Melee_Combos.Melee_Combo3);
        fourth_melee_combo_name = nameof(AI_Melee_Combos.Melee_Combo4);
        // Physics must not tip the body over; the motor turns it through the transform.
        if (m_Rigidbody != null) m_Rigidbody.FreezeRotation = true;
        // Must be read before the first Move, because jumps and air control overwrite the probe
        // length.
        m_OrigGroundCheckDistance = TP_character_ai.m_GroundCheckDistance;
        enemy_spine = m_Animator != null ? m_Animator.GetBoneTransform(HumanBodyBones.Spine) : null;
        audio_source = GetComponent<AudioSource>();
        // The upper bound is excluded, as the list draws below also rely on, so this is a whole
        // number from 4 to 9.
        default_stoppingdistance = GameRandom.Range(4, 10);
        melee_combos_name = first_melee_combo_name;

        small_guns_for_random_selection.Clear();
        Big_guns_for_random_selection.Clear();
        if (ai_shooting != null)
        {
            foreach (var r in ai_shooting) if (r != null && r.small_gun) small_guns_for_random_selection.Add(r);
            foreach (var r in ai_shooting) if (r != null && r.big_gun) Big_guns_for_random_selection.Add(r);
        }

        switch (types_of_ai)
        {
            case AI_Types.Civilian_AI:
                run_away = true;
                ai_behaviour_action = AI_Behaviour_Actions.Wander;
                break;
            case AI_Types.Police_AI:
                can_shoot_short_guns = true;
                ai_behaviour_action = AI_Behaviour_Actions.Wander;
                draw_gun(small_guns_for_random_selection);
                break;
            case AI_Types.Army_AI:
                can_shoot_big_guns = true;
                ai_behaviour_action = AI_Behaviour_Actions.Wander;
                draw_gun(Big_guns_for_random_selection);
                break;
            case AI_Types.Gangster_AI:
            {
                // Draws 0 or 1: about half may shoot small guns, the others may fight. The loop
                // below loads a gun in either case.
                int r = GameRandom.Range(0, 2);
                if (r == 1) can_shoot_short_guns = true;
                else can_fight = true;
                ai_behaviour_action = AI_Behaviour_Actions.Wander;
                // An empty list skips the loop and leaves the gun fields as they are. Otherwise
                // the first pass chooses among the whole list, since j is 0.
                for (int j = 0; j < small_guns_for_random_selection.Count; j++)
                {
                    reseed();
                    int i = GameRandom.Range(j, small_guns_for_random_selection.Count);
                    decide_gun_ai = i;
                    if (small_guns_for_random_selection[i].small_gun)
                    {
                        load_gun(small_guns_for_random_selection[i], i);
                        break;
                    }
                }
                break;
            }
            case AI_Types.Thugs_AI:
            {
                // Draws 0, 1 or 2: 1 allows small guns, 2 big guns, 0 fighting. This comes before
                // draw_gun reseeds the generator, so it does not depend on that seed.
                int r = GameRandom.Range(0, 3);
                if (r == 1) can_shoot_short_guns = true;
                else if (r == 2) can_shoot_big_guns = true;
                else can_fight = true;
                ai_behaviour_action = AI_Behaviour_Actions.Wander;
                draw_gun(Big_guns_for_random_selection);
                break;
            }
            case AI_Types.Sit_in_car:
                ai_behaviour_action = AI_Behaviour_Actions.Sit_Car;
                break;
        }
        start_method_has_passed = true;
        // A seated person must not be moved by physics, collisions or the agent. The branch
        // returns before the deactivation at the end, so they stay visible in the car.
        if (types_of_ai == AI_Types.Sit_in_car)
        {
            if (m_Animator != null) m_Animator.SetBool("Sit_Idle_In_Car", true);
            if (m_Rigidbody != null) m_Rigidbody.IsKinematic = true;
            if (m_Capsule != null) m_Capsule.Enabled = false;
            if (agent != null) agent.Enabled = false;
            // types_of_ai only says that the person is seated, so the tag tells which gun list
            // fits. The ability is set only when there is a gun to draw.
            if (CompareTag("Enemy_Police") || CompareTag("Enemy_Gangster"))
            {
                if (small_guns_for_random_selection.Count > 0)
                {
                    draw_gun(small_guns_for_random_selection);
                    can_shoot_short_guns = true;
                }
            }
            else if (CompareTag("Enemy_Army"))
            {
                if (Big_guns_for_random_selection.Count > 0)
                {
                    draw_gun(Big_guns_for_random_selection);
                    can_shoot_big_guns = true;
                }
            }
            return;
        }
        if (!mission_enemy) GameObject.SetActive(false);
    }

    public override void OnEnable()
    {
        // The first activation comes before Start, when the components and saved capsule sizes are
        // not there yet; going on would set the capsule's radius from an unset field.
        if (!start_method_has_passed) return;
        just_one_time = false;
        once_active = false;
        // Undoes what driver_sit_in_car_functionality switched off, so a former driver has a
        // working body again; the kind Sit_in_car stays as Start left it.
        if (types_of_ai != AI_Types.Sit_in_car)
        {
            if (m_Rigidbody != null) m_Rigidbody.IsKinematic = false;
            if (agent != null) agent.Enabled = true;
            if (m_Capsule != null) m_Capsule.Enabled = true;
            if (path_ref != null)
            {
                // A Path_maker on path_ref replaces the current path; without one the old path
                // stays.
                var p = path_ref.GameObject.GetComponent<Path_maker>();
                if (p != null) path = p;
            }
            if (health_script != null)
            {
                // the health's own activation step must come first; run it here so the order of the
                // components on the object does not matter
                health_script.restore_health_on_activation();
                // Only a person at or above the default health goes back to wandering; a weaker
                // one keeps their earlier behaviour.
                if (health_script.health >= Generic_Health_System.this_object_default_health_save)
                {
                    ai_behaviour_action = AI_Behaviour_Actions.Wander;
                    // Whoever wakes while count is 0 walks forward, and as count then rises, the
                    // next ones walk backward. The direction also picks the camera and distance
                    // used for recycling.
                    ai_behaviour_wandering = AI_Manager.count != 0 ? AI_Behaviour_Wander.Wandering_backward : AI_Behaviour_Wander.Wandering_forward;
                    AI_Manager.count++;
                }
            }
        }
        if (m_Capsule != null) m_Capsule.Radius = collider_of_enemy_when_fight_radius;
    }

    public override void OnDestroy()
    {
    }

    // ---------------------------------------------------------------- guns

    /// <summary>
    /// The shared generator is reseeded with the clock's millisecond before a gun is drawn. The clock
    /// is the engine's real-time clock, so a headless run with fixed frames draws the same guns.
    /// </summary>
    private static void reseed() => GameRandom.InitState((int)(Time.RealTime * 1000.0 % 1000.0));

    private void draw_gun(List<ShootingAI> list)
    {
        // With nothing to draw from, the current gun stays loaded.
        if (list == null || list.Count == 0) return;
        // The seed runs from 0 to 999: at 12.5 seconds it is 500. Draws with the same seed and
        // list length give the same index, and later users of GameRandom continue from this seed.
        reseed();
        int i = GameRandom.Range(0, list.Count);
        load_gun(list[i], i);
    }

    private void load_gun(ShootingAI r, int i)
    {
        // Index into the list the gun was drawn from, not into ai_shooting.
        decide_gun_ai = i;
        which_gun_animation_will_run = r.Gun_object != null ? r.Gun_object.Name : null;
        // Loading also refills: a gun with 30 bullets sets both counters to 30, even when it is
        // the gun already carried.
        selected_local_bullets = selected_local_bullets_remain_default = r.gun_bullets;
        selected_max_reload = r.max_reload;
        selected_gun_damage = r.gun_damage;
        selected_reload_sound = r.gun_reload_sound;
        selected_gun_shoot_sound = r.gun_shoot_sound;
        selected_gun_muzzleeffect = r.muzzleeffect;
        selected_gun_muzzle_effect_place = r.muzzle_effect_place;
        Gun_to_be_active_while_shooting_AI = r.Gun_object;
    }

    /// <summary>A fresh gun for police and soldiers the population sends after the player.</summary>
    public void bullets_spawn_again_when_finished_and_respawn_enemy()
    {
        // Other kinds keep the gun they have. The same gun may be drawn again, which still resets
        // its bullets.
        if (types_of_ai == AI_Types.Police_AI) draw_gun(small_guns_for_random_selection);
        else if (types_of_ai == AI_Types.Army_AI) draw_gun(Big_guns_for_random_selection);
    }

    // ---------------------------------------------------------------- small operations

    public void define_statically_target(GameObject Target)
    {
        target = Target != null ? Target.Transform : null;
    }

    public void driver_sit_in_car_functionality()
    {
        // The same seated state as in Start, but types_of_ai is left alone, so the next OnEnable
        // can give the person their body back.
        ai_behaviour_action = AI_Behaviour_Actions.Sit_Car;
        if (m_Animator != null) m_Animator.SetBool("Sit_Idle_In_Car", true);
        if (m_Rigidbody != null) m_Rigidbody.IsKinematic = true;
        if (m_Capsule != null) m_Capsule.Enabled = false;
        if (agent != null) agent.Enabled = false;
    }

    public void fly_enemy()
    {
        if (m_Animator != null) m_Animator.SetBool("fly_enemy", true);
        if (m_Rigidbody != null) m_Rigidbody.UseGravity = false;
        isflying = true;
    }

    public void pickable_disbale_message_call()
    {
        // ActiveInHierarchy is also false when only a parent was switched off, so a pickable
        // hidden that way starts a new search too.
        if (target != null && target.GameObject.CompareTag("Pickable") && !target.GameObject.ActiveInHierarchy)
            FindClosestTarget("Pickable");
    }

    public void out_of_car()
    {
    }
}
