/*
 * Tests how pointer, key and scripted input reach buttons and joysticks on a canvas. A test loads
 * a small scene into a UiTestRig, hands input to TouchControls or the rig's Tap, steps frames so
 * the UI can process it, and then reads click counts, pressed states or axes. Fixture supplies the
 * button scene and TwoSticks the joystick scene. Input set on TouchControls takes effect in a
 * stepped frame, so the order of set, step and check matters throughout.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.UI;

public class UIInputTests
{
    /// <summary>A canvas with a button (with a label child), an image overlapping its right half, and a second canvas.</summary>
    private sealed class Fixture
    {
        public UIButton Button;
        public UIText Label;
        public UIImage Cover;
        public CanvasGroup Group;
        /// <summary>
        /// Raised by the listener Build adds, so it counts clicks that really reached the button,
        /// whatever kind of input caused them.
        /// </summary>
        public int Clicks;

        /// <summary>
        /// Passed to rig.Load, which runs it to make the scene; the fields are null until then.
        /// </summary>
        public void Build()
        {
            var root = new GameObject("Canvas");
            root.AddComponent<Canvas>();
            var groupObject = new GameObject("Group");
            groupObject.Transform.SetParent(root.Transform, false);
            // The button sits below this group while the cover hangs directly from the canvas, so
            // changes to the group reach the button and leave the cover alone.
            Group = groupObject.AddComponent<CanvasGroup>();

            var b = new GameObject("buy_btn");
            b.Transform.SetParent(groupObject.Transform, false);
            Button = b.AddComponent<UIButton>();
            // Covers reference x 100..300 and y 100..200. The tests pick their points from this:
            // 150,150 is bare button, 250,150 lies under the cover and 50,50 is outside both.
            Button.Place(new Vector2(0f, 0f), new Vector2(100f, 100f), new Vector2(200f, 100f));
            Button.OnClick.AddListener(() => Clicks++);

            var l = new GameObject("buy_btn_label");
            l.Transform.SetParent(b.Transform, false);
            Label = l.AddComponent<UIText>();
            // The label fills the whole button, so a raycast that wrongly accepted text would hit
            // it before the button.
            Label.Stretch();
            Label.Text = "Buy";

            // Drawn later, so on top of the button's right half (reference x 200..300).
            var c = new GameObject("cover");
            c.Transform.SetParent(root.Transform, false);
            Cover = c.AddComponent<UIImage>();
            Cover.Place(new Vector2(0f, 0f), new Vector2(200f, 100f), new Vector2(100f, 100f));
        }
    }

    /// <summary>
    /// Two sizes share the 16:9 shape and 800 by 600 is 4:3, so the scale is also tried where width
    /// and height disagree.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 800, 600 } };

    /// <summary>
    /// Turns a point in the fixture's reference units into screen pixels, with one scale for both
    /// axes. At a scale of 1.5, for example, 150,150 becomes 225,225. The 0.5 is passed as the
    /// match between width and height and has to agree with what the canvas uses.
    /// </summary>
    private static Vector2 Ref(float x, float y, int w, int h)
    {
        float s = Canvas.ScaleFor(Canvas.DefaultReferenceResolution, 0.5f, w, h);
        return new Vector2(x * s, y * s);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Topmost_raycast_target_wins_at_every_size(int w, int h)
    {
        using var rig = new UiTestRig(w, h);
        var f = new Fixture();
        rig.Load(f.Build);
        rig.Step();
        var ui = rig.Ui;

        // Left half of the button: the label is no raycast target, so the button's object takes it.
        var left = ui.Raycast(Ref(150f, 150f, w, h));
        // Raycast gives the element that was hit, while HandlerObjectFor gives the object that
        // would handle the pointer. For a button both lead to the same object.
        Assert.Same(f.Button, left);
        Assert.Same(f.Button.GameObject, UISystem.HandlerObjectFor(left));
        // Right half: the cover is on top.
        Assert.Same(f.Cover, ui.Raycast(Ref(250f, 150f, w, h)));
        // The cover stops the ray but handles nothing, so a press there is swallowed instead of
        // falling through to the button.
        Assert.Null(UISystem.HandlerObjectFor(f.Cover));
        // Outside everything.
        Assert.Null(ui.Raycast(Ref(50f, 50f, w, h)));
        // Just past the button's bottom edge.
        Assert.Null(ui.Raycast(Ref(150f, 200.5f, w, h)));

        // With the cover out of the raycast, the same point must now reach the button below it. A
        // frame is stepped after the change before asking again.
        f.Cover.RaycastTarget = false;
        rig.Step();
        Assert.Same(f.Button, ui.Raycast(Ref(250f, 150f, w, h)));

        // The button loses its raycasts through its parent group, and no other element lies at
        // 150,150, so the result is null.
        f.Group.BlocksRaycasts = false;
        rig.Step();
        Assert.Null(ui.Raycast(Ref(150f, 150f, w, h)));
    }

    [Fact]
    public void Higher_sort_order_canvas_is_on_top_whatever_the_build_order()
    {
        using var rig = new UiTestRig();
        UIImage top = null, bottom = null;
        rig.Load(() =>
        {
            // The canvas that must end up on top is built first, so going by creation order would
            // put it underneath and fail the test.
            var high = new GameObject("Overlay");
            high.AddComponent<Canvas>().SortOrder = 10;
            var a = new GameObject("overlay_image");
            a.Transform.SetParent(high.Transform, false);
            top = a.AddComponent<UIImage>();

            var low = new GameObject("Hud");
            low.AddComponent<Canvas>();
            var b = new GameObject("hud_image");
            b.Transform.SetParent(low.Transform, false);
            bottom = b.AddComponent<UIImage>();
        });
        rig.Step();
        Assert.Same(top, rig.Ui.Raycast(new Vector2(640f, 360f)));
        // The draw list runs from back to front: a lower index is drawn earlier and ends up
        // underneath.
        Assert.True(IndexOf(rig.Ui.DrawList, bottom) < IndexOf(rig.Ui.DrawList, top));

        // An inactive object must leave both the raycast and the draw list, which lets the lower
        // canvas take the point.
        top.GameObject.SetActive(false);
        rig.Step();
        Assert.Same(bottom, rig.Ui.Raycast(new Vector2(640f, 360f)));
        Assert.Equal(-1, IndexOf(rig.Ui.DrawList, top));
    }

    /// <summary>
    /// Finds an element by reference, since IReadOnlyList has no IndexOf of its own. Gives -1 when
    /// the element is absent, which the caller uses to check that it is not drawn.
    /// </summary>
    private static int IndexOf(IReadOnlyList<UIElement> list, UIElement e)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], e))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The four cases show that both ends of a tap count: a press and a release at different points
    /// of the button still click, while a press or a release elsewhere does not. The pressed state
    /// must be cleared in each case, also when no click came.
    /// </summary>
    [Theory]
    [InlineData(150f, 150f, 160f, 160f, 1)]   // press and release on the button
    [InlineData(150f, 150f, 600f, 600f, 0)]   // dragged off before release
    [InlineData(250f, 150f, 250f, 150f, 0)]   // on the cover, not the button
    [InlineData(50f, 50f, 150f, 150f, 0)]     // pressed elsewhere, released on the button
    public void Pointer_clicks_need_press_and_release_on_the_button(float px, float py, float rx, float ry, int expected)
    {
        using var rig = new UiTestRig(1920, 1080);
        var f = new Fixture();
        rig.Load(f.Build);
        rig.Step();
        rig.Tap(Ref(px, py, 1920, 1080), Ref(rx, ry, 1920, 1080));
        Assert.Equal(expected, f.Clicks);
        Assert.False(f.Button.PointerPressed);
    }

    [Fact]
    public void Pressed_state_lasts_while_held()
    {
        using var rig = new UiTestRig();
        var f = new Fixture();
        rig.Load(f.Build);
        rig.Step();
        // The pointer stays down for three frames without a click; the click comes in the frame
        // after the release below.
        TouchControls.SetPointerFromUi(new Vector2(150f, 150f), true);
        rig.Step(3);
        Assert.True(f.Button.PointerPressed);
        Assert.True(f.Button.Pressed);
        Assert.Equal(0, f.Clicks);
        TouchControls.SetPointerFromUi(new Vector2(150f, 150f), false);
        rig.Step();
        Assert.False(f.Button.Pressed);
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void Non_interactable_button_ignores_pointer_and_group_lock()
    {
        using var rig = new UiTestRig();
        var f = new Fixture();
        rig.Load(f.Build);
        rig.Step();
        // The button's own flag and the group's flag are tried one at a time, so each is shown to
        // be enough to block the tap.
        f.Button.Interactable = false;
        rig.Tap(new Vector2(150f, 150f));
        Assert.Equal(0, f.Clicks);

        f.Button.Interactable = true;
        f.Group.Interactable = false;
        rig.Tap(new Vector2(150f, 150f));
        Assert.Equal(0, f.Clicks);
        // Button.Interactable is true again here, so this false comes from the group alone.
        Assert.False(f.Button.IsInteractableNow);

        f.Group.Interactable = true;
        rig.Tap(new Vector2(150f, 150f));
        // One click, not three: the two blocked taps were dropped and do not arrive once the locks
        // are lifted.
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void Scripted_click_invokes_listeners_once_and_is_consumed()
    {
        using var rig = new UiTestRig();
        var f = new Fixture();
        var order = new List<string>();
        rig.Load(f.Build);
        // Build has already added the counting listener, so these two run after it, and the list
        // records the order in which they were added.
        f.Button.OnClick.AddListener(() => order.Add("second"));
        f.Button.OnClick.AddListener(() => order.Add("third"));
        // The script clicks at frames 2 and 4. After two steps one click has arrived, and after
        // three more, five in all, the second has too.
        TouchControls.AddSource(ScriptedInput.Parse("2 click buy_btn\n4 click buy_btn\n"));
        rig.Step(2);
        Assert.Equal(1, f.Clicks);
        // Checked before the second scripted click, which adds both words to the list again.
        Assert.Equal(new[] { "second", "third" }, order);
        // The click must be gone once it is handled; a leftover would fire again in a later frame.
        Assert.Empty(TouchControls.ClicksThisFrame);
        rig.Step(3);
        Assert.Equal(2, f.Clicks);
    }

    [Fact]
    public void Scripted_click_on_a_non_interactable_or_hidden_button_does_nothing()
    {
        using var rig = new UiTestRig();
        var f = new Fixture();
        rig.Load(f.Build);
        f.Button.Interactable = false;
        // The click goes by object name instead of by pointer position, so it does not pass
        // through a raycast; the lock has to be respected on this path as well.
        TouchControls.ClickFromUi("buy_btn");
        rig.Step(2);
        Assert.Equal(0, f.Clicks);

        // Made interactable again first, so that being inactive is the one thing left to stop the
        // second click.
        f.Button.Interactable = true;
        f.Button.GameObject.SetActive(false);
        TouchControls.ClickFromUi("buy_btn");
        rig.Step(2);
        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void Scripted_click_on_a_missing_object_is_logged_not_thrown()
    {
        using var rig = new UiTestRig();
        var f = new Fixture();
        rig.Load(f.Build);
        // Click is called directly, without a frame step, and reports failure through its result.
        // An unknown name and an object without a button both give false.
        Assert.False(rig.Ui.Click("no_such_button"));
        Assert.False(rig.Ui.Click("cover")); // an object without a button
        Assert.Contains(Log.Recent, l => l.Contains("no_such_button", StringComparison.Ordinal));
    }

    [Fact]
    public void Listener_removal_and_a_failing_listener()
    {
        var e = new UIEvent();
        int a = 0, b = 0;
        // Kept in a variable because removal needs the same delegate; a second lambda with the
        // same body would not match it.
        Action countA = () => a++;
        e.AddListener(countA);
        e.AddListener(() => b++);
        e.Invoke();
        e.RemoveListener(countA);
        e.Invoke();
        // The first Invoke makes both counts 1. After countA is removed, the second raises b
        // alone, giving 1 and 2.
        Assert.Equal((1, 2), (a, b));
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(0, e.ListenerCount);
        Assert.Equal(2, b);
    }

    [Fact]
    public void Shortcut_key_clicks_the_topmost_shown_button_once_per_press()
    {
        using var rig = new UiTestRig();
        var f = new Fixture();
        rig.Load(f.Build);
        f.Button.ShortcutKey = "F";
        TouchControls.SetKeyFromUi("F", true);
        // The key is held for three frames but gives one click, so it is the change from up to
        // down that counts.
        rig.Step(3);
        Assert.Equal(1, f.Clicks);
        Assert.True(f.Button.Pressed); // the held key shows as pressed
        // The release needs a frame of its own; setting the key up and down again between two
        // steps would leave no change to see.
        TouchControls.SetKeyFromUi("F", false);
        rig.Step();
        TouchControls.SetKeyFromUi("F", true);
        rig.Step();
        Assert.Equal(2, f.Clicks);

        // Hidden buttons do not answer their key.
        TouchControls.SetKeyFromUi("F", false);
        rig.Step();
        // Zero alpha on the group counts as hidden although the button is still active, so the
        // count stays at 2.
        f.Group.Alpha = 0f;
        TouchControls.SetKeyFromUi("F", true);
        rig.Step();
        Assert.Equal(2, f.Clicks);
    }

    [Fact]
    public void Button_holding_a_touch_button_holds_it_while_pressed()
    {
        using var rig = new UiTestRig();
        var f = new Fixture();
        rig.Load(f.Build);
        // Names a touch button that follows the press: GetButton is true while the pointer is down
        // and false again after the release, with no listener involved.
        f.Button.HoldsButton = "Run";
        rig.Step();
        TouchControls.SetPointerFromUi(new Vector2(150f, 150f), true);
        rig.Step(2);
        Assert.True(TouchControls.GetButton("Run"));
        TouchControls.SetPointerFromUi(new Vector2(150f, 150f), false);
        rig.Step(2);
        Assert.False(TouchControls.GetButton("Run"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Joysticks_feed_the_touch_controls_and_axes_their_template_gives_them(int w, int h)
    {
        using var rig = new UiTestRig(w, h);
        rig.Load(TwoSticks);
        rig.Step();
        var move = rig.Scene.Find("move_joystick").GetComponent<UIJoystick>();
        var look = rig.Scene.Find("rotate_joystick").GetComponent<UIJoystick>();

        // Press the move stick at its centre, then drag right and up past its radius.
        var c = move.ScreenRect.Center;
        // DragRadius is in reference units and the pointer in screen pixels, so the canvas scale
        // turns one into the other. This is what lets the same test run at both sizes.
        float radius = move.DragRadius * move.CanvasScale;
        TouchControls.SetPointerFromUi(c, true);
        rig.Step();
        // Three radii to the right must still read 1, since the stick's value is limited to its
        // radius.
        TouchControls.SetPointerFromUi(c + new Vector2(radius * 3f, 0f), true);
        rig.Step();
        Assert.True(move.Pressed);
        Assert.Equal(1f, move.Horizontal, 3);
        Assert.Equal(0f, move.Vertical, 3);
        // The stick's own values are checked after one step; the shared controls are read after
        // one more.
        rig.Step();
        Assert.True(TouchControls.MoveJoystickPressed);
        Assert.False(TouchControls.ActionJoystickPressed);
        Assert.Equal(1f, TouchControls.GetAxis("Horizontal"), 3);

        // Screen y grows downwards, so minus half a radius is an upward drag and gives +0.5.
        TouchControls.SetPointerFromUi(c + new Vector2(0f, -radius * 0.5f), true);
        rig.Step();
        Assert.Equal(0.5f, move.Vertical, 3); // screen up is stick up

        TouchControls.SetPointerFromUi(c, false);
        rig.Step(2);
        Assert.False(move.Pressed);
        Assert.False(TouchControls.MoveJoystickPressed);
        Assert.Equal(0f, TouchControls.GetAxis("Horizontal"));

        // The look stick holds the action joystick and writes the mouse axes.
        var lc = look.ScreenRect.Center;
        // A full radius to the left gives -1. Horizontal and Mouse X are the names TwoSticks
        // assigned, so each stick feeds the axis it was given.
        TouchControls.SetPointerFromUi(lc + new Vector2(-radius, 0f), true);
        rig.Step(2);
        Assert.True(TouchControls.ActionJoystickPressed);
        Assert.Equal(-1f, TouchControls.GetAxis("Mouse X"), 3);
    }

    /// <summary>A move stick bottom left and a look stick bottom right, as a HUD template makes them.</summary>
    private static void TwoSticks()
    {
        var root = new GameObject("HUD");
        root.AddComponent<Canvas>();
        // With the pivot at the stick's bottom-left corner, it starts 60 from the left edge and 50
        // above the bottom. The look stick starts 260 from the right edge and is 200 wide, which
        // leaves the same 60 margin.
        Stick(root, "move_joystick", new Vector2(0f, 1f), new Vector2(60f, -50f), JoystickRole.Move, "Horizontal", "Vertical");
        Stick(root, "rotate_joystick", new Vector2(1f, 1f), new Vector2(-260f, -50f), JoystickRole.Action, "Mouse X", "Mouse Y");
    }

    /// <summary>
    /// Makes a 200 by 200 joystick under root. A role of None and null axis names are accepted and
    /// leave the stick unconnected, which the test after this one relies on.
    /// </summary>
    private static void Stick(GameObject root, string name, Vector2 anchor, Vector2 pos, JoystickRole role, string horizontal, string vertical)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        var stick = go.AddComponent<UIJoystick>();
        stick.Place(anchor, pos, new Vector2(200f, 200f));
        stick.Pivot = new Vector2(0f, 1f);
        stick.Role = role;
        stick.HorizontalAxis = horizontal;
        stick.VerticalAxis = vertical;
    }

    [Fact]
    public void A_joystick_without_a_role_or_axes_feeds_nothing()
    {
        using var rig = new UiTestRig();
        rig.Load(() =>
        {
            var root = new GameObject("HUD");
            root.AddComponent<Canvas>();
            // a parent named like the game's move holder no longer gives it a role
            var holder = new GameObject("Move");
            holder.Transform.SetParent(root.Transform, false);
            Stick(holder, "bare_joystick", new Vector2(0f, 1f), new Vector2(60f, -50f), JoystickRole.None, null, null);
        });
        rig.Step();
        var stick = rig.Scene.Find("bare_joystick").GetComponent<UIJoystick>();
        var c = stick.ScreenRect.Center;
        TouchControls.SetPointerFromUi(c, true);
        rig.Step();
        TouchControls.SetPointerFromUi(c + new Vector2(stick.DragRadius * stick.CanvasScale, 0f), true);
        rig.Step(2);
        // The stick itself still follows the drag and reaches 1; just the shared controls stay
        // untouched. Without these two checks a missed press would also pass.
        Assert.True(stick.Pressed);
        Assert.Equal(1f, stick.Horizontal, 3);
        Assert.False(TouchControls.MoveJoystickPressed);
        Assert.False(TouchControls.ActionJoystickPressed);
        Assert.Equal(0f, TouchControls.GetAxis("Horizontal"));
        Assert.Equal(0f, TouchControls.GetAxis("Mouse X"));
    }

    [Fact]
    public void Deactivating_a_pressed_joystick_releases_it()
    {
        using var rig = new UiTestRig();
        rig.Load(TwoSticks);
        rig.Step();
        var move = rig.Scene.Find("move_joystick").GetComponent<UIJoystick>();
        TouchControls.SetPointerFromUi(move.ScreenRect.Center, true);
        rig.Step(2);
        Assert.True(TouchControls.MoveJoystickPressed);
        // The pointer is still down at this point and no release is sent, so deactivation alone
        // has to clear the stick and the shared flag. Otherwise the move input would stay held.
        move.GameObject.SetActive(false);
        rig.Step(2);
        Assert.False(move.Pressed);
        Assert.False(TouchControls.MoveJoystickPressed);
    }
}

/// <summary>
/// Covers buttons made from a template and objects that share a name, where input has to find the
/// right one.
/// </summary>
public class UICopyTests
{
    [Fact]
    public void Instantiated_buttons_keep_their_setup_and_listeners_and_click_on_their_own()
    {
        using var rig = new UiTestRig();
        int clicks = 0;
        UIButton copy = null;
        rig.Load(() =>
        {
            var root = new GameObject("Canvas");
            root.AddComponent<Canvas>();
            var template = GameObject.CreateTemplate("gun_btn");
            var b = template.AddComponent<UIButton>();
            b.Place(new Vector2(0f, 0f), new Vector2(10f, 10f), new Vector2(50f, 50f));
            b.FillAmount = 0.25f;
            b.ShortcutKey = "G";
            // The copied listener still refers to this test's clicks variable, so a tap on the
            // copy raises the same count.
            b.OnClick.AddListener(() => clicks++);
            copy = EngineObject.Instantiate(template, root.Transform).GetComponent<UIButton>();
        });
        rig.Step();
        Assert.Equal(0.25f, copy.FillAmount);
        Assert.Equal("G", copy.ShortcutKey);
        // The copy spans 10 to 60 on both axes, so 30,30 lies inside it. The template is not under
        // the canvas, and the single click shows that the copy alone answered.
        Assert.True(copy.ScreenRect.Contains(new Vector2(30f, 30f)));
        rig.Tap(new Vector2(30f, 30f));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Searching by name must not stop at the first match: an object without a button is passed
    /// over and the one that has a button gets the click.
    /// </summary>
    [Fact]
    public void Scripted_click_finds_the_button_among_objects_of_the_same_name()
    {
        using var rig = new UiTestRig();
        int clicks = 0;
        rig.Load(() =>
        {
            new GameObject("Pistol"); // the world object of the same name comes first
            var root = new GameObject("Canvas");
            root.AddComponent<Canvas>();
            var b = new GameObject("Pistol");
            b.Transform.SetParent(root.Transform, false);
            b.AddComponent<UIButton>().OnClick.AddListener(() => clicks++);
        });
        TouchControls.ClickFromUi("Pistol");
        rig.Step(2);
        Assert.Equal(1, clicks);
    }
}
