/*
 * Creates the UI objects that the screens are assembled from, with shared colours and anchors so
 * that they look alike. Apart from Canvas, which starts a new tree, each factory adds a child to
 * the given parent, attaches the widget component, lays it out and returns the object or component
 * the caller is likely to adjust. Hint is composed from Box and Label. Nothing is cached here, so
 * the caller keeps whatever reference it needs.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The few widgets the menu, pause, settings and market screens are made of.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(0.05f, 0.07f, 0.12f, 0.92f);
    public static readonly Color ButtonColor = new(0.18f, 0.32f, 0.62f, 0.95f);
    public static readonly Color AccentColor = new(0.95f, 0.62f, 0.12f, 0.95f);
    public static readonly Color MoneyColor = new(0.45f, 1f, 0.5f);

    public static GameObject Canvas(string name, int sortOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>A full-screen (or placed) panel; modal panels free the pointer while shown.</summary>
    public static GameObject Panel(GameObject parent, string name, bool modal, Color? color = null)
    {
        var go = parent.CreateChild(name);
        var p = go.AddComponent<Panel>();
        // Stretched without margins to fill the parent; Box is the variant with an anchor, a
        // position and a size.
        p.Stretch();
        p.Shape = ImageShape.Rectangle;
        p.Color = color ?? PanelColor;
        // Only modal panels get these two components; a plain one neither frees the pointer nor
        // forms a focus scope.
        if (modal)
        {
            go.AddComponent<Modal_panel>();
            go.AddComponent<UIFocusScope>(); // a gamepad walks its buttons
        }
        return go;
    }

    public static Panel Box(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color? color = null)
    {
        var go = parent.CreateChild(name);
        var p = go.AddComponent<Panel>();
        p.Place(anchor, pos, size);
        // The default is a faint white tint, not PanelColor, so a box shows up against the panel
        // behind it.
        p.Color = color ?? new Color(1f, 1f, 1f, 0.08f);
        return p;
    }

    public static UIText Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize = 28f, bool bold = true)
    {
        var label = parent.CreateChild(name).AddComponent<UIText>();
        label.Place(anchor, pos, size);
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = bold;
        // The outline is on for each new label; a caller wanting plain text turns it off
        // afterwards, as Hint does.
        label.Outline = true;
        return label;
    }

    /// <summary>A button named <paramref name="name"/> (scripts click it by that name) with a caption.</summary>
    public static UIButton Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, string shortcut = null, Color? color = null, float fontSize = 26f)
    {
        var b = parent.CreateChild(name).AddComponent<UIButton>();
        b.Place(anchor, pos, size);
        b.Color = color ?? ButtonColor;
        b.ShortcutKey = shortcut;
        // A null onClick gives a button without a listener, which the caller can add later through
        // the returned UIButton.
        if (onClick != null) b.OnClick.AddListener(onClick);
        // The caption is a separate child with a _label suffix, so the button's own name belongs
        // to the clickable object alone.
        var text = b.GameObject.CreateChild(name + "_label").AddComponent<UIText>();
        text.Stretch(6f, 2f, 6f, 2f);
        text.Text = caption;
        text.FontSize = fontSize;
        text.Bold = true;
        return b;
    }

    /// <summary>A tutorial hint: a bright label, hidden until the tutorial's chain shows it.</summary>
    public static GameObject Hint(GameObject parent, string name, string text, Vector2 anchor, Vector2 pos)
    {
        var box = Box(parent, name, anchor, pos, new Vector2(300f, 44f), new Color(0.95f, 0.62f, 0.12f, 0.95f));
        box.RaycastTarget = false;
        var label = Label(box.GameObject, name + "_text", text, Center, Vector2.Zero, new Vector2(300f, 44f), 22f);
        // Black text without an outline, because the box behind it is bright, unlike the dark
        // panels Label is set up for.
        label.Color = Color.Black;
        label.Outline = false;
        box.GameObject.SetActive(false);
        return box.GameObject;
    }

    /// <summary>
    /// Returns the inner fill, not the backing, so callers drive FillAmount directly. The backing
    /// is its parent and must be the one moved or hidden to affect the whole bar. With a margin of
    /// 4 on each side, a 700 by 36 bar has a fill area of 692 by 28.
    /// </summary>
    public static UIImage Bar(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var back = parent.CreateChild(name + "_back").AddComponent<UIImage>();
        back.Place(anchor, pos, size);
        back.Color = new Color(0.1f, 0.1f, 0.12f, 0.9f);
        back.RaycastTarget = false;
        var bar = back.GameObject.CreateChild(name).AddComponent<UIImage>();
        bar.Stretch(4f, 4f, 4f, 4f);
        bar.Color = color;
        bar.FillMethod = FillMethod.Horizontal;
        // Starts empty, so the bar shows no progress until something sets it.
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        return bar;
    }

    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards: 0 is the top and 1 the bottom.
    /// Offsets follow the same axes, so from TopRight a negative x moves inwards.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopCenter = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
}
