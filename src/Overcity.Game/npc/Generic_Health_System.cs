using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// A person's health. Attackers take health through one of four operations that differ in how the
/// person dies; a death drops money, tells the mission scripts and returns the person to the pool
/// five seconds later.
/// </summary>
public class Generic_Health_System : Behaviour
{
    public static Generic_Health_System generic_health;
    public int health = 100;
    public static int this_object_default_health_save;
    public Animator m_anim;
    public RagdollHelper ragdoll_script;
    public NavAgent agent;
    public EnemySubscribe enemy_subscribe;
    public Rigidbody rb;
    public CapsuleCollider collider_capsule;
    public GameObject money_pay_off;

    public override void Awake()
    {
        if (generic_health == null) generic_health = this;
    }

    public override void Start()
    {
        m_anim = GetComponent<Animator>();
        ragdoll_script = GetComponent<RagdollHelper>();
        agent = GetComponent<NavAgent>();
        enemy_subscribe = GetComponent<EnemySubscribe>();
        rb = GetComponent<Rigidbody>();
        collider_capsule = GetComponent<CapsuleCollider>();
        this_object_default_health_save = health;
        health = this_object_default_health_save;
    }

    public override void OnEnable() => restore_health_on_activation();

    /// <summary>
    /// The activation step: a recycled person comes back with the shared default health. It is safe
    /// to run twice, so the controller runs it first in its own activation step whatever the order of
    /// the components. A clean-up still pending from an earlier life is dropped.
    /// </summary>
    public void restore_health_on_activation()
    {
        if (enemy_subscribe == null) return;
        health = this_object_default_health_save;
        CancelInvoke(nameof(Enemy_Off));
    }

    // ---------------------------------------------------------------- damage

    /// <summary>Gun, laser, blast and crash damage: a lethal hit turns the person into a ragdoll.</summary>
    public void health_system_ai_ragdoll(int damage)
    {
        health -= damage;
        if (health > 0)
        {
            if (ragdoll_script != null) ragdoll_script.ragdolled = false;
            return;
        }
        hide_gun();
        drop_money();
        if (enemy_subscribe != null) enemy_subscribe.Enabled = false;
        if (ragdoll_script != null) ragdoll_script.ragdolled = true;
        if (collider_capsule != null) collider_capsule.Enabled = false;
        mission_notification();
        Invoke(nameof(Enemy_Off), 5f);
    }

    /// <summary>Melee damage: a lethal blow plays the knock-out animation.</summary>
    public void health_system_AI_Melee_Death(int damage)
    {
        health -= damage;
        if (health > 0) return;
        Player_Tps_Controller.nearest_enemy_target_melee = null;
        if (agent != null) agent.Speed = 0f;
        drop_money();
        if (agent != null) agent.Enabled = false;
        hide_gun();
        if (enemy_subscribe != null) enemy_subscribe.Enabled = false;
        if (rb != null) rb.IsKinematic = true;
        if (m_anim != null) m_anim.Play("Down_Back_KO");
        if (collider_capsule != null) collider_capsule.Enabled = false;
        if (m_anim != null) m_anim.SetInteger("Health", health);
        mission_notification();
        Invoke(nameof(Enemy_Off), 5f);
    }

    /// <summary>The player's finishing move: kills at once.</summary>
    public void health_system_AI_Melee_force_fantacy_Death()
    {
        health = 0;
        Player_Tps_Controller.nearest_enemy_target_melee = null;
        if (agent != null) agent.Speed = 0f;
        drop_money();
        hide_gun();
        mission_notification();
        Invoke(nameof(Enemy_Off), 5f);
    }

    /// <summary>A death with the "Death" animation.</summary>
    public void health_system_AI(int damage)
    {
        health -= damage;
        if (health > 0) return;
        if (agent != null)
        {
            agent.Speed = 0f;
            agent.Enabled = false;
        }
        drop_money();
        hide_gun();
        if (enemy_subscribe != null) enemy_subscribe.Enabled = false;
        if (rb != null) rb.IsKinematic = true;
        if (m_anim != null) m_anim.SetBool("Death", true);
        if (collider_capsule != null) collider_capsule.Enabled = false;
        mission_notification();
        Invoke(nameof(Enemy_Off), 5f);
    }

    /// <summary>
    /// Back to the pool. Every lethal call schedules one; only a person still dead is switched off,
    /// so a late call never puts away someone the pool has already woken with fresh health.
    /// </summary>
    public void Enemy_Off()
    {
        if (health > 0) return;
        if (rb != null) rb.IsKinematic = true;
        GameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- death effects

    private void drop_money()
    {
        if (money_pay_off != null) Instantiate(money_pay_off, Transform.Position, Quaternion.Identity);
        var player = Player_Tps_Controller.tps_controller;
        if (player != null && enemy_subscribe != null) player.how_much_person_can_pay = enemy_subscribe.how_much_it_can_pay;
    }

    private void hide_gun()
    {
        if (enemy_subscribe != null && enemy_subscribe.Gun_to_be_active_while_shooting_AI != null)
            enemy_subscribe.Gun_to_be_active_while_shooting_AI.SetActive(false);
    }

    private void mission_notification()
    {
        if (enemy_subscribe == null || !enemy_subscribe.mission_enemy) return;
        var death = GetComponent<enemy_death_mission_based>();
        if (death != null)
        {
            if (CompareTag("Enemy_Army")) death.army_mission_complate();
            else death.mission_complete_enemy_death();
        }
        else
        {
            var give = GetComponent<Give_player_target_to_enemy_mission_based>();
            if (give != null && give.multi_enemy_count_judge != null)
            {
                var judge = give.multi_enemy_count_judge.GetComponent<multiple_enemy_death_judge_mission_based>();
                if (judge != null) judge.mission_pass();
            }
        }
        if (GetComponent<Delegate_Creator_mission_based>() != null && Delegate_Creator_mission_based.delegate_creator_singleton != null)
            Delegate_Creator_mission_based.delegate_creator_singleton.call_event();
    }
}
