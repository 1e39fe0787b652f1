using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The market's preview clone: wears the stored outfit at start; the melee animation events do nothing here.</summary>
public class market_clothes_start_texture_selection : market_melee_animation_events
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

    public void Superpunch_Right() { }
    public void Mid_kickRound_left() { }
}
