using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

// Getting into and out of a car: the walk to the door, the door swing, the driver thrown out, the
// slide into the seat, and the same backwards. The late step advances each phase from the flags
// the entry and exit animations raise.
public partial class Player_Tps_Controller
{
    private static readonly Quaternion door_open_turn = Quat.Euler(0f, 45f, 0f);

    /// <summary>The drive button: start getting in.</summary>
    public void drive_car()
    {
        if (isflying) SendMessage("fly_off");
        if (free_look_cam_script != null) free_look_cam_script.m_UpdateType = Follow_Update_Mode.late_frame;
        set_active(near_bullet_sound, false);
        set_active(car_drive_btn, false);
        Drive = true;
        if (object_that_hit != null) car_drive_door_functionality(object_that_hit);
        set_active(kick_btn, false);
    }

    /// <summary>Takes the car's parts from its entry zone and starts the walk to the door.</summary>
    public void car_drive_door_functionality(GameObject object_that_collide)
    {
        var parent = object_that_collide.Transform.Parent;
        car_ai_get_components = parent != null ? parent.GameObject.GetComponent<main_car_ai_script>() : null;
        if (car_ai_get_components == null) return;
        object_hit_obstacle_car_ai = car_ai_get_components.GetComponent<NavObstacle>();
        if (object_hit_obstacle_car_ai != null) object_hit_obstacle_car_ai.Enabled = true;
        sit_place = car_ai_get_components.car_sit_transform;
        driver = car_ai_get_components.Driver;
        driver_thrown = false;
        car_door = car_ai_get_components.car_door;
        target = door_point(car_ai_get_components);
        character_components(false);
        go_towards_car_door = true;
    }

    private static Transform door_point(main_car_ai_script car)
    {
        var zone = car.car_Trigger;
        return zone != null && zone.Transform.ChildCount > 1 ? zone.Transform.GetChild(1) : null;
    }

    /// <summary>The late frame step while <see cref="Drive"/> is set, phase by phase.</summary>
    private void car_sequence_step()
    {
        float dt = Time.DeltaTime;

        // 1. the movement stick cancels the walk, not the sequence once it has begun
        if (Touch_joystick_optimise.move_joystick_touch)
        {
            if (tutorial_on && is_active(move_joystick_guide))
            {
                move_joystick_guide.SetActive(false);
                next_tutorial(2);
            }
            if (!not_allowed_to_walk) open_door_only_when_there_is_Car();
        }

        // a traffic car stopped for the player would drive off as he steps out of its sensor to the
        // door: the car being got into holds still until he drives it
        var car = car_ai_get_components;
        if (car != null && !car.check_player && !get_out_of_car && !close_door_outing_car) car.isbrake = true;

        // 2. walking to the door
        if (go_towards_car_door) walk_to_car_door(dt);

        // 3. opening and seating
        if (car_door_open_smoothness) open_door_and_sit(dt);

        // 4. closing with the player seated
        if (car_door_close_smoothness && car_door != null)
        {
            var door = car_door.Transform;
            door.LocalRotation = Quat.RotateTowards(door.LocalRotation, Quaternion.Identity, 400f * dt);
            if (Quat.Equal(door.LocalRotation, Quaternion.Identity))
            {
                if (car_ai_get_components != null) car_ai_get_components.check_player = true;
                retarget_rig(Follow_Update_Mode.physics_step);
                switch_camera_towards_car = true;
                car_door_close_smoothness = false;
                if (object_hit_obstacle_car_ai != null) object_hit_obstacle_car_ai.Enabled = false;
            }
        }

        // 5. getting out
        if (get_out_of_car && car_door != null) step_out_of_car(dt);

        // 6. closing after getting out
        if (close_door_outing_car && car_door != null)
        {
            var door = car_door.Transform;
            if (Quat.Equal(door.LocalRotation, Quaternion.Identity))
            {
                character_components(true);
                close_door_outing_car = false;
                Drive = false;
                set_anim_bool("exit_car", false);
                Transform.SetParent(null, true);
                not_allowed_to_walk = false;
                switch_camera_towards_car = false;
                keep_only_yaw();
                if (obstacle_player != null) obstacle_player.Enabled = true;
            }
            door.LocalRotation = Quat.RotateTowards(door.LocalRotation, Quaternion.Identity, 300f * dt);
        }
    }

