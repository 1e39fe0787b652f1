/*
 * Lays out a fixed sample HUD in code. Build hands BuildObjects to the scene as its build step and
 * drops the result; calling BuildObjects directly gives the canvas. Everything hangs from one HUD
 * root, and the private helpers create the children, place them and fill them in. Anchors run from
 * (0, 0) at the top left to (1, 1) at the bottom right, so elements on the right or bottom edges
 * take negative offsets.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// A HUD-like layout for screenshots and UI tests: health and stamina bars, a wanted-level bar,
/// labels, three buttons (one with a shortcut key, one holding "Run", one not interactable) and
/// the move and camera joysticks.
/// </summary>
public static class UiDemoScene
{
    public const string SceneName = "UiDemo";

    public static void Build(Scene scene)
    {
        scene.Build(_ => BuildObjects());
    }

    /// <summary>Builds the objects into the scene being built (or the active one); returns the canvas.</summary>
    public static Canvas BuildObjects()
    {
        var root = new GameObject("HUD");
        var canvas = root.AddComponent<Canvas>();

        // Top-left: health and stamina bars on a panel.
        var barsPanel = Child(root, "Bars").AddComponent<Panel>();
        // The two 32-high bars at y 16 and 62 end at 94, which leaves the same 16 margin below; a
        // third bar needs a taller panel.
        barsPanel.Place(new Vector2(0f, 0f), new Vector2(20f, 20f), new Vector2(360f, 110f));

        Bar(barsPanel.GameObject, "health_bar", 16f, new Color(0.85f, 0.15f, 0.2f), 0.72f);
        Bar(barsPanel.GameObject, "stamina_bar", 62f, new Color(0.2f, 0.6f, 1f), 0.45f);

        // Top-right: cash label and the wanted-level bar (a fill of five stars' width).
        var cash = Child(root, "total_score_gameplay").AddComponent<UIText>();
        cash.Place(new Vector2(1f, 0f), new Vector2(-24f, 20f), new Vector2(320f, 48f));
        cash.Text = "$12,450";
        cash.FontSize = 40f;
        cash.Bold = true;
        cash.Outline = true;
        cash.Alignment = TextAlignment.MiddleRight;
        cash.Color = new Color(0.45f, 1f, 0.5f);

        var starsBack = Child(root, "stars_back").AddComponent<UIImage>();
        starsBack.Place(new Vector2(1f, 0f), new Vector2(-24f, 76f), new Vector2(250f, 40f));
        starsBack.Color = new Color(0f, 0f, 0f, 0.45f);
        starsBack.Shape = ImageShape.RoundedRectangle;
        // Decorative images are taken out of pointer hits so that they do not block controls
        // beneath them.
        starsBack.RaycastTarget = false;
        var stars = Child(starsBack.GameObject, "star_bar").AddComponent<UIImage>();
        stars.Stretch(4f, 4f, 4f, 4f);
        stars.Color = new Color(1f, 0.82f, 0.1f);
        stars.FillMethod = FillMethod.Horizontal;
        // 0.6 of five stars shows three.
        stars.FillAmount = 0.6f;
        stars.RaycastTarget = false;

        // Centre top: a mission line.
        var mission = Child(root, "textmesh_display").AddComponent<UIText>();
        mission.Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(640f, 40f));
        mission.Text = "Reach the marked building before the police arrive";
        mission.FontSize = 26f;
        mission.Outline = true;

        // A radial cooldown ring, bottom centre.
        var ring = Child(root, "cooldown").AddComponent<UIImage>();
        ring.Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(90f, 90f));
        ring.Shape = ImageShape.Circle;
        ring.Color = new Color(1f, 1f, 1f, 0.7f);
        ring.FillMethod = FillMethod.Radial360;
        // Filling starts at the top, and 0.65 covers 234 of 360 degrees.
        ring.FillOrigin = FillOrigin.Top;
        ring.FillAmount = 0.65f;
        ring.RaycastTarget = false;

        // Buttons on the right.
        Button(root, "car_drive_btn", "Drive", new Vector2(-40f, -500f), true, "F", null);
        // Run has no shortcut key; it holds the input button named Run instead, so its hint text
        // is set by hand on the returned button.
        Button(root, "run_btn", "Run", new Vector2(-40f, -390f), true, null, "Run").KeyHint = "Shift";
        // Offsets in the column step by 110 for buttons 90 high, which leaves gaps of 20.
        Button(root, "kick_btn", "Kick", new Vector2(-40f, -280f), false, "Q", null);

        // Joysticks: bottom-left moves, bottom-right looks and attacks.
        Joystick(root, "Move", "move_joystick", new Vector2(0f, 1f), new Vector2(60f, -50f), JoystickRole.Move, "Horizontal", "Vertical");
        Joystick(root, "Rotate_cam", "rotate_joystick", new Vector2(1f, 1f), new Vector2(-260f, -50f), JoystickRole.Action, "Mouse X", "Mouse Y");

        return canvas;
    }

    private static GameObject Child(GameObject parent, string name) => parent.CreateChild(name);

    private static void Bar(GameObject parent, string name, float y, Color color, float fill)
    {
        var back = Child(parent, name + "_back").AddComponent<UIImage>();
        back.Place(new Vector2(0f, 0f), new Vector2(16f, y), new Vector2(328f, 32f));
        back.Color = new Color(0.1f, 0.1f, 0.12f, 0.9f);
        back.RaycastTarget = false;
        var bar = Child(back.GameObject, name).AddComponent<UIImage>();
        // Insets the fill by 3 on each side so the dark back shows as a border.
        bar.Stretch(3f, 3f, 3f, 3f);
        bar.Color = color;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = fill;
        bar.RaycastTarget = false;
        var label = Child(back.GameObject, name + "_text").AddComponent<UIText>();
        label.Stretch(10f, 0f, 10f, 0f);
        // The cast drops the fraction, so a fill of 0.999 would read 99%, not 100%.
        label.Text = (int)(fill * 100) + "%";
        label.FontSize = 20f;
        label.Alignment = TextAlignment.MiddleLeft;
        label.Outline = true;
    }

    /// <summary>
    /// Pass null for key or holds when the button has no shortcut or holds no input button. The
    /// caption is a child stretched over the button, so it follows its size.
    /// </summary>
    private static UIButton Button(GameObject parent, string name, string label, Vector2 pos, bool interactable, string key, string holds)
    {
        var b = Child(parent, name).AddComponent<UIButton>();
        b.Place(new Vector2(1f, 1f), pos, new Vector2(150f, 90f));
        b.Interactable = interactable;
        b.ShortcutKey = key;
        b.HoldsButton = holds;
        var text = Child(b.GameObject, name + "_label").AddComponent<UIText>();
        text.Stretch();
        text.Text = label;
        text.FontSize = 28f;
        text.Bold = true;
        return b;
    }

    private static void Joystick(GameObject parent, string holderName, string name, Vector2 anchor, Vector2 pos, JoystickRole role, string horizontal, string vertical)
    {
        var holder = Child(parent, holderName);
        var stick = Child(holder, name).AddComponent<UIJoystick>();
        stick.Role = role;
        stick.HorizontalAxis = horizontal;
        stick.VerticalAxis = vertical;
        stick.Place(anchor, pos, new Vector2(200f, 200f));
        // Measured from the stick's bottom-left corner for both anchors, which makes the pair
        // symmetrical: the left stick spans 60 to 260 from its edge, and the right one, from -260
        // to -60, also leaves 60. The position is written again after the pivot change so that pos
        // applies to the new corner.
        stick.Pivot = new Vector2(0f, 1f);
        stick.AnchoredPosition = pos;
    }
}
