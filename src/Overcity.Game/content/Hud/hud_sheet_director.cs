/*
 * Waits for its third Update, then selects the player's pistol if there is one and shows the
 * pickup notice and the first money notice.
 */
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Puts the pistol in hand and raises the notices once the player has started.</summary>
public class hud_sheet_director : Behaviour
{
    public PlayerHud hud;
    [NonSerialized] private int frames;

    public override void Update()
    {
        // Acts on the third frame alone: if the controller or its guns are missing then, no later
        // frame tries again.
        if (++frames != 3) return;
        var c = Player_Tps_Controller.tps_controller;
        if (c == null || c.guns == null) return;
        int pistol = Array.FindIndex(c.guns, g => g?.Gun != null && g.Gun.Name == "Pistol");
        if (pistol >= 0) c.gun_selection_step(pistol, true);
        hud_notice.gun_picked_up("Pistol");
        if (hud?.money_informer_text != null && hud.money_informer_text.Length > 0)
        {
            var notice = hud.money_informer_text[0];
            var label = notice.GetComponent<UIText>();
            if (label != null) label.Text = "+30$";
            notice.SetActive(true);
        }
    }
}
