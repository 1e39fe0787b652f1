using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// The game's touch-controls input: buttons and axes by name, the two on-screen joysticks,
/// raw keys for desktop-only bindings, the pointer and a queue of UI clicks.
/// Fed by <see cref="IInputSource"/>s; <see cref="BeginFrame"/> polls them once per frame,
/// before anything else runs, and works out what went down or up since the previous frame.
/// Names the game uses: buttons "Run", "Flash", "Jump", "Race", "Brake", "Left", "Right";
/// axes "Horizontal", "Vertical", "Mouse X", "Mouse Y". Unknown names read as not held / 0.
/// </summary>
public static class TouchControls
{
    private static readonly InputFrame State = new();
    private static readonly List<IInputSource> Sources = new(8);
    private static readonly UiInputSource Ui = new();

    /// <summary>The frame number last given to <see cref="BeginFrame"/> (0 before the first frame).</summary>
    public static int Frame { get; private set; }

    /// <summary>Set by the game: the desktop locks the pointer to the window while true.</summary>
    public static bool PointerLocked { get; set; }

    /// <summary>Set by the game: the desktop shows the pointer while true.</summary>
    public static bool PointerVisible { get; set; } = true;

    // ---- sources ----

    public static void AddSource(IInputSource source)
    {
        if (source != null && !Sources.Contains(source))
        {
            Sources.Add(source);
        }
    }

    public static bool RemoveSource(IInputSource source) => source != null && Sources.Remove(source);

    /// <summary>Removes every added source. What the UI set directly stays until <see cref="Reset"/>.</summary>
    public static void ClearSources() => Sources.Clear();

    /// <summary>
    /// Starts frame <paramref name="frame"/> (the engine's frame count, first frame 1):
    /// polls every source, then the UI's direct state, and computes the down/up edges.
    /// </summary>
    public static void BeginFrame(int frame)
    {
        Frame = frame;
        State.Advance();
        // By index: a source may add or remove sources while polled; that takes effect next frame at the latest.
        for (int i = 0; i < Sources.Count; i++)
        {
            Sources[i].Poll(frame, State);
        }

        Ui.Poll(frame, State);
        State.KeepTakenKeysUp();
        AdvertCardKeys.Take(State);
        State.HoldEdgesForStep();
    }

    /// <summary>
    /// Called by the game loop after each fixed step: the edges it could read are spent. Inside a fixed
    /// step the down/up reads report every edge since the previous step, so a press in a frame that
    /// runs no step (60 frames, 50 steps a second) waits for the next step instead of being lost.
    /// </summary>
    public static void FixedStepTaken() => State.ClearEdgesForStep();

    /// <summary>Clears sources, UI state, every button, axis, key and click, and the pointer flags. For tests.</summary>
    public static void Reset()
    {
        Sources.Clear();
        Ui.Reset();
        State.Reset();
        Frame = 0;
        PointerLocked = false;
        PointerVisible = true;
    }

    // ---- buttons, axes, keys ----

    public static bool GetButton(string name) => State.GetButton(name);

    /// <summary>True only in the frame the button became held; in a fixed step, in the first step since.</summary>
    public static bool GetButtonDown(string name) =>
        Time.InFixedStep ? State.ButtonWentDownForStep(name) : State.ButtonWentDown(name);

    /// <summary>True only in the frame the button stopped being held; in a fixed step, in the first step since.</summary>
    public static bool GetButtonUp(string name) =>
        Time.InFixedStep ? State.ButtonWentUpForStep(name) : State.ButtonWentUp(name);

    public static float GetAxis(string name) => State.GetAxis(name);

    public static bool GetKey(string keyName) => State.GetKey(keyName);

    public static bool GetKeyDown(string keyName) =>
        Time.InFixedStep ? State.KeyWentDownForStep(keyName) : State.KeyWentDown(keyName);

    public static bool GetKeyUp(string keyName) =>
        Time.InFixedStep ? State.KeyWentUpForStep(keyName) : State.KeyWentUp(keyName);

    // ---- joysticks ----

    public static bool MoveJoystickPressed => State.IsJoystickPressed(TouchJoystick.Move);

    public static bool MoveJoystickDown => JoystickDown(TouchJoystick.Move);

    public static bool MoveJoystickUp => JoystickUp(TouchJoystick.Move);

    public static bool ActionJoystickPressed => State.IsJoystickPressed(TouchJoystick.Action);

    public static bool ActionJoystickDown => JoystickDown(TouchJoystick.Action);

    public static bool ActionJoystickUp => JoystickUp(TouchJoystick.Action);

    private static bool JoystickDown(TouchJoystick j) =>
        Time.InFixedStep ? State.JoystickWentDownForStep(j) : State.JoystickWentDown(j);

    private static bool JoystickUp(TouchJoystick j) =>
        Time.InFixedStep ? State.JoystickWentUpForStep(j) : State.JoystickWentUp(j);

    // ---- pointer ----

    /// <summary>Screen pixels, origin top-left.</summary>
    public static Vector2 PointerPosition => State.PointerPosition;

    public static bool PointerDown => State.PointerDown;

    public static bool PointerPressedThisFrame => Time.InFixedStep ? State.PointerWentDownForStep : State.PointerWentDown;

    public static bool PointerReleasedThisFrame => Time.InFixedStep ? State.PointerWentUpForStep : State.PointerWentUp;

    // ---- UI clicks ----

    /// <summary>Names of the scene objects whose UI button is clicked this frame, in order. Iterate by index.</summary>
    public static IReadOnlyList<string> ClicksThisFrame => State.Clicks;

    /// <summary>The UI system calls this once it has handled this frame's clicks so nothing handles them twice.</summary>
    public static void ClearClicks() => State.ClearClicks();

    // ---- direct setting by on-screen controls and tests; reported at the next BeginFrame ----

    public static void SetButtonFromUi(string name, bool held) => Ui.SetButton(name, held);

    public static void SetAxisFromUi(string name, float value) => Ui.SetAxis(name, value);

    public static void SetJoystickFromUi(TouchJoystick joystick, bool pressed) => Ui.SetJoystick(joystick, pressed);

    public static void SetKeyFromUi(string keyName, bool held) => Ui.SetKey(keyName, held);

    public static void SetPointerFromUi(Vector2 position, bool down) => Ui.SetPointer(position, down);

    /// <summary>Queues one click on the named object's UI button for the next frame.</summary>
    public static void ClickFromUi(string objectName) => Ui.Click(objectName);
}
