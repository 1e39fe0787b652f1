using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// A clickable image. A click is a press and a release over the button while it is interactable
/// (its own flag and every canvas group above it), a scripted "click" of its object's name, or its
/// <see cref="ShortcutKey"/> going down while the button is shown. A click invokes
/// <see cref="OnClick"/>. A button with <see cref="HoldsButton"/> also holds that touch-controls
/// button while pressed (the on-screen "Run" and "Flash").
/// </summary>
public class UIButton : UIImage, IUIPointerHandler
{
    public bool Interactable = true;
    public readonly UIEvent OnClick = new();
    /// <summary>Raised on press and release of the pointer (whether or not the release clicks).</summary>
    public readonly UIEvent OnPress = new();
    public readonly UIEvent OnRelease = new();

    public Color PressedColor = new(0.75f, 0.75f, 0.75f, 1f);
    public Color DisabledColor = new(0.55f, 0.55f, 0.55f, 0.5f);

    /// <summary>Raw key name (as the desktop reports it, e.g. "F") that clicks this button while it is shown.</summary>
    public string ShortcutKey;

    /// <summary>Text of the key hint the desktop shows on the button; defaults to <see cref="ShortcutKey"/>.</summary>
    public string KeyHint;

    /// <summary>Touch-controls button held while this button is pressed ("Run", "Flash", "Jump"...).</summary>
    public string HoldsButton;

    [NonSerialized] private bool _pointerPressed;

    /// <summary>Holds the gamepad focus (drawn lighter).</summary>
    [NonSerialized] public bool Focused;

    public UIButton()
    {
        Shape = ImageShape.RoundedRectangle;
        Color = new Color(0.16f, 0.18f, 0.24f, 0.85f);
    }

    /// <summary>Held down by the pointer right now.</summary>
    public bool PointerPressed => _pointerPressed;

    /// <summary>Looks pressed: held by the pointer, or its bound touch-controls button or shortcut key is held.</summary>
    public bool Pressed =>
        _pointerPressed
        || (!string.IsNullOrEmpty(HoldsButton) && TouchControls.GetButton(HoldsButton))
        || (!string.IsNullOrEmpty(ShortcutKey) && TouchControls.GetKey(ShortcutKey));

    /// <summary>Interactable, enabled, active, and allowed by every canvas group above it.</summary>
    public bool IsInteractableNow => Interactable && IsActiveAndEnabled && IsInteractableInHierarchy();

    public string DisplayedKeyHint => string.IsNullOrEmpty(KeyHint) ? ShortcutKey : KeyHint;

    public override Color CurrentColor
    {
        get
        {
            if (!Interactable || !_resolvedInteractable)
            {
                return Color * DisabledColor;
            }

            if (Pressed) return Color * PressedColor;
            return Focused ? Color.Lerp(Color, Color.White, 0.35f) : Color;
        }
    }

    /// <summary>Invokes the click listeners if the button can be used now; returns whether it did.</summary>
    public bool Click()
    {
        if (!IsInteractableNow)
        {
            return false;
        }

        OnClick.Invoke();
        return true;
    }

    void IUIPointerHandler.OnPointerDown(Vector2 screenPosition)
    {
        if (!IsInteractableNow)
        {
            return;
        }

        _pointerPressed = true;
        if (!string.IsNullOrEmpty(HoldsButton))
        {
            TouchControls.SetButtonFromUi(HoldsButton, true);
        }

        OnPress.Invoke();
    }

    void IUIPointerHandler.OnPointerDrag(Vector2 screenPosition)
    {
    }

    void IUIPointerHandler.OnPointerUp(Vector2 screenPosition, bool stillOver)
    {
        if (!_pointerPressed)
        {
            return;
        }

        Release();
        if (stillOver)
        {
            Click();
        }
    }

    public override void OnDisable()
    {
        if (_pointerPressed)
        {
            Release();
        }
    }

    private void Release()
    {
        _pointerPressed = false;
        if (!string.IsNullOrEmpty(HoldsButton))
        {
            TouchControls.SetButtonFromUi(HoldsButton, false);
        }

        OnRelease.Invoke();
    }
}
