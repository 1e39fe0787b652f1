/*
 * Drives the player frame by frame and holds the state shared by shop, wardrobe, aiming and car
 * handling. Awake publishes the instance in tps_controller; Start notes the camera's starting
 * values, fills the effect pools and lays stored purchases over the scene's defaults. LateUpdate
 * stops early while the game is paused; on foot it handles attack input first and running second,
 * and in a car it calls car_sequence_step. Attacks without a gun and running pay through
 * player_stamina_functionality, whose result decides whether they go ahead. gun_name_selected is
 * the main switch: filled, the aim input shoots; empty, the player fights unarmed.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The unarmed attack chosen in the market.</summary>
public enum Melee_Combos_Selection
{
    /// <summary>
    /// Its attack raises the animator flag Melee_Combo3, which does not match the number in this
    /// name; the next two raise Sp_Attack_1 and Sp_Attack_2.
    /// </summary>
    melee_combo1 = 0,
    melee_combo2 = 1,
    melee_combo3 = 2,
    /// <summary>
    /// Has no case in action_joystick_held, so choosing it ends in the plain Melee_attack, which
    /// costs no stamina.
    /// </summary>
    melee_combo4 = 3,
}

/// <summary>
/// The player's controller: health, stamina, the selected gun, the combo choice, the aim and
/// car-entry state, and one late step per frame that reads the touch controls and dispatches.
/// </summary>
public partial class Player_Tps_Controller : Behaviour
{
    /// <summary>How every other subsystem reaches the player.</summary>
    public static Player_Tps_Controller tps_controller;

    public RagdollHelper ragdoll_script_functionality;
    /// <summary>
    /// Searched at start for the worn outfit, whereas the shop searches clothes_system. An outfit
    /// must be in both to be worn again after a restart.
    /// </summary>
    public Texture2D[] clothes_texture;
    public clothes_store_system[] clothes_system;
    public MeshRenderer Player_render, Player_clone_render_market;
    /// <summary>
    /// Shares its order with instant_gun_buttons, because Instant_action pairs the two by index.
    /// Slots may be empty, so loops over it check for null.
    /// </summary>
    public Guns[] guns;
    public CrossHair cross_hair_script_ref;
    public main_car_ai_script car_ai_get_components;
    public Player_Motor tp_character;
    public Melee_Combos_Selection melee_combo_selected;
    public GameObject move_joystick_guide, run_joystick_guide, overview_joystick_guide, fly_btn_guide, buy_gun_guidence_btn,
        exit_market_guidence, instant_pistol_selection_guidence, instant_selection_guidence;
    public GameObject no_stamina_panel, watch_video_get_full_stamina, watch_video_get_health;
    /// <summary>
    /// A counter, not a random number: it goes up with each stamina payment and tells
    /// player_stamina_functionality when the refill offer is due.
    /// </summary>
    public int random_show_drained_stamina_reward;
    /// <summary>
    /// The current amount, measured against the maximum in default_saved_stamina. The scene's value
    /// also becomes that maximum when nothing is stored.
    /// </summary>
    public float player_stamina = 100f;
    public int default_saved_stamina;
    public int player_stamina_increment_storething, buy_price_stamina_storething;
    public UIText show_price_btn_stamina_text, total_stamina_text_show;
    public UIText money_deduction_text;
    public float player_health = 100f;
    public int default_saved_health;
    public int player_health_increment_storething, buy_price_health_storething;
    public UIText show_price_btn_health_text, total_health_text_show;
    public UIImage player_stamina_bar, player_health_bar;
    public GameObject instant_action_gun_combo_panel;
    public UIButton Combo_2_instant_btn, Combo_3_instant_btn;
    public GameObject[] instant_selection_icons;
    public UIButton[] instant_gun_buttons;
    public LayerMask layer_enemy_car;
    public GameObject kick_btn;
    public static bool isflying;
    public AudioSource fly_audio;
    public GameObject jet_pack, flyon_btn, flyoff_btn, fly_particle_lefthand, fly_particle_righthand, fly_particle_leftfoot, fly_particle_rightfoot;
    public GameObject[] money_informer_text;
    public GameObject lose_panel;
    public UIButton retrieve_money_btn;
    public Animator crosshair_ui_anim;
    public GameObject camera_pivot;
    public float camera_smooth_follow_when_not_shooting;
    public Camera main_cam;
    /// <summary>
    /// Fields of view and their speed: zoom is the wide view while running, default_zoom_cam is
    /// what return_from_run heads for, and zoom_smooth scales both lerps.
    /// </summary>
    public int zoom = 72, zoom_smooth = 5, default_zoom_cam = 65;
    public Vector3 offset;
    public int price_combo_2, price_combo_3;
    public GameObject buy_combo2_btn, Equipped_combo2_btn, buy_combo3_btn, Equipped_combo3_btn;
    public bool melee_attack;
    public Transform Left_hand, Right_hand, Left_foot, Right_foot;
    public AudioClip left_punch_idle_audio, right_punch_idle_audio, left_kick_idle_audio, right_kick_idle_audio, left_punch_hit_audio,
        right_punch_hit_audio, left_kick_hit_audio, right_kick_hit_audio, Slowmotion_soundeffect;
    public ParticleSystem melee_blood;
    public GameObject bullets_counter_object;
    public UIText bullets_in_clip_remain, total_bullets;
    public static bool shoot_pressed;
    public camera_shake_effect_action shakeit;
    public AudioClip walk_sound, walk_sound2, pickup_sound_effect;
    public Transform crosshair;
    public AudioSource audio_source, audio_source2;
    public LayerMask layer_to_shoot;
    public GameObject blood_impact;
    public int blood_impact_amount_for_pooling;
    public GameObject parent_object_in_which_blood_impact_spawned;
    public List<GameObject> all_blood_impacts_spawned = new();
    public AudioClip blood_impact_sound;
    public GameObject car_collide_particle;
    public AudioClip car_collide_sound;
    public AudioSource flash_run_sound;
    public GameObject Muzzle_Flashes1;
    public int muzzle_flas_amount_for_pooling;
    public GameObject parent_defined_for_taking_muzzle_flashes;
    public List<GameObject> all_muzzle_flash_spawned = new();
    public AudioClip jump_start_sound;
    public GameObject car_drive_btn, car_exit_btn;
    public AudioSource car_door_audio_source;
    public AudioClip car_door_open_sound, car_door_close_sound;
    public GameObject near_bullet_sound;
    public GameObject drive_car_ui, player_control_ui;
    /// <summary>
    /// Has three uses: the gun object's name, the name its record is saved under and the name of
    /// its animator flag. Empty means unarmed, which sends the aim input to the melee branch.
    /// </summary>
    public string gun_name_selected = "";
    public AudioClip fire_sound_selected, reload_sound_selected;
    public GameObject muzzle_effect_selected, muzzle_effect_place_selected;
    public GameObject player_from_tag;
    public int damage_selected, range_selected, total_bullets_selected, clip_size_selected, gun_prize_selected;
    public bool equipped_selected;
    public int offset_X_selected, offset_y_selected, offset_Z_selected;
    /// <summary>
    /// Read straight after Load to tell whether a stored record was found.
    /// </summary>
    public bool loaded;
    public Rigidbody rb;
    public Vector3 pos_rand;
    public Animator m_Animator;
    public Vector3 player_default_home_pos;
    public int bullets_in_clip;
    public Vector3 first_pos, first_rot_player;
    public Transform spine;
    public AudioSource laser_audio;
    public GameObject lazer_object;
    public Transform eye1_pos, eye2_pos;
    public GameObject render_laser_eye1, render_laser_eye2;
    public int lazer_character_spine_rotation_x, lazer_character_spine_rotation_y, lazer_character_spine_rotation_z;
    public bool gun_active_check;
    /// <summary>
    /// Starts true so that LateUpdate can take the release branch before the first press, putting
    /// aim, camera and attack flags into their resting state.
    /// </summary>
    public bool action_joystick_pressed = true;
    public GameObject Gun_Selected;
    public Follow_Camera_Rig free_look_cam_script;
    public string must_have_enemy = "Enemy";
    public static bool not_allowed_to_walk, switch_camera_towards_car;
    public GameObject object_that_hit, car_door, sit_place, driver;
    public bool go_towards_car_door, car_door_open_smoothness, car_door_close_smoothness, get_out_of_car, close_door_outing_car, Drive;
    public Camera cam;
    public static bool retrieve_now;
    public Transform trigger_object_hitting_car;
    public Rigidbody cache_rigidbody_trigger_kick_car_object;
    public NavAgent agent;
    public NavObstacle obstacle_player, object_hit_obstacle_car_ai;
    public Transform target;
    public static bool run_player;
    public Collider[] hit_front_hurt_boxes;
    public Vector3 lookPos;
    public Quaternion rotation = Quaternion.Identity;
    public static Transform nearest_enemy_target_melee;
    /// <summary>
    /// Infinity stands for no target yet, so any measured distance is smaller. The release step
    /// puts it back.
    /// </summary>
    public float distance_near_enemy_melee = float.PositiveInfinity;
    public int how_much_person_can_pay, getting_score;
    public UIText total_score_market, total_score_gameplay;
    public AudioClip button_sound_1, button_sound_2, button_sound_3;
    /// <summary>
    /// Remembers that LateUpdate froze the body, so the thaw runs once, on the first frame after
    /// the pause.
    /// </summary>
    public bool pause_once;
    public WaitForSeconds wait;
    public Rigidbody cache_rigidbody_enemy;
    public RagdollHelper cache_ragdoll_helper_check_body_collision;
    public bool fighting_fantasy;
    public static bool flash_mode;
    public float move_cam_speed_bydefault, when_camera_zoom_back;
    /// <summary>
    /// True from the first frame of a run until the field of view is back. While it is false,
    /// return_from_run is not called.
    /// </summary>
    public bool camer_zoom_back_optimized;
    public bool Active_Super_Vemo;
    public GameObject transform_btn_dragonball, transform_vemo_particles, hair_norm, hair_saiyan, special_attack_1;
    public int special_attack_particle_count;
    public List<GameObject> special_attack_1_list = new();
    public bool sp_attack_cont;
    public GameObject attack1_particle, attack1_particle2;

    /// <summary>
    /// How close the field of view must come to its start value for the run's return to count as
    /// done. A lerp toward a float target stalls a few millionths short, so exact equality would
    /// leave the return running (and the time scale pinned to 1) for the rest of the game.
    /// </summary>
    private const float fov_return_tolerance = 0.01f;

    // ------------------------------------------------------------------ creation and start

    public override void Awake()
    {
        // Stamina is paid per frame, so the frame rate decides how long it lasts: at 60 frames,
        // 0.2 a frame is 12 a second, and 100 points last a little over 8 seconds.
        Time.TargetFrameRate = 60;
        // The first controller to wake keeps the slot; a later one does not take it over while it
        // is filled.
        if (tps_controller == null) tps_controller = this;
        cam = Camera.Main;
    }

    public override void Start()
    {
        // own components and the player object
        player_from_tag = GameObject.FindWithTag("Player");
        m_Animator = GetComponent<Animator>();
        agent = GetComponent<NavAgent>();
        obstacle_player = GetComponent<NavObstacle>();
        // the camera rig above the pivot
        free_look_cam_script = camera_pivot != null && camera_pivot.Transform.Parent != null
            ? camera_pivot.Transform.Parent.GameObject.GetComponent<Follow_Camera_Rig>()
            : null;
        // Camera speed, field of view and smoothing are noted in Start, before a run or an aim
        // changes them, because the return and release steps restore these copies.
        if (free_look_cam_script != null) move_cam_speed_bydefault = free_look_cam_script.m_MoveSpeed;
        wait = new WaitForSeconds(1f);
        // the lens to zoom back to
        if (main_cam != null) when_camera_zoom_back = main_cam.FieldOfView;
        if (m_Animator != null) spine = m_Animator.GetBoneTransform(HumanBodyBones.Spine);
        // where the camera and the player start, to return to
        if (camera_pivot != null) first_pos = camera_pivot.Transform.LocalPosition;
        first_rot_player = Transform.EulerAngles;
        if (crosshair != null) cross_hair_script_ref = crosshair.GameObject.GetComponent<CrossHair>();
        tp_character = GetComponent<Player_Motor>();
        if (free_look_cam_script != null) camera_smooth_follow_when_not_shooting = free_look_cam_script.smooth;
        // Each session opens with the first combo, whatever was bought; load_stored_combos
        // restores just the market buttons.
        melee_combo_selected = Melee_Combos_Selection.melee_combo1;
        rb = GetComponent<Rigidbody>();
        player_default_home_pos = Transform.Position;
        ragdoll_script_functionality = GetComponent<RagdollHelper>();
        show_score_or_money();
        fill_start_pools();
        // what was bought and stored in earlier runs: upgrades, outfits, guns, combos
        load_stored_health_and_stamina();
        load_stored_upgrade_prices();
        Save_Playerpref.Save_string("p1_text", "p1_tex");
        load_stored_outfits();
        load_all_gun_records();
        load_stored_combos();
        if (Prefs.GetString("transform_once") == "yes" && transform_btn_dragonball != null) transform_btn_dragonball.SetActive(true);
    }

    /// <summary>
    /// Creates the effect copies up front, so none need creating for the first hits. A count of 0
    /// or a missing source object leaves that pool empty. The special-attack copies are switched
    /// off here; the other two pools keep the state they are created with.
    /// </summary>
    private void fill_start_pools()
    {
        if (blood_impact != null)
        {
            for (int i = 0; i < blood_impact_amount_for_pooling; i++)
            {
                var copy = Instantiate(blood_impact);
                all_blood_impacts_spawned.Add(copy);
                if (parent_object_in_which_blood_impact_spawned != null)
                    copy.Transform.SetParent(parent_object_in_which_blood_impact_spawned.Transform, true);
            }
        }

        if (special_attack_1 != null)
        {
            for (int i = 0; i < special_attack_particle_count; i++)
            {
                var copy = Instantiate(special_attack_1);
                copy.SetActive(false);
                special_attack_1_list.Add(copy);
                if (Right_hand != null) copy.Transform.SetParent(Right_hand, true);
            }
        }

        if (Muzzle_Flashes1 != null)
        {
            for (int i = 0; i < muzzle_flas_amount_for_pooling; i++)
            {
                var copy = Instantiate(Muzzle_Flashes1);
                all_muzzle_flash_spawned.Add(copy);
                if (parent_defined_for_taking_muzzle_flashes != null)
                    copy.Transform.SetParent(parent_defined_for_taking_muzzle_flashes.Transform, true);
            }
        }
    }

    /// <summary>
    /// A stored maximum of 0 means "never upgraded": the scene's value is the maximum. Upgrades only
    /// raise it, so a negative stored maximum is damage and is treated the same way (a maximum
    /// below 0 would leave the player exhausted and the game paused from the first frame).
    /// </summary>
    private void load_stored_health_and_stamina()
    {
        int stored_health = Save_Playerpref.Get_Save_int("health");
        if (stored_health > 0)
        {
            default_saved_health = stored_health;
            player_health = stored_health;
        }
        else
        {
            // The cast drops the fraction: a scene value of 99.9 gives a maximum of 99, while 100
            // stays 100.
            default_saved_health = (int)player_health;
        }
        if (total_health_text_show != null) total_health_text_show.Text = Num(default_saved_health) + "%";

        int stored_stamina = Save_Playerpref.Get_Save_int("stamina");
        if (stored_stamina > 0)
        {
            default_saved_stamina = stored_stamina;
            player_stamina = stored_stamina;
        }
        else
        {
            default_saved_stamina = (int)player_stamina;
        }
        if (total_stamina_text_show != null) total_stamina_text_show.Text = Num(default_saved_stamina) + "%";
    }

    private void load_stored_upgrade_prices()
    {
        int health_price = Save_Playerpref.Get_Save_int("health_inc_price");
        // A stored 0 keeps the scene's price. Any other value is the next price to pay, since the
        // upgrade doubles it before saving.
        if (health_price != 0) buy_price_health_storething = health_price;
        if (show_price_btn_health_text != null) show_price_btn_health_text.Text = Num(buy_price_health_storething);

        int stamina_price = Save_Playerpref.Get_Save_int("stamina_inc_price");
        if (stamina_price != 0) buy_price_stamina_storething = stamina_price;
        if (show_price_btn_stamina_text != null) show_price_btn_stamina_text.Text = Num(buy_price_stamina_storething);
    }

    private void load_stored_outfits()
    {
        if (clothes_system != null)
        {
            foreach (var outfit in clothes_system)
            {
                // A texture without a name has no key under which a purchase could be stored.
                if (outfit?.texture == null || string.IsNullOrEmpty(outfit.texture.Name)) continue;
                if (Save_Playerpref.Get_Save_string(outfit.texture.Name) != outfit.texture.Name) continue;
                if (outfit.buy_button != null) outfit.buy_button.SetActive(false);
                if (outfit.equipped_btn != null) outfit.equipped_btn.SetActive(true);
            }
        }

        // Dressing is separate from the buttons above: Clothes_save names the one outfit worn, and
        // the first texture with that name ends the search. Without a match the scene's clothes
        // stay on.
        if (clothes_texture == null || Player_render == null) return;
        string worn = Save_Playerpref.Get_Save_string("Clothes_save");
        foreach (var texture in clothes_texture)
        {
            if (texture == null || texture.Name != worn) continue;
            set_main_texture(Player_render, texture);
            break;
        }
    }

    /// <summary>
    /// Gives the renderer its own material with the texture, leaving the shared one alone. The parts of
    /// the same character that wore the renderer's material (the rest of the outfit) change with it.
    /// </summary>
    internal static void set_main_texture(MeshRenderer renderer, Texture2D texture)
    {
        var shared = renderer.Material;
        // Takes over just the old name; the colour becomes white, whatever the old one was.
        // Without an old material the name is empty and the search through the other parts is
        // skipped.
        var own = new Material { Name = shared?.Name ?? "", Color = Color.White, Texture = texture };
        if (shared != null)
        {
            foreach (var part in renderer.Transform.Root.GameObject.GetComponentsInChildren<MeshRenderer>(true))
            {
                // Compared by reference, so a different material with an equal name is left alone.
                // The matching parts receive the same new material, which lets the next outfit
                // change find them again in this way.
                if (!ReferenceEquals(part, renderer) && ReferenceEquals(part.Material, shared)) part.Material = own;
            }
        }
        renderer.Material = own;
    }

    private void load_all_gun_records()
    {
        if (guns == null) return;
        foreach (var record in guns)
        {
            if (record?.Gun == null) continue;
            string name = record.Gun.Name;
            Load(name);
            // Nothing is stored for this gun yet, so the record's scene values are saved and then
            // loaded. New and returning players thus both finish with a Load.
            if (!loaded)
            {
                Save_ALL(name, record.gun_prize, record.total_bullets, record.clip_size, record.damage, record.gun_Range, record.equipped_gun_bool);
                Load(name);
            }
        }
    }

    private void load_stored_combos()
    {
        if (Save_Playerpref.Get_Save_string("Combo2") == "Combo2")
        {
            if (buy_combo2_btn != null) buy_combo2_btn.SetActive(false);
            if (Equipped_combo2_btn != null) Equipped_combo2_btn.SetActive(true);
        }
        if (Save_Playerpref.Get_Save_string("Combo3") == "Combo3")
        {
            if (buy_combo3_btn != null) buy_combo3_btn.SetActive(false);
            if (Equipped_combo3_btn != null) Equipped_combo3_btn.SetActive(true);
        }
    }

    // ------------------------------------------------------------------ the late frame step

    public override void LateUpdate()
    {
        // paused: the body freezes where it is
        if (Pause_functionality.pause)
        {
            // Repeated on each paused frame. The return below also keeps input, stamina and the
            // car sequence still until the pause ends.
            if (m_Animator != null) m_Animator.Enabled = false;
            if (rb != null) rb.IsKinematic = true;
            pause_once = true;
            return;
        }
        if (pause_once)
        {
            if (m_Animator != null) m_Animator.Enabled = true;
            // While Drive is set the body is left kinematic, since freeing it would let physics
            // move the seated player.
            if (rb != null && !Drive) rb.IsKinematic = false;
            pause_once = false;
        }

        // on foot; a body lying dead neither runs nor fights (nor drains stamina into the stamina offer)
        if (tp_character != null && !Drive && !player_is_dead)
        {
            tutorial_move_step();
            var power = held_power_attack();
            if (Touch_joystick_optimise.action_joystick_touch || power != null) action_joystick_held(power);
            else if (action_joystick_pressed) action_joystick_released();
            // Runs after the attack in the same frame, so attacking while running pays for both:
            // 0.2 + 0.08 = 0.28.
            movement_mode_step();
        }

        // in a car
        if (Drive) car_sequence_step();
    }

    private static bool tutorial_on => Tutorial_ingame.tutorial_mode;

    private static bool is_active(GameObject go) => go != null && go.ActiveInHierarchy;

    /// <summary>
    /// Tolerates a missing object, so callers can pass optional scene references without a check of
    /// their own.
    /// </summary>
    private static void set_active(GameObject go, bool active)
    {
        if (go != null) go.SetActive(active);
    }

    private static void next_tutorial(int seconds)
    {
        var tutorial = Tutorial_ingame.tutorial_ingame_script;
        if (tutorial != null) tutorial.next_tutorial(seconds);
    }

    private void tutorial_move_step()
    {
        // Hiding the guide makes this condition false, so the tutorial advances once and not on
        // each frame of the touch.
        if (Touch_joystick_optimise.move_joystick_touch && tutorial_on && is_active(move_joystick_guide))
        {
            move_joystick_guide.SetActive(false);
            next_tutorial(2);
        }
    }

    private void set_anim_bool(string name, bool value)
    {
        // The check for an empty name lets callers pass gun_name_selected without asking whether a
        // gun is held.
        if (m_Animator != null && !string.IsNullOrEmpty(name)) m_Animator.SetBool(name, value);
    }

    /// <summary>
    /// Overwrites the offsets that the selected gun also uses. Each caller runs lock_rotation right
    /// afterwards, so the order of the two calls matters.
    /// </summary>
    private void copy_laser_spine_offsets()
    {
        offset_X_selected = lazer_character_spine_rotation_x;
        offset_y_selected = lazer_character_spine_rotation_y;
        offset_Z_selected = lazer_character_spine_rotation_z;
    }

    /// <summary>
    /// The ball and laser buttons: held, they attack as the aim joystick would with that special
    /// attack chosen, whatever the market choice or the gun in hand.
    /// </summary>
    private static Melee_Combos_Selection? held_power_attack()
    {
        // Tested first, so this attack wins when both buttons are held.
        if (TouchControls.GetButton(energy_ball_button)) return Melee_Combos_Selection.melee_combo2;
        if (TouchControls.GetButton(eye_laser_button)) return Melee_Combos_Selection.melee_combo3;
        return null;
    }

    /// <summary>Held buttons of the two special attacks.</summary>
    public const string energy_ball_button = "Energy_Ball", eye_laser_button = "Eye_Laser";

    private void action_joystick_held(Melee_Combos_Selection? power = null)
    {
        action_joystick_pressed = true;
        // A held power button takes precedence over the gun. Without one, a selected gun takes the
        // input, and this branch pays no stamina.
        if (power == null && !string.IsNullOrEmpty(gun_name_selected))
        {
            if (tutorial_on && is_active(overview_joystick_guide))
            {
                overview_joystick_guide.SetActive(false);
                next_tutorial(4);
            }
            selected_gun_animation(gun_name_selected, true);
            // Smoothing stays at 0 while aiming; action_joystick_released restores the value noted
            // in Start.
            if (free_look_cam_script != null) free_look_cam_script.smooth = 0f;
            shoot_pressed = true;
            lock_rotation();
            camera_zoom();
            gun_active_check = true;
        }
        else
        {
            bool fallback = false;
            choose_melee_target();
            switch (power ?? melee_combo_selected)
            {
                case Melee_Combos_Selection.melee_combo1:
                    // The call both pays and answers. It returns what is left, so with 0.1 in hand
                    // a payment of 0.2 leaves -0.1, and this same frame already falls back to the
                    // plain attack.
                    if (player_stamina_functionality(0.2f) > 0f)
                    {
                        if (tutorial_on && is_active(overview_joystick_guide))
                        {
                            var label = overview_joystick_guide.GetComponentInChildren<UIText>(true);
                            if (label != null) label.Text = "";
                            overview_joystick_guide.SetActive(false);
                            next_tutorial(4);
                        }
                        set_anim_bool("Melee_Combo3", true);
                        face_melee_target();
                    }
                    else fallback = true;
                    break;
                case Melee_Combos_Selection.melee_combo2:
                    if (player_stamina_functionality(0.2f) > 0f)
                    {
                        set_anim_bool("Sp_Attack_1", true);
                        copy_laser_spine_offsets();
                        lock_rotation();
                    }
                    else fallback = true;
                    break;
                case Melee_Combos_Selection.melee_combo3:
                    if (player_stamina_functionality(0.2f) > 0f)
                    {
                        set_active(attack1_particle, true);
                        set_active(attack1_particle2, true);
                        set_anim_bool("Sp_Attack_2", true);
                        copy_laser_spine_offsets();
                        lock_rotation();
                    }
                    else fallback = true;
                    break;
                default:
                    fallback = true;
                    break;
            }
            if (fallback)
            {
                // Without stamina, or with a combo that has no case above, the player can still
                // strike: this attack pays nothing.
                set_anim_bool("Melee_attack", true);
                melee_attack = true;
            }
        }

        // The flag is tested first, so nothing is paid while it is false. When it is true, a frame
        // that also paid for a combo costs 0.2 + 0.2 = 0.4.
        if (sp_attack_cont && player_stamina_functionality(0.2f) > 0f)
        {
            copy_laser_spine_offsets();
            lock_rotation();
            camera_zoom();
            set_active(lazer_object, true);
            Laser_Ray();
        }
    }

    private void action_joystick_released()
    {
        if (!string.IsNullOrEmpty(gun_name_selected))
        {
            shoot_pressed = false;
            camera_zoom_default();
            default_player_rot_pos();
            gun_active_check = false;
            if (cross_hair_script_ref != null) cross_hair_script_ref.resetpos_crosshair();
            set_anim_bool(gun_name_selected, false);
            set_anim_bool("has_gun", false);
        }

        // From here on the reset does not depend on what is selected: the choice may have changed
        // while the input was held, so the flags and effects of the unarmed attacks are all
        // cleared.
        set_active(attack1_particle, false);
        set_active(attack1_particle2, false);
        set_anim_bool("Melee_Combo1", false);
        set_anim_bool("Melee_Combo2", false);
        set_anim_bool("Melee_Combo3", false);
        set_anim_bool("Melee_Combo4", false);
        set_anim_bool("Sp_Attack_1", false);
        set_anim_bool("Sp_Attack_2", false);
        sp_attack_cont = false;
        if (free_look_cam_script != null) free_look_cam_script.smooth = camera_smooth_follow_when_not_shooting;
        distance_near_enemy_melee = float.PositiveInfinity;
        // Target and distance are dropped together; keeping the old distance would let a vanished
        // target outrank a new one that stands farther away.
        nearest_enemy_target_melee = null;
        set_anim_bool("Melee_attack", false);
        melee_attack = false;
        set_active(lazer_object, false);
        if (laser_audio != null) laser_audio.Enabled = false;
        default_player_rot_pos();
        camera_zoom_default();
    }

    private void set_fly_particles(bool active)
    {
        set_active(fly_particle_lefthand, active);
        set_active(fly_particle_righthand, active);
        set_active(fly_particle_leftfoot, active);
        set_active(fly_particle_rightfoot, active);
    }

    private void movement_mode_step()
    {
        // Comes from the static field of Player_Motor, not from this object's own field of the
        // same name.
        var motor = Player_Motor.tp_character;
        // Run is tried before Flash, so it wins when both are held and stamina lasts. The && keeps
        // a released button from costing anything. At 60 frames, 0.08 a frame spends 4.8 a second,
        // while the 0.01 regained in the last branch returns 0.6.
        if (TouchControls.GetButton("Run") && player_stamina_functionality(0.08f) > 0f)
        {
            camer_zoom_back_optimized = true;
            if (tutorial_on && is_active(run_joystick_guide))
            {
                run_joystick_guide.SetActive(false);
                next_tutorial(3);
            }
            // Widens a view that is not yet past zoom. From 65 toward 72 at 60 frames a second,
            // the first step is 7 * 5 / 60, about 0.58.
            if (main_cam != null && main_cam.FieldOfView <= zoom)
                main_cam.FieldOfView = Mathx.Lerp(main_cam.FieldOfView, zoom, Time.DeltaTime * zoom_smooth);
            run_player = true;
            if (motor != null) motor.m_MoveSpeedMultiplier = 1.3f;
        }
        else if (TouchControls.GetButton("Flash") && player_stamina_functionality(0.05f) > 0f)
        {
            camer_zoom_back_optimized = true;
            if (tutorial_on && is_active(fly_btn_guide))
            {
                fly_btn_guide.SetActive(false);
                set_active(move_joystick_guide, true);
            }
            flash_mode = true;
            if (flash_run_sound != null) flash_run_sound.Enabled = true;
            run_player = true;
            if (motor != null)
            {
                motor.m_MoveSpeedMultiplier = 2f;
                motor.m_AnimSpeedMultiplier = 5f;
            }
            // Raised along with the player's speed; return_from_run puts back the value noted in
            // Start.
            if (free_look_cam_script != null) free_look_cam_script.m_MoveSpeed = 50f;
            flash_affect();
            set_fly_particles(true);
        }
        else
        {
            player_stamina_getback(0.01f);
            // The flag matters because return_from_run forces the time scale to 1, which would
            // otherwise cancel the instant panel's slow motion on the next idle frame.
            if (camer_zoom_back_optimized) return_from_run();
        }

        // finishing-move push
        if (fighting_fantasy && cache_ragdoll_helper_check_body_collision != null && !cache_ragdoll_helper_check_body_collision.ragdolled
            && cache_rigidbody_enemy != null)
        {
            // Pushes the body further along its present motion: at 60 frames a second the impulse
            // is about 0.67 times its velocity. A body at rest gets no push.
            cache_rigidbody_enemy.AddForce(cache_rigidbody_enemy.Velocity * 40f * Time.DeltaTime, ForceMode.Impulse);
        }
    }

    /// <summary>Field of view, time scale and motor back to walking after a run or the speed mode.</summary>
    private void return_from_run()
    {
        if (main_cam != null)
            main_cam.FieldOfView = Mathx.Lerp(main_cam.FieldOfView, default_zoom_cam, Time.DeltaTime * zoom_smooth);
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.02f * Time.TimeScale;
        var motor = Player_Motor.tp_character;
        if (motor != null)
        {
            // Both multipliers are reset because Flash changes both, whereas Run changes just the
            // first.
            motor.m_MoveSpeedMultiplier = 0.9f;
            motor.m_AnimSpeedMultiplier = 0.8f;
        }
        run_player = false;
        set_fly_particles(false);
        flash_mode = false;
        if (flash_run_sound != null) flash_run_sound.Enabled = false;
        if (free_look_cam_script != null) free_look_cam_script.m_MoveSpeed = move_cam_speed_bydefault;
        // The lerp heads for default_zoom_cam, but the end is measured against the view noted in
        // Start, so keep the two equal. From 72 back to 65 at 60 frames a second, the gap falls
        // under the tolerance after about 76 frames.
        if (main_cam == null || MathF.Abs(main_cam.FieldOfView - when_camera_zoom_back) <= fov_return_tolerance)
        {
            // Closes the last small gap exactly, so no error carries over into the next run.
            // Without a camera there is nothing to wait for, and the return ends at once.
            if (main_cam != null) main_cam.FieldOfView = when_camera_zoom_back;
            camer_zoom_back_optimized = false;
        }
    }

    // ------------------------------------------------------------------ stamina and health

    /// <summary>Drains stamina; a result above 0 means the action may go ahead this frame.</summary>
    public float player_stamina_functionality(float amount)
    {
        if (player_stamina > 0f)
        {
            random_show_drained_stamina_reward++;
            // Not clamped, so the last payment may leave a value below 0, and
            // player_stamina_getback climbs from there.
            player_stamina -= amount;
            refresh_stamina_bar();
            return player_stamina;
        }

        Active_Super_Vemo = false;
        set_active(hair_saiyan, false);
        set_active(hair_norm, true);
        set_active(no_stamina_panel, true);
        // Traced from a counter of 300: the first exhausted call sets it to 0, the second finds 0,
        // sets 1, pauses the game and makes the offer. Further calls leave the 1 alone, so another
        // offer needs new payments to lift the counter above 1.
        if (random_show_drained_stamina_reward == 0)
        {
            random_show_drained_stamina_reward = 1;
            Pause_functionality.pause = true;
            get_full_stamina_reward();
        }
        else if (random_show_drained_stamina_reward > 1)
        {
            random_show_drained_stamina_reward = 0;
        }
        set_active(lazer_object, false);
        // one pending hide at a time: the notice stays up until 3 s after the last exhausted call
        CancelInvoke(nameof(no_stamina_off));
        Invoke(nameof(no_stamina_off), 3f);
        return player_stamina;
    }

    /// <summary>Regains stamina up to the maximum (the last step may overshoot by less than one amount).</summary>
    public float player_stamina_getback(float amount)
    {
        if (player_stamina < default_saved_stamina)
        {
            player_stamina += amount;
            refresh_stamina_bar();
        }
        return player_stamina;
    }

    private void refresh_stamina_bar()
    {
        // A maximum of 0 would mean dividing by zero. The current amount is a float, so 50 of 200
        // gives 0.25 and not an integer 0.
        if (player_stamina_bar != null && default_saved_stamina != 0)
            player_stamina_bar.FillAmount = player_stamina / default_saved_stamina;
    }

    /// <summary>The one way anything hurts the player; a result above 0 means the player survived.</summary>
    public float player_health_functionality(int damage)
    {
        // Not clamped: 10 points minus 25 damage gives -15, and that result tells the caller that
        // the player did not survive.
        player_health -= damage;
        if (player_health_bar != null && default_saved_health != 0)
            player_health_bar.FillAmount = player_health / default_saved_health;
        // The open panel acts as a lock: hits taken while it is up still lower health but do not
        // bring it up again.
        if (player_health <= 0f && !is_active(lose_panel))
        {
            show_rewarded_health_panel();
            Active_Super_Vemo = false;
            set_active(hair_saiyan, false);
            set_active(hair_norm, true);
        }
        return player_health;
    }

    /// <summary>Hides the out-of-stamina notice (timed call).</summary>
    public void no_stamina_off() => set_active(no_stamina_panel, false);

    /// <summary>Switches the player's own movement and body physics on or off.</summary>
    public void character_components(bool active)
    {
        var motor = GetComponent<Player_Motor>();
        if (motor != null) motor.Enabled = active;
        var input = GetComponent<Player_Move_Input>();
        if (input != null) input.Enabled = active;
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = active;
        // Looks the body up when rb is still empty, so the method also works before Start has
        // filled it.
        var body = rb != null ? rb : GetComponent<Rigidbody>();
        // The opposite of active: once the player's own movement and collider are off, physics
        // must not move the body either.
        if (body != null) body.IsKinematic = !active;
    }

    // ------------------------------------------------------------------ animation-event sounds

    private void play_on_audio_source(AudioClip clip)
    {
        // Stays silent when the source or the clip is missing, so the sound methods below need no
        // checks for that.
        if (audio_source != null && clip != null) audio_source.PlayOneShot(clip);
    }

    public void walksound()
    {
        // Silent while a gun is aimed, because walksound_withgun and walksound_withgun2 play the
        // same clips without this check.
        if (!gun_active_check) play_on_audio_source(walk_sound);
    }

    public void walksound2()
    {
        if (!gun_active_check) play_on_audio_source(walk_sound2);
    }

    public void walksound_withgun() => play_on_audio_source(walk_sound);

    public void walksound_withgun2() => play_on_audio_source(walk_sound2);

    public void Jump_Start_Sound() => play_on_audio_source(jump_start_sound);

    /// <summary>
    /// The invariant culture keeps the minus sign and number format the same under any system
    /// language, for the labels of the shop and wardrobe too.
    /// </summary>
    internal static string Num(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
