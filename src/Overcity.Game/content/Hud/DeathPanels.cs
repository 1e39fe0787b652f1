/*
 * Builds the panels a downed or exhausted player sees and hands them to the player's controller.
 * Build makes each one through Card, which returns the full-screen backdrop and passes out the
 * card on it; Title, Line and Button then fill the card, with positions measured down from its top
 * centre. Clicks go straight to the controller's methods, and the same references end up on the
 * controller and in the returned object. Nothing here shows a panel: each backdrop is left
 * inactive until a holder of its reference turns it on.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The health offer, the stamina offer and the lose panel, each a full-screen backdrop (so nothing
/// under it takes the pointer) with a card of buttons wired to the player's controller. All start hidden.
/// </summary>
public sealed class DeathPanels
{
    /// <summary>
    /// These hold the backdrops, not the cards, so switching one on or off takes its dimming, card
    /// and buttons with it.
    /// </summary>
    public GameObject watch_video_get_health, watch_video_get_full_stamina, lose_panel;
    public UIButton retrieve_money_btn;
    public UIText money_deduction_text;

    // Object names of the buttons, for scripted clicks.
    public const string health_watch = "health_watch_btn", health_cross = "health_cross_btn";
    public const string stamina_watch = "stamina_watch_btn", stamina_cross = "stamina_cross_btn";
    public const string revive_video = "revive_video_btn", revive_money = "retrieve_money_btn";
    public const string lose_menu = "lose_menu_btn", lose_rate = "lose_rate_btn";

    private static readonly Color CardColor = new(0.08f, 0.09f, 0.13f, 0.94f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);
    private static readonly Color Good = new(0.2f, 0.62f, 0.3f, 1f);
    private static readonly Color Bad = new(0.62f, 0.18f, 0.18f, 1f);
    private static readonly Color Plain = new(0.24f, 0.27f, 0.36f, 1f);

    // The lose panel has no Enter shortcut: it opens under an interstitial card, and the Enter that
    // closes the card must not also buy a revive.

    /// <summary>Builds the three panels under <paramref name="hud_root"/> and hands them to <paramref name="c"/>.</summary>
    public static DeathPanels Build(GameObject hud_root, Player_Tps_Controller c)
    {
        // The controller must exist by now, because its methods are bound to the buttons as they
        // are made. A second call would add another set under hud_root and point the controller at
        // that one.
        var p = new DeathPanels();

        var health = Card(hud_root, "watch_video_get_health", out var health_card, 560f, 300f);
        Title(health_card, "YOU ARE DOWN", new Color(1f, 0.3f, 0.3f));
        Line(health_card, "Watch a video to refill your health and fight on.", 110f);
        Button(health_card, health_watch, "Watch video: full health", Good, new Vector2(0f, 170f), new Vector2(420f, 70f), "Enter", c.continue_get_health_reward);
        // The centre is 236 right of the card's middle and the button is 60 wide, so its right
        // edge is at 266, 14 short of the card's edge at 280 and equal to the 14 left above it.
        Button(health_card, health_cross, "X", Bad, new Vector2(236f, 14f), new Vector2(60f, 60f), null, c.cross_health_reward);
        p.watch_video_get_health = health;

        // below the centre, clear of the out-of-stamina notice that shows with it
        var stamina = Card(hud_root, "watch_video_get_full_stamina", out var stamina_card, 560f, 280f, below_centre: 70f);
        Title(stamina_card, "OUT OF STAMINA", Gold);
        Line(stamina_card, "Watch a video for a full refill.", 110f);
        Button(stamina_card, stamina_watch, "Watch video: full stamina", Good, new Vector2(0f, 170f), new Vector2(420f, 70f), "Enter", c.continue_watch_reward_fillup_stamina);
        Button(stamina_card, stamina_cross, "X", Bad, new Vector2(236f, 14f), new Vector2(60f, 60f), null, c.cross_reward_panel);
        p.watch_video_get_full_stamina = stamina;

        // high on the screen, so the body lying below it stays in view
        var lose = Card(hud_root, "lose_panel", out var lose_card, 620f, 400f, top: 20f);
        Title(lose_card, "KNOCKED OUT", new Color(1f, 0.25f, 0.25f));
        Line(lose_card, "Get back on your feet at the start point.", 96f);
        Button(lose_card, revive_video, "Revive: watch video", Good, new Vector2(0f, 150f), new Vector2(460f, 64f), null, c.Retrieve_With_Rewarded_video);
        p.retrieve_money_btn = Button(lose_card, revive_money, "Revive: pay", Plain, new Vector2(0f, 226f), new Vector2(460f, 64f), null, c.Retrieve_with_money);
        // The amount hangs on the button itself, so it moves and hides with it. Anchor and pivot
        // are both at the right middle, which keeps its right edge 20 inside the button's,
        // opposite the left-aligned caption.
        p.money_deduction_text = p.retrieve_money_btn.GameObject.CreateChild("money_deduction_text").AddComponent<UIText>();
        p.money_deduction_text.Place(new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(160f, 50f));
        p.money_deduction_text.Pivot = new Vector2(1f, 0.5f);
        p.money_deduction_text.Alignment = TextAlignment.MiddleRight;
        p.money_deduction_text.FontSize = 28f;
        p.money_deduction_text.Bold = true;
        p.money_deduction_text.Color = Gold;
        p.money_deduction_text.Text = "-0$";
        // The lower pair is 222 wide at -118 and 118, so it spans -229 to -7 and 7 to 229: a gap
        // of 14, and together about as wide as the 460 of the revive buttons.
        Button(lose_card, lose_menu, "Main menu", Plain, new Vector2(-118f, 310f), new Vector2(222f, 60f), null, c.menu);
        Button(lose_card, lose_rate, "Rate us", Plain, new Vector2(118f, 310f), new Vector2(222f, 60f), null, c.RateUs);
        p.lose_panel = lose;

        c.watch_video_get_health = p.watch_video_get_health;
        c.watch_video_get_full_stamina = p.watch_video_get_full_stamina;
        c.lose_panel = p.lose_panel;
        c.retrieve_money_btn = p.retrieve_money_btn;
        c.money_deduction_text = p.money_deduction_text;
        return p;
    }

    /// <summary>A hidden full-screen backdrop named <paramref name="name"/> holding a centred card.</summary>
    private static GameObject Card(GameObject parent, string name, out GameObject card, float width, float height, float top = -1f, float below_centre = 0f)
    {
        var backdrop = parent.CreateChild(name);
        var dim = backdrop.AddComponent<Panel>();
        dim.Stretch();
        dim.Shape = ImageShape.Rectangle;
        dim.Color = new Color(0f, 0f, 0f, 0.45f);
        card = backdrop.CreateChild(name + "_card");
        var back = card.AddComponent<Panel>();
        // A negative top means "not given" and centres the card, moved down by below_centre. On a
        // canvas 720 high the stamina card is centred at 360 + 70 = 430 and spans 290 to 570. With
        // a top of zero or more, below_centre is ignored.
        if (top < 0f) back.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, below_centre), new Vector2(width, height));
        else
        {
            back.Place(new Vector2(0.5f, 0f), new Vector2(0f, top), new Vector2(width, height));
            // With the pivot on the top edge, top is the gap above the card: 20 puts a card 400
            // high at 20 to 420.
            back.Pivot = new Vector2(0.5f, 0f);
        }
        back.Color = CardColor;
        // Callers add the texts and buttons after this, while the backdrop is already inactive.
        backdrop.SetActive(false);
        return backdrop;
    }

    /// <summary>
    /// The title takes 24 to 84 below the card's top, so a Line has to start lower than that; the
    /// calls use 96 and 110.
    /// </summary>
    private static void Title(GameObject card, string text, Color color)
    {
        var label = card.CreateChild("title").AddComponent<UIText>();
        label.Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(520f, 60f));
        label.Pivot = new Vector2(0.5f, 0f);
        label.Text = text;
        label.FontSize = 46f;
        label.Bold = true;
        label.Outline = true;
        label.Color = color;
    }

    /// <summary>
    /// Here y is the top of a box 40 high: 110 ends at 150, which leaves 20 before a button at 170.
    /// </summary>
    private static void Line(GameObject card, string text, float y)
    {
        var label = card.CreateChild("text").AddComponent<UIText>();
        label.Place(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(520f, 40f));
        label.Pivot = new Vector2(0.5f, 0f);
        label.Text = text;
        label.FontSize = 24f;
        label.WordWrap = true;
    }

    /// <summary>A button at <paramref name="pos"/> from the card's top centre.</summary>
    private static UIButton Button(GameObject card, string name, string caption, Color color, Vector2 pos, Vector2 size, string key, Action click)
    {
        var b = card.CreateChild(name).AddComponent<UIButton>();
        b.Place(new Vector2(0.5f, 0f), pos, size);
        b.Pivot = new Vector2(0.5f, 0f);
        b.Color = color;
        b.ShortcutKey = key;
        b.OnClick.AddListener(click);
        var text = b.GameObject.CreateChild(name + "_label").AddComponent<UIText>();
        text.Stretch(16f, 0f, 16f, 0f);
        text.Text = caption;
        text.FontSize = 26f;
        text.Bold = true;
        // A caption of one or two characters, such as "X", is centred. Longer ones start at the
        // left, which leaves the right end free for the price on the pay button.
        text.Alignment = caption.Length <= 2 ? TextAlignment.MiddleCenter : TextAlignment.MiddleLeft;
        return b;
    }
}
