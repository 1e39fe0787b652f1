using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// Puts the player's and the economy's class-wide flags and singleton slots back to their
/// program-start values. Play never calls this (the flags live for the whole run); the engine
/// reset does, so each headless run and test starts clean.
/// </summary>
public static class Game_statics
{
    private static bool hooked;

    public static void HookEngineReset()
    {
        if (hooked) return;
        hooked = true;
        EngineState.Resetting += ResetPlayerAndEconomy;
    }

    public static void ResetPlayerAndEconomy()
    {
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
        camera_shake_effect_action.shakeitcam = null;
        Touch_joystick_optimise.move_joystick_touch = false;
        Touch_joystick_optimise.action_joystick_touch = false;
        Tutorial_ingame.tutorial_mode = false;
        Tutorial_ingame.tutorial_ingame_script = null;
        Cash_Manager.cash = null;
        Pause_functionality.pause = false;
        Game_links.reset();
    }
}
