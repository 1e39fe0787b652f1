using Overcity.Engine;

namespace Overcity.Game;

// Operations the frame loop and the start call that belong to later work (aiming, firearms,
// powers, cars, death panels, the gun save files). They keep their call sites; the bodies come
// with their own features. The two camera operations the release step depends on are here in
// full because the release step cannot end without them.
public partial class Player_Tps_Controller
{
    /// <summary>Zoom out to the normal field of view and bring the camera pivot home; ends the release phase.</summary>
    public void camera_zoom_default()
    {
        pos_rand = first_pos;
        if (camera_pivot != null)
        {
            var pivot = camera_pivot.Transform;
            pivot.LocalPosition = Vec3.Lerp(pivot.LocalPosition, pos_rand, 0.1f);
        }
        if (main_cam != null)
            main_cam.FieldOfView = Mathx.Lerp(main_cam.FieldOfView, default_zoom_cam, Time.DeltaTime * zoom_smooth);
        if (camera_pivot == null || Vec3.Equal(camera_pivot.Transform.LocalPosition, pos_rand))
        {
            if (main_cam != null) main_cam.FieldOfView = default_zoom_cam;
            action_joystick_pressed = false;
        }
    }

    /// <summary>Keeps only the player's yaw.</summary>
    public void default_player_rot_pos()
    {
        Transform.LocalRotation = Quat.Euler(0f, Transform.LocalEulerAngles.Y, 0f);
    }

    // aiming (camera and aim)
    public void camera_zoom() { }

    public void lock_rotation() { }

    // firearms
    public void selected_gun_animation(string gun_name, bool trigger) { }

    private void pick_up_gun(GameObject pickup, string draw_bool) { }

    // super powers
    public void Laser_Ray() { }

    public void flash_affect() { }

    // death and recovery
    public void get_full_stamina_reward() { }

    public void show_rewarded_health_panel() { }

    // vehicle entry and exit: the door sequence while Drive is set
    private void car_sequence_step() { }

    // gun save files
    public void Load(string filename) { }

    public void Save_ALL(string filename, int gun_prize, int total_bullets, int clip_size, int damage, int gun_range, bool equipped) { }

    // ---- animation events of later features: answered, no effect yet

    // aiming
    public void gun_aim_recoil_default()
    {
        if (cross_hair_script_ref != null) cross_hair_script_ref.resetpos_crosshair();
    }

    // firearms
    public void Shoot_Event() { }
    public void ReloadSound() { }
    public void Equip_Rifles() { }
    public void Equip_Pistols() { }

    // melee blows and swing sounds
    public void LeftPunchHitAnim() { }
    public void LeftPunchHitRoundAnim() { }
    public void Hit_Rabbit_Punch_Left() { }
    public void RightPunchHitAnim() { }
    public void Right_Punch_Overhand() { }
    public void Hit_Rabbit_Punch_Right() { }
    public void LeftKickMidHitAnim() { }
    public void LeftKickMidComboHitAnim() { }
    public void RightKickUpperHitAnim() { }
    public void RightKickMidHitAnim() { }
    public void RightKickDownHitAnim() { }
    public void RightKickLowRoundHitAnim() { }
    public void Hit_Right_Kick_Uppercut() { }
    public void Left_Punch_Sound_Effect() { }
    public void Right_Punch_Sound_Effect() { }
    public void Left_Kick_Sound_Effect() { }
    public void Right_Kick_Sound_Effect() { }
    public void Superpunch_Right() { }
    public void Mid_kickRound_left() { }

    // super powers
    public void Super_Kick_Event() { }
    public void Throw_D_ball1() { }
    public void Attack2_fire_laser() { }
    public void Attack_2_end() { }
    public void ActivateEffect() { }
    public void ActivateAdditionalEffect() { }

    // car doors
    public void door_open_event() { }
    public void door_roll_event() { }
    public void out_of_car() { }
    public void out_car_door_close() { }
}
