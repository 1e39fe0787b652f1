using System.Runtime.CompilerServices;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game;

/// <summary>
/// The one list of the game's class-wide state put back to program-start values on an engine
/// reset, so every test, bench and headless run starts clean. Play never calls it (the values live
/// for the whole run). A new class-wide field goes here, or is marked <see cref="KeptForTheRunAttribute"/>;
/// a test fails otherwise.
/// </summary>
public static class Game_statics
{
#pragma warning disable CA2255 // the game's reset must be in place before any run starts, however the game is hosted
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void HookEngineReset() => EngineState.Resetting += Reset;

    public static void Reset()
    {
        // player
        Player_Tps_Controller.tps_controller = null;
        Player_Tps_Controller.isflying = false;
        Player_Tps_Controller.shoot_pressed = false;
        Player_Tps_Controller.not_allowed_to_walk = false;
        Player_Tps_Controller.switch_camera_towards_car = false;
        Player_Tps_Controller.retrieve_now = false;
        Player_Tps_Controller.run_player = false;
        Player_Tps_Controller.nearest_enemy_target_melee = null;
        Player_Tps_Controller.flash_mode = false;
        Player_Motor.tp_character = null;
        Player_Move_Input.tp_usercontrol = null;
        Follow_Camera_Rig.cam_script = null;
        hud_notice.pickup_notice = null;
        camera_shake_effect_action.shakeitcam = null;
        Touch_joystick_optimise.move_joystick_touch = false;
        Touch_joystick_optimise.action_joystick_touch = false;

        // economy, missions, menus
        Cash_Manager.cash = null;
        Tutorial_ingame.tutorial_mode = false;
        Tutorial_ingame.tutorial_ingame_script = null;
        Delegate_Creator_mission_based.delegate_creator_singleton = null;
        Delegate_Creator_mission_based.forget_listeners();
        Mission_Guide_and_next_destination_On_mission_based.instance = null;
        StoryContent.Current = null;
        Surface_impacts.surface_impacts = null;
        Pause_functionality.pause = false;
        Modal_panel.open_count = 0;
        Change_Scene_Loading_bar.last_load_seconds = 0f;
        UI_Manager.ui_manager = null;
        handheldgun_bulletsshowcanvas.bullets_text_canvas = null;
        Pointer_up_down_script.Buttons_UI = null;
        Game_links.reset();

        // people
        HumanoidBuilder.AttachVisual = HumanoidBody.AddVisual;
        HumanoidBuilder.AttachLimb = HumanoidBody.AddLimb;
        HumanoidControllers.ReloadExitBehaviour = HumanoidControllers.DefaultReloadExit;
        HumanoidControllers.HitReactionEndBehaviour = HumanoidControllers.DefaultHitReactionEnd;
        EnemySubscribe.subscribe_enemy = null;
        EnemySubscribe.radius_to_destroy_human = 0;
        EnemySubscribe.get_target_for_bullets_to_go_towards = null;
        EnemySubscribe.rotation_random_shoot = default;
        muzzle_impact_all_guns_AI.muzzle = null;
        destroy_flamer.flamer_destroy = null;
        Generic_Health_System.generic_health = null;
        Generic_Health_System.this_object_default_health_save = 0;
        PathOverlay.Show(false);

        // population, traffic and the wanted level
        AI_Manager.ai_manager_singleton = null;
        AI_Manager.police_star = five_star_police.zero_star;
        AI_Manager.timer_decrement_police_stars = 0f;
        AI_Manager.counter_increment_star = 0;
        AI_Manager.create_car_or_not = false;
        AI_Manager.create_human_or_not = false;
        AI_Manager.once = false;
        AI_Manager.once_human_ai = false;
        AI_Manager.once_police_ai = false;
        AI_Manager.count = 0;
        AI_Manager.quality_level = 0;
        main_car_ai_script.radius_to_destroy_vehicle = 0;
        Traffic_counters.reset();

        // combat
        Combat_counters.npcShots = 0;
        Combat_counters.npcHitsOnPlayer = 0;
        Combat_counters.npcMeleeHitsOnPlayer = 0;
        Combat_counters.playerMeleeHits = 0;
        Combat_counters.playerKills = 0;

        // the last city built
        CityScene.Current = null;
    }
}

/// <summary>
/// Marks a class-wide field that deliberately lives through engine resets: a cache of shared
/// assets built once and never changed by play. Anything play can change belongs in <see cref="Game_statics.Reset"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptForTheRunAttribute : Attribute
{
}
