using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// On hit-reaction states: leaving one clears the hit bool that played it, so the reaction plays
/// once per hit ("player_hit_impact" on the player, "hit_impact" on anyone else).
/// </summary>
public class hit_reaction_end_behavior : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (animator == null) return;
        if (animator.GameObject.CompareTag("Player")) animator.SetBool("player_hit_impact", false);
        else animator.SetBool("hit_impact", false);
    }
}
