using System.Numerics;
using Overcity.Engine;
using Raylib_cs;

namespace Overcity.Desktop;

/// <summary>
/// Keyboard, mouse and the first gamepad as an input source, through <see cref="KeyBindings"/>.
/// Pointer lock: while the game asks for it (<see cref="TouchControls.PointerLocked"/>) the mouse is
/// captured and looks around; Esc frees it (and reports the raw key "Escape" so the game can pause);
/// a click on the game view outside the UI captures it again. Unlocked, the mouse is the UI pointer.
/// While the advert stand-in shows a card the pointer is free and goes to the card, not the game.
/// Needs a window (raylib initialised); build one per window.
/// </summary>
public sealed class DeviceInput : IInputSource
{
    private const int Pad = 0;

    private KeyBindings _bindings;
    private Action<KeyboardKey> _capture;
    private readonly Func<PhysicalInput, float> _read;
    private bool _freedByEscape;
    private bool _captured;
    private readonly LookGate _look = new();
    // keys pressed since the last poll: a tap shorter than a frame is down and up again before we look
    private readonly HashSet<int> _tapped = new();
    private Vector2 _mouseDelta;
    private bool _padAvailable;

    public DeviceInput(KeyBindings bindings = null, InputSettings? settings = null)
    {
        _bindings = bindings ?? KeyBindings.FromStore(k => Prefs.GetInt(k));
        Settings = settings ?? InputSettings.FromPrefs();
        _read = Read;
    }

    public InputSettings Settings { get; set; }

    public KeyBindings Bindings
    {
        get => _bindings;
        set => _bindings = value ?? KeyBindings.Default();
    }

    /// <summary>The next key pressed goes to <paramref name="done"/> instead of the game (key rebinding).</summary>
    public void CaptureNextKey(Action<KeyboardKey> done) => _capture = done;

    public bool Capturing => _capture != null;

    /// <summary>Whether the mouse is captured for looking right now.</summary>
    public bool PointerCaptured => _captured;

    /// <summary>Reads the settings again (after the settings screen changed them).</summary>
    public void ReloadSettings() => Settings = InputSettings.FromPrefs();

    public void Poll(int frame, InputFrame frameState)
    {
        var ad = Ads.StandIn;
        bool adShowing = ad != null && ad.CurrentPanel != AdPanel.None;
        Vector2 mouse = Raylib.GetMousePosition();

        if (!TouchControls.PointerLocked)
        {
            _freedByEscape = false;
        }
        else if (_captured && Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            _freedByEscape = true;
        }
        else if (_freedByEscape && !adShowing && Raylib.IsMouseButtonPressed(MouseButton.Left) && !IsOverUi(mouse))
        {
            _freedByEscape = false;
        }

        bool wantCapture = TouchControls.PointerLocked && !_freedByEscape && !adShowing && Raylib.IsWindowFocused();
        if (wantCapture != _captured)
        {
            if (wantCapture)
            {
                Raylib.DisableCursor();
            }
            else
            {
                Raylib.EnableCursor();
            }

            _captured = wantCapture;
        }

        if (!_captured)
        {
            bool hide = !TouchControls.PointerVisible && !adShowing;
            if (hide != Raylib.IsCursorHidden())
            {
                if (hide)
                {
                    Raylib.HideCursor();
                }
                else
                {
                    Raylib.ShowCursor();
                }
            }
        }

        _mouseDelta = _look.Filter(_captured, Raylib.GetMouseDelta());
        _tapped.Clear();
        for (int key = (int)Raylib.GetKeyPressed(); key != 0; key = (int)Raylib.GetKeyPressed()) _tapped.Add(key);
        _padAvailable = Raylib.IsGamepadAvailable(Pad);

        if (_capture != null)
        {
            // the key being chosen must not also act in the game this frame
            var key = (KeyboardKey)Raylib.GetKeyPressed();
            if (key != KeyboardKey.Null)
            {
                var done = _capture;
                _capture = null;
                done(key);
            }
            if (!_captured) frameState.SetPointer(mouse, Raylib.IsMouseButtonDown(MouseButton.Left));
            return;
        }

        _bindings.Apply(_read, _captured, Settings, frameState);

        if (!_captured && !adShowing)
        {
            frameState.SetPointer(mouse, Raylib.IsMouseButtonDown(MouseButton.Left));
        }
    }

    private static bool IsOverUi(Vector2 point) =>
        SceneManager.ActiveScene?.TryGetSystem<UISystem>()?.IsOverUI(point) == true;

    private float Read(PhysicalInput input)
    {
        switch (input.Kind)
        {
            case PhysicalInputKind.Key:
                return Raylib.IsKeyDown((KeyboardKey)input.Code) || _tapped.Contains(input.Code) ? 1f : 0f;
            case PhysicalInputKind.MouseButton:
                return Raylib.IsMouseButtonDown((MouseButton)input.Code) ? 1f : 0f;
            case PhysicalInputKind.MouseMotion:
                return input.Code == 0 ? _mouseDelta.X : _mouseDelta.Y;
            case PhysicalInputKind.PadButton:
                return _padAvailable && Raylib.IsGamepadButtonDown(Pad, (GamepadButton)input.Code) ? 1f : 0f;
            case PhysicalInputKind.PadAxis:
                return _padAvailable ? Raylib.GetGamepadAxisMovement(Pad, (GamepadAxis)input.Code) : 0f;
            default:
                return 0f;
        }
    }
}
