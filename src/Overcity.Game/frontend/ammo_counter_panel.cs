using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// The ammunition counter: rounds in the magazine, then " / " and the reserve, read from the player's
/// controller every frame so a pickup, a selection, a reload or a restart shows at once; hidden while
/// no gun is in hand.
/// </summary>
public class ammo_counter_panel : Behaviour
{
    public Player_Tps_Controller controller;
    public GameObject counter;
    public UIText clip_label, reserve_label;

    [NonSerialized] public int shown_clip = int.MinValue, shown_reserve = int.MinValue;

    public override void LateUpdate() => refresh();

    public void refresh()
    {
        var c = controller != null ? controller : Player_Tps_Controller.tps_controller;
        bool armed = c != null && c.Gun_Selected != null && !string.IsNullOrEmpty(c.gun_name_selected);
        if (counter != null && counter.ActiveSelf != armed) counter.SetActive(armed);
        if (!armed) return;
        if (c.bullets_in_clip != shown_clip)
        {
            shown_clip = c.bullets_in_clip;
            if (clip_label != null) clip_label.Text = shown_clip.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (c.total_bullets_selected != shown_reserve)
        {
            shown_reserve = c.total_bullets_selected;
            if (reserve_label != null) reserve_label.Text = " / " + shown_reserve.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
