using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The market's preview clone: wears the stored outfit at start; the melee animation events do nothing here.</summary>
public class market_clothes_start_texture_selection : Behaviour
{
    public Texture2D[] clothes;
    public MeshRenderer player_clone;

    public override void Start()
    {
        if (clothes == null || player_clone == null) return;
        string worn = Save_Playerpref.Get_Save_string("Clothes_save");
        foreach (var texture in clothes)
        {
            if (texture == null || texture.Name != worn) continue;
            Player_Tps_Controller.set_main_texture(player_clone, texture);
            break;
        }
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
    public void Superpunch_Right() { }
    public void Mid_kickRound_left() { }
}
