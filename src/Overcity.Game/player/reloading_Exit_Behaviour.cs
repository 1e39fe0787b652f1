using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// On reload states: a person (tagged exactly "Enemy") stands still while reloading; the player gets
/// a fresh magazine when the reload state is left.
/// </summary>
public class reloading_Exit_Behaviour : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (animator == null || !animator.GameObject.CompareTag("Enemy")) return;
        var agent = animator.GameObject.GetComponent<NavAgent>();
        if (agent != null) agent.Speed = 0f;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (animator == null) return;
        var go = animator.GameObject;
        if (go.CompareTag("Player"))
        {
            var player = Player_Tps_Controller.tps_controller;
            if (player != null) player.After_reload_bullets_added();
        }
        else if (go.CompareTag("Enemy"))
        {
            var agent = go.GetComponent<NavAgent>();
            if (agent != null) agent.Speed = 1f;
        }
    }
}
