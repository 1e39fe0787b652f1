using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The HUD's smaller widgets, each in its own place (reference pixels of a canvas 720 high, as wide as
/// the window makes it; top right downward: balance 20, stars 74, money notices from 124, then the held
/// buttons; top centre: pickup notice; bottom left: key hints; bottom centre: ammunition).
/// </summary>
public static class HudWidgets
{
    public const float stars_top = 74f, star_size = 36f, star_step = 40f;
    public const float money_notices_top = 124f;

    /// <summary>
    /// The five wanted stars on their own canvas at the top right, under the balance, shown only while
    /// wanted. Returns the image whose fill the population manager writes (level ÷ 5); it draws nothing.
    /// </summary>
    public static UIImage WantedStars()
    {
        var root = new GameObject("Wanted HUD");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 5;
        canvas.MatchWidthOrHeight = 1f; // as the HUD's
        var row = root.CreateChild("wanted_star_row");
        var panel = row.AddComponent<Panel>();
        panel.Place(new Vector2(1f, 0f), new Vector2(-24f, stars_top), new Vector2(star_step * 5f, star_size));
        panel.Color = new Color(0f, 0f, 0f, 0f);
        panel.RaycastTarget = false;
        var stars = new UIImage[5];
        for (int i = 0; i < 5; i++)
        {
            var star = row.CreateChild("wanted_star_" + (i + 1)).AddComponent<UIImage>();
            star.Place(new Vector2(0f, 0f), new Vector2(i * star_step, 0f), new Vector2(star_size, star_size));
            star.Shape = ImageShape.Star;
            star.OutlineColor = new Color(0f, 0f, 0f, 0.8f);
            star.RaycastTarget = false;
            stars[i] = star;
        }

        var fill = root.CreateChild("police_star_img").AddComponent<UIImage>();
        fill.Place(new Vector2(1f, 0f), Vector2.Zero, Vector2.Zero);
        fill.Color = new Color(0f, 0f, 0f, 0f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;

        var widget = root.AddComponent<wanted_stars>();
        widget.police_star_img = fill;
        widget.star_row = row;
        widget.stars = stars;
        widget.refresh();
        return fill;
    }

    /// <summary>The pickup notice at the top centre ("Pistol picked up").</summary>
    public static hud_notice PickupNotice(GameObject hudRoot)
    {
        var panel = hudRoot.CreateChild("pickup_notice");
        var back = panel.AddComponent<Panel>();
        back.Place(new Vector2(0.5f, 0f), new Vector2(0f, 96f), new Vector2(400f, 44f));
        back.Color = new Color(0f, 0f, 0f, 0.5f);
        back.Shape = ImageShape.RoundedRectangle;
        back.RaycastTarget = false;
        var text = panel.CreateChild("pickup_notice_text").AddComponent<UIText>();
        text.Stretch();
        text.FontSize = 26f;
        text.Bold = true;
        text.Outline = true;
        text.Color = new Color(1f, 0.9f, 0.45f);
        var notice = hudRoot.AddComponent<hud_notice>();
        notice.label = text;
        notice.panel = panel;
        notice.hide();
        return notice;
    }

    /// <summary>Two lines of key hints at the bottom left, shown while the touch controls are hidden.</summary>
    public static GameObject KeyHints(GameObject hudRoot)
    {
        var hints = hudRoot.CreateChild("key_hints");
        var back = hints.AddComponent<Panel>();
        back.Place(new Vector2(0f, 1f), new Vector2(20f, -12f), new Vector2(340f, 68f));
        back.Color = new Color(0f, 0f, 0f, 0.4f);
        back.Shape = ImageShape.RoundedRectangle;
        back.RaycastTarget = false;
        var text = hints.CreateChild("key_hints_text").AddComponent<UIText>();
        text.Stretch(10f, 0f, 10f, 0f);
        text.Text = "WASD move  Mouse look  Space jump\nShift run  Ctrl flash  Click aim  Esc pause\nG fly  Q kick  T power up  RMB ball  Z laser";
        text.FontSize = 15f;
        text.Alignment = TextAlignment.MiddleLeft;
        text.Color = new Color(1f, 1f, 1f, 0.9f);
        return hints;
    }
}
