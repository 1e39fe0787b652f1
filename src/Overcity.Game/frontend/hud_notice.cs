using Overcity.Engine;

namespace Overcity.Game;

/// <summary>A short line in its own place on the HUD ("Pistol picked up"), gone after a few seconds.</summary>
public class hud_notice : Behaviour
{
    public UIText label;
    public GameObject panel;
    public float seconds = 2.5f;
    public static hud_notice pickup_notice;

    public override void Awake()
    {
        if (pickup_notice == null) pickup_notice = this;
        if (panel != null) panel.SetActive(false);
    }

    public void show(string text)
    {
        if (label != null) label.Text = text;
        if (panel != null) panel.SetActive(true);
        CancelInvoke("hide");
        Invoke("hide", seconds);
    }

    public void hide()
    {
        if (panel != null) panel.SetActive(false);
    }

    /// <summary>Shows the pickup of a gun, when a notice exists.</summary>
    public static void gun_picked_up(string gun_name)
    {
        if (pickup_notice != null) pickup_notice.show(gun_name + " picked up");
    }
}
