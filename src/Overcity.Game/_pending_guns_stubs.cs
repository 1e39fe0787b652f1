// TEMPORARY STAND-INS for the members a player's shot reaches in classes that other work builds
// (people: Generic_Health_System, EnemySubscribe; population and wanted level: AI_Manager). Each
// goes away as soon as its real class lands; the real code wins.
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>TEMPORARY stand-in: a person's health.</summary>
public class Generic_Health_System : Behaviour
{
    public int health = 100;

    /// <summary>TEMPORARY stand-in: takes the damage.</summary>
    public void health_system_ai_ragdoll(int damage) => health -= damage;
}

/// <summary>TEMPORARY stand-in: the controller of a non-player person.</summary>
public class EnemySubscribe : Behaviour
{
    /// <summary>TEMPORARY stand-in: the alarm; it remembers who raised it.</summary>
    public GameObject last_alarm_fighter;
    public int last_alarm_radius;

    public void which_action_behaviour_should_perform_next(GameObject fighter, int surrounding_radius)
    {
        last_alarm_fighter = fighter;
        last_alarm_radius = surrounding_radius;
    }

    // TEMPORARY: the person clips' animation events, answered so they reach a receiver
    public void walksound() { }
    public void walksound2() { }
    public void walksound_withgun() { }
    public void walksound_withgun2() { }
    public void LeftPunchHitAnim() { }
    public void RightPunchHitAnim() { }
    public void MidKickLeftHitAnim() { }
    public void LeftPunchHitRoundAnim() { }
    public void RightKickMidHitAnim() { }
    public void Left_Punch_Sound_Effect() { }
    public void Right_Punch_Sound_Effect() { }
    public void Left_Kick_Sound_Effect() { }
    public void Right_Kick_Sound_Effect() { }
    public void Shoot_Event() { }
    public void ReloadSound() { }
    public void GetUp_Event() { }
}

/// <summary>TEMPORARY stand-in: the population manager, here only its singleton and the offence report.</summary>
public class AI_Manager : Behaviour
{
    public static AI_Manager ai_manager_singleton;

    /// <summary>TEMPORARY stand-in: offences reported so far.</summary>
    public int offences_reported;

    public override void Awake()
    {
        if (ai_manager_singleton == null) ai_manager_singleton = this;
    }

    public void police_five_stars() => offences_reported++;
}
