/*
 * Builds all the story's panels and labels at once under one canvas and keeps references to them,
 * so the missions and tutorial only fill in text and switch objects on. Build creates the fixed
 * panels through the private Box, Label and Button helpers, attaches the components that run them
 * and leaves each one hidden. TutorialStep and Hint are called later on the finished instance and
 * add hidden children under the tutorial frame and the canvas root. Offsets grow downwards: an
 * anchor Y of 0 is a parent's top edge and 1 its bottom edge.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The story's panels on their own canvas above the HUD: the destination marker with its distance
/// label, the mission-passed panel, the dialogue box, the guide panel, the tutorial's step panels and
/// hints, the one-off hint panel and the objective labels. Buttons answer Enter as well as a click.
/// </summary>
public sealed class StoryHud
{
    public GameObject Root;
    public UIElement marker;
    public UIText distance_label;
    public GameObject pass_panel;
    public UIText pass_text;
    public UIButton pass_continue;
    public GameObject dialogue_bg;
    public UIText dialogue_text;
    public UIButton dialogue_next;
    public GameObject guide_panel;
    public UIButton guide_continue;
    public GameObject tutorial_panel;
    public GameObject small_tutorial_panel;
    public UIText small_tutorial_text;
    public UIButton small_tutorial_button;
    public UIText kill_people_text;
    public UIText steal_car_text;
    /// <summary>
    /// The same object as kill_people_text, not a second label: text written to one replaces the
    /// other's, and hiding one hides both.
    /// </summary>
    public UIText win_text;

    public const string dialogue_next_name = "dialogue_next_btn";
    public const string pass_continue_name = "mission_pass_continue_btn";
    public const string guide_continue_name = "guide_continue_btn";
    public const string small_tutorial_button_name = "small_tutorial_btn";

    private static readonly Color PanelColor = new(0.05f, 0.07f, 0.12f, 0.88f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);

    /// <summary>
    /// Returns with the root active and each panel, the marker and the objective labels inactive.
    /// Components are given their references before their panel is switched off, so whoever shows a
    /// panel need not set it up again.
    /// </summary>
    public static StoryHud Build()
    {
        var h = new StoryHud();
        h.Root = new GameObject("Story UI");
        h.Root.AddComponent<Canvas>().SortOrder = 10;

        // marker: a ring with the distance inside it, so the label stays on screen when the ring is held at an edge
        var marker = h.Root.CreateChild("destination_marker").AddComponent<UIImage>();
        marker.Place(Vector2.Zero, Vector2.Zero, new Vector2(64f, 64f));
        marker.Pivot = new Vector2(0.5f, 0.5f);
        marker.Shape = ImageShape.Circle;
        marker.Color = new Color(1f, 0.78f, 0.1f, 0.95f);
        // The marker moves over the screen, so neither the ring nor its centre may take clicks
        // meant for the buttons beneath.
        marker.RaycastTarget = false;
        var inner = marker.GameObject.CreateChild("marker_centre").AddComponent<UIImage>();
        inner.Stretch(6f, 6f, 6f, 6f);
        inner.Shape = ImageShape.Circle;
        inner.Color = new Color(0.75f, 0.12f, 0.08f, 0.95f);
        inner.RaycastTarget = false;
        // A child of the ring, anchored and pivoted at its centre, so it moves and hides with the
        // marker and needs no placing of its own.
        h.distance_label = Label(marker.GameObject, "distance_to_destination", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 30f), 20f);
        h.distance_label.Pivot = new Vector2(0.5f, 0.5f);
        h.distance_label.Color = Color.White;
        marker.GameObject.SetActive(false);
        h.marker = marker;

        // mission passed
        h.pass_panel = Box(h.Root, "mission_pass_panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 420f));
        // Fits above the button: the text runs from 24 to 314 in a panel 420 high, and the
        // button's top edge is at 420 - 24 - 64 = 332. Longer text needs a taller panel.
        h.pass_text = Label(h.pass_panel, "mission_pass_things_text", "", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(680f, 290f), 26f);
        h.pass_text.Pivot = new Vector2(0.5f, 0f);
        h.pass_text.Color = Gold;
        h.pass_text.WordWrap = true;
        h.pass_continue = Button(h.pass_panel, pass_continue_name, "Continue", new Vector2(0.5f, 1f), new Vector2(0f, -24f));
        // The closing component sits on the panel it is given, so the Continue button needs only
        // its Continue_btn as listener.
        var passed = h.pass_panel.AddComponent<False_object>();
        passed.mission_pass_panel = h.pass_panel;
        h.pass_continue.OnClick.AddListener(passed.Continue_btn);
        h.pass_panel.SetActive(false);

        // dialogue box along the bottom
        h.dialogue_bg = Box(h.Root, "dialogues_bg_img", new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(900f, 190f));
        h.dialogue_text = Label(h.dialogue_bg, "textmesh_display", "", new Vector2(0f, 0f), new Vector2(24f, 16f), new Vector2(852f, 110f), 28f);
        h.dialogue_text.Alignment = TextAlignment.UpperLeft;
        h.dialogue_text.WordWrap = true;
        // A child of the root, not of dialogue_bg, so it has to be shown and hidden separately. It
        // is placed to land inside the box: its bottom edge is 270 above the canvas bottom, 20
        // above the box's own at 250.
        h.dialogue_next = Button(h.Root, dialogue_next_name, "Next", new Vector2(0.5f, 1f), new Vector2(330f, -270f));
        h.dialogue_next.GameObject.SetActive(false);
        h.dialogue_bg.SetActive(false);

        // guide panel
        h.guide_panel = Box(h.Root, "mission_guide", new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(760f, 260f));
        // Kept only in a local: the text is reached through Mission_Guide_panel, which callers
        // find on guide_panel.
        var guide_text = Label(h.guide_panel, "guide_show_text", "", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(700f, 130f), 28f);
        guide_text.Pivot = new Vector2(0.5f, 0f);
        guide_text.WordWrap = true;
        var guide = h.guide_panel.AddComponent<Mission_Guide_panel>();
        guide.guide_show_text = guide_text;
        h.guide_continue = Button(h.guide_panel, guide_continue_name, "Continue", new Vector2(0.5f, 1f), new Vector2(0f, -20f));
        h.guide_continue.OnClick.AddListener(guide.continue_btn);
        h.guide_panel.SetActive(false);

        // the tutorial's frame; its steps are added by the tutorial content
        h.tutorial_panel = Box(h.Root, "main_tutorial_panel", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(760f, 300f));
        h.tutorial_panel.SetActive(false);

        // one-off hint
        h.small_tutorial_panel = Box(h.Root, "small_tutorial_panel", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(640f, 220f));
        h.small_tutorial_text = Label(h.small_tutorial_panel, "small_tutorial_text", "", new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(600f, 110f), 28f);
        h.small_tutorial_text.Pivot = new Vector2(0.5f, 0f);
        h.small_tutorial_text.WordWrap = true;
        h.small_tutorial_button = Button(h.small_tutorial_panel, small_tutorial_button_name, "OK", new Vector2(0.5f, 1f), new Vector2(0f, -20f));
        h.small_tutorial_panel.SetActive(false);

        // objective labels, top centre
        h.kill_people_text = Label(h.Root, "kill_people_text", "", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(600f, 40f), 30f);
        h.kill_people_text.Pivot = new Vector2(0.5f, 0f);
        h.kill_people_text.Color = new Color(1f, 0.4f, 0.35f);
        h.kill_people_text.GameObject.SetActive(false);
        // Shares the kill label so the result appears in the place where the count stood.
        h.win_text = h.kill_people_text;
        // Takes the same spot as kill_people_text, so the two are meant to be shown one at a time.
        h.steal_car_text = Label(h.Root, "steal_car_text", "", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(700f, 80f), 28f);
        h.steal_car_text.Pivot = new Vector2(0.5f, 0f);
        h.steal_car_text.GameObject.SetActive(false);
        return h;
    }

    /// <summary>A tutorial step panel under the tutorial frame: text, a button calling <paramref name="press"/> with the id, and child 0 holding the key and hint.</summary>
    public GameObject TutorialStep(string id, string text, GameObject hint, Action<string> press)
    {
        // Hidden by its own flag as well as by the frame, so a step appears only when both the
        // frame and the step are active.
        var step = tutorial_panel.CreateChild(id);
        step.AddComponent<Panel>().Stretch();
        // Has to be created before the label and the button: the step's data is looked for at
        // child 0, and any child added earlier would take that place.
        var data = step.CreateChild("step_data").AddComponent<next_tutorial_guide_continue_btn>();
        data.save_key = id;
        data.guidence_object_in_canvas = hint;
        var label = Label(step, "step_text", text, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(700f, 170f), 30f);
        label.Pivot = new Vector2(0.5f, 0f);
        label.WordWrap = true;
        var b = Button(step, id + "_btn", "Continue", new Vector2(0.5f, 1f), new Vector2(0f, -24f));
        // The lambda holds this step's id, so one press handler can serve all steps and tell them
        // apart by the argument.
        b.OnClick.AddListener(() => press(id));
        step.SetActive(false);
        return step;
    }

    /// <summary>A pulsing hint that points at a control of the HUD; hidden until its tutorial step shows it.</summary>
    public GameObject Hint(string name, string text, Vector2 anchor, Vector2 position)
    {
        // Made under the canvas root, so anchor and position are relative to the whole canvas
        // unless the caller moves the hint to another parent, as the transformation pointer does.
        var hint = Root.CreateChild(name).AddComponent<UIImage>();
        hint.Place(anchor, position, new Vector2(260f, 56f));
        hint.Pivot = new Vector2(0.5f, 0.5f);
        hint.Shape = ImageShape.RoundedRectangle;
        hint.Color = new Color(1f, 0.8f, 0.15f, 0.9f);
        hint.RaycastTarget = false;
        var label = Label(hint.GameObject, name + "_text", text, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250f, 50f), 24f);
        label.Pivot = new Vector2(0.5f, 0.5f);
        label.Color = new Color(0.1f, 0.08f, 0.02f);
        label.Outline = false;
        hint.GameObject.SetActive(false);
        return hint.GameObject;
    }

    /// <summary>
    /// Makes a panel in the shared colour and returns its GameObject, still active: hiding it is
    /// left to the caller, once its children and components are in place.
    /// </summary>
    private static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var panel = parent.CreateChild(name).AddComponent<Panel>();
        panel.Place(anchor, position, size);
        // An anchor on the bottom edge puts the pivot on the panel's own bottom edge, so a
        // negative Y lifts the whole panel clear. The dialogue box at -250 with height 190 covers
        // 250 to 440 above the canvas bottom. Other anchors centre the panel vertically on its
        // position.
        panel.Pivot = new Vector2(0.5f, anchor.Y >= 1f ? 1f : 0.5f);
        panel.Color = PanelColor;
        return panel.GameObject;
    }

    /// <summary>
    /// Sets no pivot, colour, wrapping or alignment. Callers that anchor at a parent's centre line
    /// set the pivot to match straight afterwards, or the label would not be centred there.
    /// </summary>
    private static UIText Label(GameObject parent, string name, string value, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize)
    {
        var label = parent.CreateChild(name).AddComponent<UIText>();
        label.Place(anchor, pos, size);
        label.Text = value;
        label.FontSize = fontSize;
        label.Bold = true;
        label.Outline = true;
        return label;
    }

    /// <summary>
    /// Makes an active button 200 by 64 with a caption stretched over it. The click listener is
    /// added by the caller.
    /// </summary>
    private static UIButton Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 pos)
    {
        var b = parent.CreateChild(name).AddComponent<UIButton>();
        b.Place(anchor, pos, new Vector2(200f, 64f));
        // The same rule as in Box: at the bottom edge, an offset of -24 leaves 24 between the
        // button and its parent's bottom.
        b.Pivot = new Vector2(0.5f, anchor.Y >= 1f ? 1f : 0.5f);
        // Each button made here answers the same key, so panels shown together would share one
        // press of Enter.
        b.ShortcutKey = "Enter";
        b.KeyHint = "Enter";
        b.Shape = ImageShape.RoundedRectangle;
        b.Color = new Color(0.95f, 0.7f, 0.12f, 0.95f);
        var text = b.GameObject.CreateChild(name + "_label").AddComponent<UIText>();
        text.Stretch();
        text.Text = caption;
        text.FontSize = 28f;
        text.Bold = true;
        text.Color = new Color(0.1f, 0.08f, 0.02f);
        return b;
    }
}