    private void walk_to_car_door(float dt)
    {
        if (target == null)
        {
            open_door_only_when_there_is_Car();
            return;
        }
        if (obstacle_player != null) obstacle_player.Enabled = false;
        if (agent != null)
        {
            // the agent plans; the motor's animation carries the body along its desired velocity
            agent.UpdatePosition = false;
            agent.UpdateRotation = false;
            agent.Enabled = true;
            agent.SetDestination(target.Position);
        }
        var motor = tp_character;
        if (Vector3.Distance(Transform.Position, target.Position) > 0.5f)
        {
            // off the navigation surface the agent has no path: head straight for the door
            var v = agent != null && agent.IsOnNavMesh && agent.HasPath ? agent.DesiredVelocity : target.Position - Transform.Position;
            if (motor != null) motor.Move(v, false, false);
            return;
        }

        car_door_functionality_when_needed();
        if (!go_towards_car_door) return; // the car went away: aborted
        if (motor != null) motor.Move(Vector3.Zero, false, false);
        Transform.LocalRotation = Quat.RotateTowards(Transform.LocalRotation, target.LocalRotation, 550f * dt);
        if (Quat.Equal(Transform.LocalRotation, target.LocalRotation))
        {
            if (agent != null) agent.Enabled = false;
            go_towards_car_door = false;
            not_allowed_to_walk = true;
            Open_car_door();
        }
    }

    private void open_door_and_sit(float dt)
    {
        if (car_door == null || sit_place == null) return;
        var door = car_door.Transform;
        if (!Quat.Equal(door.LocalRotation, door_open_turn))
        {
            door.LocalRotation = Quat.RotateTowards(door.LocalRotation, door_open_turn, 300f * dt);
            return;
        }

        var seat = sit_place.Transform;
        if (Vec3.Equal(Transform.Position, seat.Position))
        {
            car_door_open_smoothness = false;
            if (door.Parent == null || !door.Parent.GameObject.ActiveInHierarchy) open_door_only_when_there_is_Car();
        }
        move_toward_in_parent(Transform, seat.Position, 3f * dt);
        Transform.Rotation = seat.Rotation;

        if (driver != null && driver.ActiveInHierarchy && target != null && !driver_thrown) throw_driver_out(dt);
    }

    /// <summary>Slides the seated driver to the door point, then throws him to the street against the player.</summary>
    private void throw_driver_out(float dt)
    {
        var t = driver.Transform;
        var ragdoll = driver.GetComponent<RagdollHelper>();
        if (!Vec3.Equal(t.Position, target.Position))
        {
            move_toward_in_parent(t, target.Position, 3f * dt);
            if (ragdoll != null) ragdoll.Enabled = true;
            var anim = driver.GetComponent<Animator>();
            if (anim != null) anim.SetBool("out_car", true);
            return;
        }

        if (ragdoll != null) ragdoll.ragdolled = true;
        var health = driver.GetComponent<Generic_Health_System>();
        if (health != null) health.health -= 10;
        var npc = driver.GetComponent<EnemySubscribe>();
        if (npc != null)
        {
            npc.take_type_and_action_from_tag(driver.Tag);
        }
        var driver_nav = driver.GetComponent<NavAgent>();
        if (driver_nav != null) driver_nav.Enabled = true;
        if (npc != null) npc.define_statically_target(GameObject);
        var driver_anim = driver.GetComponent<Animator>();
        if (driver_anim != null) driver_anim.SetBool("Sit_Idle_In_Car", false);
        t.SetParent(null, true);
        if (ragdoll != null) ragdoll.ragdoll_to_anim_with_time();
        // once: a driver still lying at the door point is not thrown (and hurt) again every frame
        driver_thrown = true;
    }

    [NonSerialized] private bool driver_thrown;

    private void step_out_of_car(float dt)
    {
        var door = car_door.Transform;
        if (Quat.Equal(door.LocalRotation, door_open_turn) && target != null)
        {
            if (Vec3.Equal(Transform.Position, target.Position) && Quat.Equal(Transform.Rotation, target.Rotation))
            {
                get_out_of_car = false;
                if (camera_pivot != null) camera_pivot.Transform.LocalPosition = first_pos;
                if (free_look_cam_script != null && player_from_tag != null) free_look_cam_script.m_Target = player_from_tag.Transform;
            }
            move_toward_in_parent(Transform, target.Position, 3f * dt);
            Transform.Rotation = Quat.RotateTowards(Transform.Rotation, target.Rotation, 250f * dt);
        }
        if (car_ai_get_components != null)
        {
            car_ai_get_components.check_player = false;
            car_ai_get_components.BrakeApply_whenplayergetoutofcar();
        }
        door.LocalRotation = Quat.RotateTowards(door.LocalRotation, door_open_turn, 300f * dt);
    }

