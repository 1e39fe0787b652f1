using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The market's combo dummy: acts out a combo for a second; the melee animation events do nothing here.</summary>
public class Melee_combat_system_market_ui : market_melee_animation_events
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
}
