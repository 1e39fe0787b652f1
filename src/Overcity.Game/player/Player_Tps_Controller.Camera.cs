using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

// Camera and aim: zoom, the pivot's return, the spine turned to the crosshair, recoil shakes.
public partial class Player_Tps_Controller
{
    /// <summary>The narrowest field of view the aim zoom reaches.</summary>
    public const float aim_zoom_limit = 38f;

    /// <summary>Zoom in toward 38 degrees (never past it).</summary>
    public void camera_zoom()
    {
        if (main_cam == null || main_cam.FieldOfView < aim_zoom_limit) return;
        main_cam.FieldOfView = Mathx.Lerp(main_cam.FieldOfView, aim_zoom_limit, Time.DeltaTime * zoom_smooth);
    }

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

    /// <summary>One step toward a wide 80-degree view (the transformation calls it once).</summary>
    public void camera_far()
    {
        if (main_cam != null) main_cam.FieldOfView = Mathx.Lerp(main_cam.FieldOfView, 80f, Time.DeltaTime * 5f);
    }

    /// <summary>Puts the camera pivot back at its start position at once.</summary>
    public void camera_instant_default()
    {
        pos_rand = first_pos;
        if (camera_pivot != null) camera_pivot.Transform.LocalPosition = pos_rand;
    }

    /// <summary>Keeps only the player's yaw.</summary>
    public void default_player_rot_pos()
    {
        Transform.LocalRotation = Quat.Euler(0f, Transform.LocalEulerAngles.Y, 0f);
    }

    /// <summary>
    /// Turns the spine toward the crosshair, over the animator's pose (this runs in the late step,
    /// after the animator); standing still, the whole body also turns, keeping half the pitch.
    /// </summary>
    public void lock_rotation()
    {
        if (crosshair == null) return;
        offset = new Vector3(offset_X_selected, offset_y_selected, offset_Z_selected);
        var aim_point = crosshair.Position;
        if (spine != null)
        {
            spine.LookAt(aim_point);
            spine.Rotation = spine.Rotation * Quat.Euler(offset);
        }
        var motor = Player_Motor.tp_character;
        if (motor != null && motor.m_ForwardAmount == 0f)
        {
            Transform.LookAt(aim_point);
            var upright = Quat.Euler(0f, Transform.LocalEulerAngles.Y, 0f);
            Transform.LocalRotation = Quat.Slerp(Transform.LocalRotation, upright, 0.5f);
        }
    }

    /// <summary>The short camera shake of a gun shot.</summary>
    public void gun_aim_recoil()
    {
        if (shakeit != null) StartCoroutine(shakeit.shake(0.1f));
    }

    /// <summary>Re-centres the crosshair (an animation event of the firing loops).</summary>
    public void gun_aim_recoil_default()
    {
        if (cross_hair_script_ref != null) cross_hair_script_ref.resetpos_crosshair();
    }

    /// <summary>The heavy camera shake of a melee hit.</summary>
    public void Heavy_melee_punch_kick()
    {
        if (shakeit != null) StartCoroutine(shakeit.shake_melee(0.1f));
    }
}
