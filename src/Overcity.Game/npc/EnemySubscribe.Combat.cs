using Overcity.Engine;

namespace Overcity.Game;

public partial class EnemySubscribe
{
    /// <summary>The shooting step of a chase. Firing, reloads and hits come with the gunfire work; until then a gunman only chases.</summary>
    public void Shooting_AI_overall()
    {
    }

    /// <summary>Puts the gun away and keeps fighting bare-handed.</summary>
    public void Change_behaviour_AI_from_shooting_Imediate()
    {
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
            if (go == null || !go.ActiveInHierarchy || go == GameObject) continue;
            float sq = (go.Transform.Position - here).LengthSquared();
            if (sq < bestSq)
            {
                bestSq = sq;
                best = go.Transform;
            }
        }
        if (agent != null) agent.StoppingDistance = tag == "Pickable" ? 0f : 5f;
        target = best ?? Transform;
    }

    public void Random_sound_picker_action() => play_one_of(fight_sound_1, fight_sound_2, fight_sound_3);

    public void Random_sound_picker_run() => play_one_of(run_sound_1, run_sound_2, run_sound_3);

    private void play_one_of(AudioClip a, AudioClip b, AudioClip c)
    {
        int i = GameRandom.Range(0, 3);
        var clip = i == 0 ? a : i == 1 ? b : c;
        if (audio_source != null && clip != null) audio_source.PlayOneShot(clip);
    }

    /// <summary>End of a get-up animation: the capsule takes hits again.</summary>
    public void GetUp_Event()
    {
        if (m_Capsule != null) m_Capsule.Enabled = true;
    }
}
