/*
 * Holds the person's close combat and voice, together with its search for a nearest target.
 * Animation events call the strike methods, which all go through strike with their own limb,
 * reaction, damage and sound. The fight step calls the gun-stowing method when the person has
 * closed in, and gunfire calls it when ammunition and reloads are spent.
 */
using Overcity.Engine;

namespace Overcity.Game;

public partial class EnemySubscribe
{
    /// <summary>Puts the gun away and keeps fighting bare-handed.</summary>
    public void Change_behaviour_AI_from_shooting_Imediate()
    {
        // Lets the next chase draw the gun again. This method leaves the can_shoot flags alone, so
        // a caller that wants the gun gone for good must clear them itself.
        once_active = false;
        if (m_Animator != null)
        {
            if (!string.IsNullOrEmpty(which_gun_animation_will_run)) m_Animator.SetBool(which_gun_animation_will_run, false);
            m_Animator.SetBool("Reloading", false);
            m_Animator.SetBool("Have_Bullets", false);
        }
        if (Gun_to_be_active_while_shooting_AI != null) Gun_to_be_active_while_shooting_AI.SetActive(false);
        ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
    }

    /// <summary>The closest other active object with <paramref name="tag"/> becomes the target (this person when there is none).</summary>
    public void FindClosestTarget(string tag)
    {
        var all = GameObject.FindGameObjectsWithTag(tag);
        Transform best = null;
        float bestSq = float.PositiveInfinity;
        var here = Transform.Position;
        foreach (var go in all)
        {
            // The person itself is left out, because its own distance of 0 would beat every other
            // candidate.
            if (go == null || !go.ActiveInHierarchy || go == GameObject) continue;
            float sq = (go.Transform.Position - here).LengthSquared();
            if (sq < bestSq)
            {
                bestSq = sq;
                best = go.Transform;
            }
        }
        // With 0 the person walks right up to a "Pickable"; other targets are approached to 5
        // units, until a fight or shooting step sets its own distance.
        if (agent != null) agent.StoppingDistance = tag == "Pickable" ? 0f : 5f;
        target = best ?? Transform;
    }

    public void Random_sound_picker_action() => play_one_of(fight_sound_1, fight_sound_2, fight_sound_3);

    public void Random_sound_picker_run() => play_one_of(run_sound_1, run_sound_2, run_sound_3);

    private void play_one_of(AudioClip a, AudioClip b, AudioClip c)
    {
        // Draws 0, 1 or 2, one for each clip; if the chosen clip is missing, the person stays
        // silent this time.
        int i = GameRandom.Range(0, 3);
        var clip = i == 0 ? a : i == 1 ? b : c;
        if (audio_source != null && clip != null) audio_source.PlayOneShot(clip);
    }

    // ---------------------------------------------------------------- strikes (animation events)

    [NonSerialized] private static readonly List<Collider> strike_hits = new(8);

    public void LeftPunchHitAnim() => strike(Left_hand, "Hit_Front_Weak", 1, left_punch_hit_audio);
    public void RightPunchHitAnim() => strike(Right_hand, "Hit_Front_Medium", 1, right_punch_hit_audio);
    public void MidKickLeftHitAnim() => strike(Left_foot, "Hit_MidLeft_Medium", 2, left_kick_hit_audio);
    public void LeftPunchHitRoundAnim() => strike(Left_hand, "Hit_High_Front_Right_Medium", 2, left_punch_hit_audio);
    public void RightKickMidHitAnim() => strike(Right_foot, "Hit_Mid_Kick_Right_Weak", 1, right_kick_hit_audio);

    /// <summary>Every "Player" collider within 0.15 m of the limb takes the blow: sound, reaction, damage, blood.</summary>
    private void strike(Transform limb, string reaction, int damage, AudioClip impact)
    {
        if (limb == null) return;
        Physics.OverlapSphere(limb.Position, 0.15f, strike_hits);
        // The list is static and shared by all persons, so the hits are copied out before the
        // loop, where a refill by another strike cannot disturb them.
        hit_front_hurt_boxes = strike_hits.Count == 0 ? Array.Empty<Collider>() : strike_hits.ToArray();
        foreach (var c in hit_front_hurt_boxes)
        {
            // Each matching collider counts separately: a kick of damage 2 that overlaps two
            // "Player" colliders applies 2 twice.
            if (c == null || !c.GameObject.CompareTag("Player")) continue;
            if (audio_source != null && impact != null) audio_source.PlayOneShot(impact);
            var player_anim = c.Transform.Root.GameObject.GetComponent<Animator>();
            if (player_anim != null) player_anim.Play(reaction);
            // The reaction plays on the struck collider's root, while the damage goes to the one
            // shared player controller.
            var player = Player_Tps_Controller.tps_controller;
            if (player != null) player.player_health_functionality(damage);
            Combat_counters.npcMeleeHitsOnPlayer++;
            if (melee_blood != null)
            {
                melee_blood.Transform.Position = limb.Position;
                melee_blood.Play();
            }
        }
    }

    /// <summary>
    /// Swing sounds, heard whether or not the blow lands; the impact sound comes from strike.
    /// </summary>
    public void Left_Punch_Sound_Effect() => one_shot(left_punch_idle_audio);
    public void Right_Punch_Sound_Effect() => one_shot(right_punch_idle_audio);
    public void Left_Kick_Sound_Effect() => one_shot(left_kick_idle_audio);
    public void Right_Kick_Sound_Effect() => one_shot(right_kick_idle_audio);

    private void one_shot(AudioClip clip)
    {
        if (audio_source != null && clip != null) audio_source.PlayOneShot(clip);
    }

    /// <summary>End of a get-up animation: the capsule takes hits again.</summary>
    public void GetUp_Event()
    {
        if (m_Capsule != null) m_Capsule.Enabled = true;
    }
}
