/*
 * Drives the person frame by frame: LateUpdate freezes it while the game is paused and otherwise
 * runs one step chosen by ai_behaviour_action. Wandering follows waypoints, fighting chases the
 * target, fires on the way if allowed and strikes up close, and fleeing runs from one random
 * surface point to the next. The alarm and the tag method only write action, kind and target,
 * which a later LateUpdate acts on. The gun methods they work with share the same target, gun
 * flags and agent stopping distance.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

public partial class EnemySubscribe
{
    /// <summary>The behaviour step: pause first, then wander, fight or flee.</summary>
    public override void LateUpdate()
    {
        if (Pause_functionality.pause)
        {
            // A seated person leaves before pause_once is set, so the restore below does not
            // switch on its animator and agent when the pause ends.
            if (types_of_ai == AI_Types.Sit_in_car) return;
            if (m_Animator != null) m_Animator.Enabled = false;
            if (agent != null) agent.Enabled = false;
            if (m_Rigidbody != null) m_Rigidbody.IsKinematic = true;
            pause_once = true;
            return;
        }
        // Runs on the first unpaused frame only; clearing pause_once keeps later frames from
        // overriding components that other code has switched off.
        if (pause_once)
        {
            if (m_Animator != null) m_Animator.Enabled = true;
            if (agent != null) agent.Enabled = true;
            if (m_Rigidbody != null) m_Rigidbody.IsKinematic = false;
            pause_once = false;
        }

        switch (ai_behaviour_action)
        {
            case AI_Behaviour_Actions.Wander:
                wander_step();
                break;
            case AI_Behaviour_Actions.Melee_Fight_and_shooting:
                fight_step();
                break;
            case AI_Behaviour_Actions.Fear_and_run:
                flee_step();
                break;
        }
    }

    /// <summary>
    /// Plain distance to the main camera, with the intermediate values left in fields. The 0
    /// returned without a camera passes no "farther than" test, so nobody is removed for distance.
    /// </summary>
    private float camera_distance()
    {
        if (cam == null) cam = Camera.Main;
        if (cam == null) return 0f; // no camera: nothing is far from it
        distance_between_two_objects = cam.Transform.Position - Transform.Position;
        distance_measure = distance_between_two_objects.LengthSquared();
        sqr_root_distance = MathF.Sqrt(distance_measure);
        return sqr_root_distance;
    }

    private void wander_step()
    {
        // Waits until the start method has run, and mission enemies hold their place instead of
        // wandering.
        if (agent == null || !start_method_has_passed || mission_enemy) return;
        Check_Waypoint_Distance_AI_character();
        if (target == null) return;
        agent.SetDestination(target.Position);
        if (agent.RemainingDistance > agent.StoppingDistance)
        {
            TP_character_ai.m_AnimSpeedMultiplier = 1f;
            agent.Speed = 0.5f;
            Move(agent.DesiredVelocity, false, false);
        }
        else Move(Vector3.Zero, false, false);
    }

    private void fight_step()
    {
        float d = camera_distance();
        // Fighters are kept 20 units longer than people who flee: with a radius of 60, a fighter
        // is dropped beyond 80 and a fleeing person beyond 60. A mission enemy loses its target
        // but stays active, standing idle until the camera is near again.
        if (d > radius_to_destroy_human + 20 || Player_Tps_Controller.retrieve_now)
        {
            target = null;
            if (!mission_enemy) GameObject.SetActive(false);
            return;
        }
        // a fighter whose target was taken away (a mission enemy left behind, then approached
        // again) goes back to the player; with no player it stands
        if (target == null) target = target_player;
        if (target == null || agent == null)
        {
            Move(Vector3.Zero, false, false);
            return;
        }
        agent.SetDestination(target.Position);
        // Set again each frame before the comparison, because Shooting_AI_overall may have left 1
        // or default_stoppingdistance here during the last chase frame.
        agent.StoppingDistance = 2f;
        if (agent.RemainingDistance > agent.StoppingDistance)
        {
            TP_character_ai.m_AnimSpeedMultiplier = 1f;
            agent.Speed = 0.9f;
            Move(agent.DesiredVelocity, false, false);
            if (m_Capsule != null) m_Capsule.Radius = collider_of_enemy_when_fight_radius;
            if (m_Animator != null) m_Animator.SetBool("Melee_attack", false);
            // The target has moved out of reach, so the person must close in again before its
            // attack timer resumes.
            go_near_to_target = false;
            // The kind decides which gun flag counts: police and gangsters use short guns,
            // soldiers big ones. A civilian gets neither and only chases, whatever its flags say.
            bool short_gun = (types_of_ai == AI_Types.Police_AI || types_of_ai == AI_Types.Gangster_AI) && can_shoot_short_guns;
            bool long_gun = types_of_ai == AI_Types.Army_AI && can_shoot_big_guns;
            if (short_gun || long_gun)
            {
                // Draws the gun once, not every chase frame.
                // Change_behaviour_AI_from_shooting_Imediate clears once_active, so a person who
                // closed in and then lost contact draws again, provided its gun flag is still set.
                if (!once_active)
                {
                    if (Gun_to_be_active_while_shooting_AI != null) Gun_to_be_active_while_shooting_AI.SetActive(true);
                    if (m_Animator != null)
                    {
                        m_Animator.SetBool("has_short_guns", short_gun);
                        m_Animator.SetBool("has_big_guns", !short_gun);
                    }
                    once_active = true;
                }
                Shooting_AI_overall();
            }
            return;
        }

        // Within stopping distance the agent is halted, and the remaining approach is made by
        // moving the transform directly.
        agent.Speed = 0f;
        Move(Vector3.Zero, false, false);
        if (m_Animator != null) m_Animator.SetBool("Melee_attack", true);
        var to_target = target.Position - Transform.Position;
        if (!go_near_to_target)
        {
            // Closes the gap from about 2 down to 1.1 metres at 2 metres a second, with the gun
            // poses switched off meanwhile.
            if (to_target.Length() > 1.1f)
            {
                Transform.Position = Vec3.MoveTowards(Transform.Position, target.Position, 2f * Time.DeltaTime);
                if (m_Animator != null)
                {
                    m_Animator.SetBool("has_short_guns", false);
                    m_Animator.SetBool("has_big_guns", false);
                }
            }
            else
            {
                // Happens once per approach, since go_near_to_target then blocks this branch: the
                // gun is put away and the first combo is drawn.
                Change_behaviour_AI_from_shooting_Imediate();
                go_near_to_target = true;
                choose_next_attack();
            }
        }
        // the attack timer runs once the person has closed in
        if (go_near_to_target)
        {
            time_to_melee_attack -= Time.DeltaTime;
            // A drawn wait of 2 seconds runs down to 0, then the combo's bool stays true for about
            // one more second, until -1 clears it and draws the next.
            if (time_to_melee_attack <= 0f && m_Animator != null) m_Animator.SetBool(melee_combos_name, true);
            if (time_to_melee_attack <= -1f) choose_next_attack();
        }
        // Wider by 0.3 while striking; the chase branch sets the plain radius again.
        if (m_Capsule != null) m_Capsule.Radius = collider_of_enemy_when_fight_radius + 0.3f;
        lookPos = target.Position - Transform.Position;
        // Height is dropped so the person turns about the vertical only and does not tilt toward a
        // higher or lower target. The length check skips a target straight above or below, which
        // leaves no direction to face.
        lookPos.Y = 0f;
        if (lookPos.LengthSquared() > 1e-8f)
        {
            rotation = Quat.LookRotation(lookPos);
            Transform.Rotation = Quat.Slerp(Transform.Rotation, rotation, 250f * Time.DeltaTime);
        }
    }

    private void choose_next_attack()
    {
        time_to_melee_attack = GameRandom.Range(min_time_to_melee_attack, max_time_to_melee_attack);
        rand = GameRandom.Range(0, 4);
        // The old combo's bool must be cleared before the name is replaced, or nothing here would
        // switch it off again.
        if (m_Animator != null && !string.IsNullOrEmpty(melee_combos_name)) m_Animator.SetBool(melee_combos_name, false);
        melee_combos_name = (int)rand switch
        {
            0 => first_melee_combo_name,
            1 => secnd_melee_combo_name,
            2 => third_melee_combo_name,
            _ => fourth_melee_combo_name,
        };
    }

    /// <summary>
    /// Vector3.Zero in target_pos means that no destination is chosen. One frame draws a point,
    /// later frames run to it, and arrival resets it to zero, so the person keeps running until it
    /// is too far from the camera.
    /// </summary>
    private void flee_step()
    {
        if (agent == null) return;
        float d = camera_distance();
        // The step goes on after deactivation; the ActiveInHierarchy check further down keeps the
        // inactive person from being steered.
        if (d > radius_to_destroy_human)
        {
            target = null;
            GameObject.SetActive(false);
        }
        // Drawing a point and running both wait for the "Grounded" state, so a hit or fall
        // animation plays out first. A person without an animator counts as grounded.
        bool grounded_state = m_Animator == null || m_Animator.GetCurrentAnimatorStateInfo(0).IsName("Grounded");
        if (target_pos == Vector3.Zero)
        {
            if (grounded_state) target_pos = RandomNavSphere(Transform.Position, 80f, GroundLayer);
            // no surface point was found: draw again next frame rather than run to nowhere
            if (!float.IsFinite(target_pos.X) || !float.IsFinite(target_pos.Y) || !float.IsFinite(target_pos.Z)) target_pos = Vector3.Zero;
            return;
        }
        if (!GameObject.ActiveInHierarchy || !grounded_state) return;
        agent.SetDestination(target_pos);
        if (agent.RemainingDistance > agent.StoppingDistance)
        {
            agent.Speed = 1.5f;
            TP_character_ai.m_AnimSpeedMultiplier = 1.2f;
            Move(agent.DesiredVelocity, false, false);
        }
        else
        {
            Move(Vector3.Zero, false, false);
            target_pos = Vector3.Zero;
        }
    }

    /// <summary>
    /// The alarm: on the first call since activation the people around turn to flee or to fight
    /// <paramref name="fighter"/>; then this person reacts by kind.
    /// </summary>
    public void which_action_behaviour_should_perform_next(GameObject fighter, int surrounding_radius)
    {
        var fighter_t = fighter != null ? fighter.Transform : null;
        // Only the spreading of the alarm is limited to one time; the person's own reaction below
        // runs on each call.
        if (!just_one_time)
        {
            surrounding_ai = Physics.OverlapSphere(Transform.Position, surrounding_radius, Enemy_Layer);
            for (int i = 0; i < surrounding_ai.Length; i++)
            {
                var c = surrounding_ai[i];
                if (c == null || c.Tag == null || !c.Tag.Contains(must_have_enemy, StringComparison.Ordinal)) continue;
                var other = c.GameObject.GetComponent<EnemySubscribe>();
                if (other == null) continue;
                // Fleeing is tested first, so a neighbour with both run_away and a fighting flag
                // flees. Its fields are set directly instead of raising its own alarm, so the
                // alarm does not chain beyond this radius.
                if (other.run_away)
                {
                    other.ai_behaviour_action = AI_Behaviour_Actions.Fear_and_run;
                    Random_sound_picker_run();
                }
                else if ((other.can_fight || other.can_shoot_short_guns || other.can_shoot_big_guns) && fighter_t != null)
                {
                    // without a fighter there is nobody to turn on: fighters carry on
                    other.ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
                    other.target = fighter_t;
                    Random_sound_picker_action();
                }
            }
            just_one_time = true;
        }

        // Kinds without a case, such as Army_AI, keep the action and target they have.
        switch (types_of_ai)
        {
            case AI_Types.Civilian_AI:
                if (run_away) ai_behaviour_action = AI_Behaviour_Actions.Fear_and_run;
                else if (can_fight && fighter_t != null)
                {
                    ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
                    target = fighter_t;
                }
                break;
            case AI_Types.Police_AI:
                if (can_shoot_short_guns)
                {
                    ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
                    // Armed police react even when no fighter is given, by turning on the player;
                    // civilians and gangsters need a fighter before they attack.
                    target = fighter_t != null ? fighter_t : target_player;
                }
                break;
            case AI_Types.Gangster_AI:
                if ((can_fight || can_shoot_short_guns) && fighter_t != null)
                {
                    ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
                    target = fighter_t;
                }
                break;
        }
    }

    /// <summary>
    /// Who a person is by its tag, and what it does next: a civilian flees, police, gangsters and
    /// soldiers fight (a driver thrown out of a car, a body that gets up).
    /// </summary>
    public void take_type_and_action_from_tag(string tag)
    {
        // An unlisted tag changes nothing. No target is set for the fighting kinds, since
        // fight_step falls back to target_player when there is none.
        switch (tag)
        {
            case "Enemy_Civilian":
                types_of_ai = AI_Types.Civilian_AI;
                ai_behaviour_action = AI_Behaviour_Actions.Fear_and_run;
                break;
            case "Enemy_Police":
                types_of_ai = AI_Types.Police_AI;
                ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
                break;
            case "Enemy_Gangster":
                types_of_ai = AI_Types.Gangster_AI;
                ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
                break;
            case "Enemy_Army":
                types_of_ai = AI_Types.Army_AI;
                ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
                break;
        }
    }
}
