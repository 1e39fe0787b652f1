using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The on-foot HUD the player's controller writes to: bars, balance labels, the held buttons,
/// both joysticks, the out-of-stamina notice and the floating money notices.
/// </summary>
public sealed class PlayerHud
{
    public GameObject Root;
    public UIImage player_health_bar, player_stamina_bar;
    /// <summary>Maximum health and stamina labels of the upgrade screen (on the hidden market panel).</summary>
    public UIText total_health_text_show, total_stamina_text_show;
    /// <summary>The in-game balance label; also the cash manager's label.</summary>
    public UIText total_score_gameplay;
    /// <summary>The market's balance label (the market panel stays hidden until the market exists).</summary>
    public UIText total_score_market;
    public GameObject market_panel;
    public UIButton run_button, flash_button, jump_button;
    public UIJoystick move_joystick, rotate_joystick;
    public GameObject no_stamina_panel;
    public GameObject[] money_informer_text;
    public hud_notice pickup_notice;
    public GameObject key_hints;
    public touch_controls_hints touch_hints;

    public const int money_notice_count = 3;

    /// <summary>Builds the HUD into the scene being built (or the active one).</summary>
    public static PlayerHud Build()
    {
        var hud = new PlayerHud();
        var root = new GameObject("HUD");
        // scaled by the height: a wider window gives more room between the corners, never bigger widgets
        root.AddComponent<Canvas>().MatchWidthOrHeight = 1f;
        hud.Root = root;

        // top left: health and stamina
        hud.player_health_bar = Bar(root, "player_health_bar", 20f, new Color(0.86f, 0.16f, 0.2f), "HEALTH");
        hud.player_stamina_bar = Bar(root, "player_stamina_bar", 62f, new Color(0.98f, 0.78f, 0.12f), "STAMINA");

        // top right: the balance
        hud.total_score_gameplay = Label(root, "total_score_gameplay", "$0", new Vector2(1f, 0f), new Vector2(-24f, 20f), new Vector2(320f, 48f), 40f);
        hud.total_score_gameplay.Alignment = TextAlignment.MiddleRight;
        hud.total_score_gameplay.Color = new Color(0.45f, 1f, 0.5f);

        hud.market_panel = Child(root, "Market");
        hud.market_panel.AddComponent<Panel>().Stretch();
        hud.total_score_market = Label(hud.market_panel, "total_score_market", "$0", new Vector2(1f, 0f), new Vector2(-24f, 20f), new Vector2(320f, 48f), 40f);
        // the upgrade screen's maximum labels ("100%")
        hud.total_health_text_show = Label(hud.market_panel, "total_health_text_show", "100%", new Vector2(0f, 0f), new Vector2(24f, 120f), new Vector2(200f, 40f), 30f);
        hud.total_stamina_text_show = Label(hud.market_panel, "total_stamina_text_show", "100%", new Vector2(0f, 0f), new Vector2(24f, 170f), new Vector2(200f, 40f), 30f);
        hud.market_panel.SetActive(false);

        // floating money notices under the balance and the wanted stars
        hud.money_informer_text = new GameObject[money_notice_count];
        for (int i = 0; i < money_notice_count; i++)
        {
            var notice = Label(root, "money_informer_text_" + i, "+0$", new Vector2(1f, 0f), new Vector2(-24f, HudWidgets.money_notices_top + 32f * i), new Vector2(240f, 30f), 26f);
            notice.Alignment = TextAlignment.MiddleRight;
            notice.Color = new Color(0.45f, 1f, 0.5f);
            notice.GameObject.SetActive(false);
            hud.money_informer_text[i] = notice.GameObject;
        }

        // centre: out of stamina
        var notice_panel = Child(root, "no_stamina_panel");
        var back = notice_panel.AddComponent<Panel>();
        back.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -140f), new Vector2(420f, 64f));
        back.Color = new Color(0f, 0f, 0f, 0.6f);
        var text = Child(notice_panel, "no_stamina_text").AddComponent<UIText>();
        text.Stretch();
        text.Text = "No stamina left!";
        text.FontSize = 30f;
        text.Bold = true;
        text.Color = new Color(1f, 0.8f, 0.2f);
        notice_panel.SetActive(false);
        hud.no_stamina_panel = notice_panel;

        // right side, under the money notices: held buttons
        hud.jump_button = Button(root, "Jump", "Jump", "Space", new Vector2(-40f, -244f));
        hud.run_button = Button(root, "Run", "Run", "Shift", new Vector2(-40f, -330f));
        hud.flash_button = Button(root, "Flash", "Flash", "Ctrl", new Vector2(-40f, -416f));

        // bottom corners: move stick left, camera and aim stick right
        hud.move_joystick = Joystick(root, "Move", "move_joystick", new Vector2(0f, 1f), new Vector2(60f, -30f), JoystickRole.Move, "Horizontal", "Vertical");
        hud.rotate_joystick = Joystick(root, "Rotate_cam", "rotate_joystick", new Vector2(1f, 1f), new Vector2(-60f, -30f), JoystickRole.Action, "Mouse X", "Mouse Y");

        hud.pickup_notice = HudWidgets.PickupNotice(root);
        // on a desktop the sticks and buttons give way to key hints until the pointer reaches for them
        hud.key_hints = HudWidgets.KeyHints(root);
        hud.touch_hints = root.AddComponent<touch_controls_hints>();
        hud.touch_hints.add_controls(hud.move_joystick, hud.rotate_joystick, hud.jump_button, hud.run_button, hud.flash_button);
        hud.touch_hints.hints = hud.key_hints;
        hud.touch_hints.move_stick = hud.move_joystick;
        return hud;
    }

    private static GameObject Child(GameObject parent, string name) => parent.CreateChild(name);

    private static UIText Label(GameObject parent, string name, string value, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize)
    {
        var label = Child(parent, name).AddComponent<UIText>();
        label.Place(anchor, pos, size);
        label.Text = value;
        label.FontSize = fontSize;
        label.Bold = true;
        label.Outline = true;
        return label;
    }

    private static UIImage Bar(GameObject parent, string name, float y, Color color, string caption)
    {
        var back = Child(parent, name + "_back").AddComponent<UIImage>();
        back.Place(new Vector2(0f, 0f), new Vector2(20f, y), new Vector2(320f, 32f));
        back.Color = new Color(0.1f, 0.1f, 0.12f, 0.85f);
        back.RaycastTarget = false;
        var bar = Child(back.GameObject, name).AddComponent<UIImage>();
        bar.Stretch(3f, 3f, 3f, 3f);
        bar.Color = color;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 1f;
        bar.RaycastTarget = false;
        var label = Child(back.GameObject, name + "_text").AddComponent<UIText>();
        label.Stretch(10f, 0f, 10f, 0f);
        label.Text = caption;
        label.FontSize = 20f;
        label.Alignment = TextAlignment.MiddleLeft;
        label.Outline = true;
        return bar;
    }

    /// <summary>
    /// A round-cornered button at the bottom right. Held buttons hold the touch button of their name
    /// and show <paramref name="key"/> as a hint; others are clicked by <paramref name="key"/>.
    /// </summary>
    internal static UIButton Button(GameObject parent, string name, string caption, string key, Vector2 pos, bool holds = true)
    {
        var b = Child(parent, name).AddComponent<UIButton>();
        b.Place(new Vector2(1f, 1f), pos, new Vector2(150f, 80f));
        if (holds)
        {
            b.HoldsButton = name;
            b.KeyHint = key;
        }
        else
        {
            b.ShortcutKey = key;
        }
        b.Shape = ImageShape.RoundedRectangle;
        b.Color = new Color(1f, 1f, 1f, 0.35f);
        var text = Child(b.GameObject, name + "_label").AddComponent<UIText>();
        text.Stretch();
        text.Text = caption;
        text.FontSize = 28f;
        text.Bold = true;
        return b;
    }

    /// <summary>A stick under its holder; the move stick walks, the camera stick turns the view and holds the attack input.</summary>
    private static UIJoystick Joystick(GameObject parent, string holder_name, string name, Vector2 anchor, Vector2 pos,
        JoystickRole role, string horizontal_axis, string vertical_axis)
    {
        var holder = Child(parent, holder_name);
        var stick = Child(holder, name).AddComponent<UIJoystick>();
        stick.Role = role;
        stick.HorizontalAxis = horizontal_axis;
        stick.VerticalAxis = vertical_axis;
        stick.Place(anchor, pos, new Vector2(200f, 200f));
        stick.Pivot = new Vector2(anchor.X, 1f);
        stick.GameObject.AddComponent<Touch_joystick_optimise>();
        return stick;
    }
}