    /// <summary>
    /// Moves a transform toward a world point by at most <paramref name="step"/> metres, stepping in its
    /// parent's space: the car's pose turns world coordinates into floats far from the seat's, and the
    /// sequence waits for an exact arrival.
    /// </summary>
    private static void move_toward_in_parent(Transform t, Vector3 world_goal, float step)
    {
        var parent = t.Parent;
        if (parent == null)
        {
            t.Position = Vec3.MoveTowards(t.Position, world_goal, step);
            return;
        }
        var goal = parent.InverseTransformPoint(world_goal);
        var scale = parent.LossyScale;
        float unit = MathF.Max(1e-6f, MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        var local = Vec3.MoveTowards(t.LocalPosition, goal, step / unit);
        t.LocalPosition = local;
        // within the equality tolerance of the goal: land on it exactly in world terms too
        if (local == goal && !Vec3.Equal(t.Position, world_goal)) t.Position = world_goal;
    }

    /// <summary>At the door point: cut the throttle and ride with the seat, or give up when the car has gone.</summary>
    public void car_door_functionality_when_needed()
    {
        if (car_ai_get_components != null) car_ai_get_components.inputY = 0;
        if (car_door == null || car_door.Transform.Parent == null || !car_door.Transform.Parent.GameObject.ActiveInHierarchy)
        {
            open_door_only_when_there_is_Car();
            return;
        }
        if (sit_place != null && Transform.Parent != sit_place.Transform) Transform.SetParent(sit_place.Transform, true);
    }

    /// <summary>Cancels the entry and puts the player back on foot.</summary>
    public void open_door_only_when_there_is_Car()
    {
        go_towards_car_door = false;
        if (agent != null) agent.Enabled = false;
        target = null;
        character_components(true);
        Drive = false;
        Transform.SetParent(null, true);
        if (free_look_cam_script != null) free_look_cam_script.m_UpdateType = Follow_Update_Mode.physics_step;
    }

    public void Open_car_door() => set_anim_bool("drive_car", true);

    private void play_door_sound(AudioClip clip)
    {
        if (car_door_audio_source != null && clip != null) car_door_audio_source.PlayOneShot(clip);
    }

    /// <summary>Entry animation: the hand is on the handle.</summary>
    public void door_open_event()
    {
        play_door_sound(car_door_open_sound);
        car_door_open_smoothness = true;
    }

    /// <summary>Entry animation: seated, pulling the door shut.</summary>
    public void door_roll_event()
    {
        play_door_sound(car_door_close_sound);
        set_active(player_control_ui, false);
        set_active(drive_car_ui, true);
        car_door_close_smoothness = true;
        set_active(car_exit_btn, true);
    }

    /// <summary>The exit button: start getting out.</summary>
    public void Exit_car()
    {
        if (free_look_cam_script != null) free_look_cam_script.m_UpdateType = Follow_Update_Mode.physics_step;
        if (car_ai_get_components != null)
        {
            car_ai_get_components.inputY = 0;
            target = door_point(car_ai_get_components);
            car_door = car_ai_get_components.car_door;
        }
        set_active(car_exit_btn, false);
        set_anim_bool("drive_car", false);
        set_anim_bool("exit_car", true);
    }

    /// <summary>Exit animation: the door swings open.</summary>
    public void out_of_car()
    {
        play_door_sound(car_door_open_sound);
        set_active(player_control_ui, true);
        set_active(drive_car_ui, false);
        get_out_of_car = true;
    }

    /// <summary>Exit animation: out, pulling the door shut.</summary>
    public void out_car_door_close()
    {
        play_door_sound(car_door_close_sound);
        close_door_outing_car = true;
        set_active(near_bullet_sound, true);
    }

    /// <summary>The car blew up with the player aboard: back on foot at once (the car unparents him).</summary>
    public void player_things_recover_after_blast()
    {
        Exit_car();
        if (camera_pivot != null) camera_pivot.Transform.LocalPosition = first_pos;
        set_active(near_bullet_sound, true);
        character_components(true);
        Drive = false;
        set_anim_bool("exit_car", false);
        not_allowed_to_walk = false;
        switch_camera_towards_car = false;
        keep_only_yaw();
        if (free_look_cam_script != null && player_from_tag != null) free_look_cam_script.m_Target = player_from_tag.Transform;
        // the on-foot controls come back with the player
        set_active(drive_car_ui, false);
        set_active(player_control_ui, true);
        go_towards_car_door = car_door_open_smoothness = car_door_close_smoothness = get_out_of_car = close_door_outing_car = false;
    }

    private void retarget_rig(Follow_Update_Mode mode)
    {
        if (free_look_cam_script == null) return;
        if (player_from_tag != null) free_look_cam_script.m_Target = player_from_tag.Transform;
        free_look_cam_script.m_UpdateType = mode;
    }

    /// <summary>Keeps only the yaw of the player's rotation (x and z of the quaternion zeroed).</summary>
    private void keep_only_yaw()
    {
        var q = Transform.Rotation;
        var flat = new Quaternion(0f, q.Y, 0f, q.W);
        Transform.Rotation = flat.LengthSquared() > 1e-12f ? Quaternion.Normalize(flat) : Quaternion.Identity;
    }
}
