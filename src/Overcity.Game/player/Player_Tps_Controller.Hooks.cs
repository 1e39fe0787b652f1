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
}
