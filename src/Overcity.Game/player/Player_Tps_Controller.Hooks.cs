using Overcity.Engine;

namespace Overcity.Game;

// Operations the frame loop and the start call that belong to later work (powers, cars). They
// keep their call sites; the bodies come with their own features.
public partial class Player_Tps_Controller
{
    // super powers
    public void Laser_Ray() { }

    public void flash_affect() { }

    // vehicle entry and exit: the door sequence while Drive is set
    private void car_sequence_step() { }

    // ---- animation events of later features: answered, no effect yet

    // melee blows and swing sounds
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
    public void Superpunch_Right() { }
    public void Mid_kickRound_left() { }

    // super powers
    public void Super_Kick_Event() { }
    public void Throw_D_ball1() { }
    public void Attack2_fire_laser() { }
    public void Attack_2_end() { }
    public void ActivateEffect() { }
    public void ActivateAdditionalEffect() { }

    // car doors
    public void door_open_event() { }
    public void door_roll_event() { }
    public void out_of_car() { }
    public void out_car_door_close() { }
}
