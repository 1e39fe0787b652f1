using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// What the market's preview figures share: empty receivers for the animation events the player's melee
/// clips raise, so the same clips play on the clone and the dummy without effect.
/// </summary>
public abstract class market_melee_animation_events : Behaviour
{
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
