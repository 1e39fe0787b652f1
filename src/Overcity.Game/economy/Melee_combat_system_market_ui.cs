using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The market's combo dummy: acts out a combo for a second; the melee animation events do nothing here.</summary>
public class Melee_combat_system_market_ui : Behaviour
{
    public Animator dummy_player_anim;

    public void Show_Reel_combo1() => show(1);

    public void Show_Reel_combo2() => show(2);

    public void Show_Reel_combo3() => show(3);

    private void show(int combo)
    {
        if (dummy_player_anim == null) return;
        dummy_player_anim.SetBool("Combo1", combo == 1);
        dummy_player_anim.SetBool("Combo2", combo == 2);
        dummy_player_anim.SetBool("Combo3", combo == 3);
        Invoke(nameof(later), 1f);
    }

    public void later()
    {
        if (dummy_player_anim == null) return;
        dummy_player_anim.SetBool("Combo1", false);
        dummy_player_anim.SetBool("Combo2", false);
        dummy_player_anim.SetBool("Combo3", false);
    }

    public void LeftPunchHitAnim() { }
    public void LeftPunchHitRoundAnim() { }
    public void Hit_Rabbit_Punch_Left() { }
    public void RightPunchHitAnim() { }
    public void Right_Punch_Overhand() { }
    public void Hit_Rabbit_Punch_Right() { }
    public void LeftKickMidHitAnim() { }
    public void LeftKickMidComboHitAnim() { }
    public void RightKickUpperHitAnim() { }
    public void RightKickMidHitAnim() { }
    public void RightKickDownHitAnim() { }
    public void RightKickLowRoundHitAnim() { }
    public void Hit_Right_Kick_Uppercut() { }
    public void Left_Punch_Sound_Effect() { }
    public void Right_Punch_Sound_Effect() { }
    public void Left_Kick_Sound_Effect() { }
    public void Right_Kick_Sound_Effect() { }
}
