using System.Numerics;

namespace Overcity.Engine;

/// <summary>Which touch-controls joystick an on-screen joystick feeds.</summary>
public enum JoystickRole
{
    None,
    Move,
    Action,
}

/// <summary>
/// An on-screen joystick. Pressed inside its rectangle, the knob follows the pointer up to
/// <see cref="DragRadius"/> reference pixels from the centre; <see cref="Horizontal"/> and
/// <see cref="Vertical"/> are the knob's offset in -1..1 (right and up positive). While pressed it
/// holds the touch-controls joystick of its <see cref="Role"/> and writes the axes named by
/// <see cref="HorizontalAxis"/> and <see cref="VerticalAxis"/>; the template that makes it sets both.
/// </summary>
public sealed class UIJoystick : UIElement, IUIPointerHandler
{
    public JoystickRole Role = JoystickRole.None;
    public float DragRadius = 60f;
    /// <summary>Axis names written while pressed; empty writes none.</summary>
    public string HorizontalAxis;
    public string VerticalAxis;
    /// <summary>Multiplies the axis values written to the touch controls (the on-screen camera stick's speed).</summary>
    public float AxisScale = 1f;
    public Color BaseColor = new(1f, 1f, 1f, 0.18f);
    public Color KnobColor = new(1f, 1f, 1f, 0.55f);

    [NonSerialized] private bool _pressed;
    [NonSerialized] private Vector2 _value;
    [NonSerialized] private JoystickRole _feeding = JoystickRole.None;

    public UIJoystick()
    {
        SizeDelta = new Vector2(200f, 200f);
        RaycastTarget = true;
    }

    public bool Pressed => _pressed;
    public float Horizontal => _value.X;
    public float Vertical => _value.Y;
    /// <summary>
    /// Where the knob is drawn while nobody holds the stick (x right, y up, -1..1): the game shows the
    /// keys' or a pad's movement there. It never feeds the axes.
    /// </summary>
    public Vector2 ShownDeflection;

    /// <summary>Knob offset from the centre in -1..1 each way, screen orientation (y down).</summary>
    public Vector2 KnobOffset => _pressed ? new(_value.X, -_value.Y) : new(ShownDeflection.X, -ShownDeflection.Y);

    void IUIPointerHandler.OnPointerDown(Vector2 screenPosition)
    {
        if (!IsActiveAndEnabled || !IsInteractableInHierarchy())
        {
            return;
        }

        _pressed = true;
        _feeding = Role;
        if (_feeding is JoystickRole.Move or JoystickRole.Action)
        {
            TouchControls.SetJoystickFromUi(_feeding == JoystickRole.Move ? TouchJoystick.Move : TouchJoystick.Action, true);
        }

        Track(screenPosition);
    }

    void IUIPointerHandler.OnPointerDrag(Vector2 screenPosition)
    {
        if (_pressed)
        {
            Track(screenPosition);
        }
    }

    void IUIPointerHandler.OnPointerUp(Vector2 screenPosition, bool stillOver)
    {
        if (_pressed)
        {
            Release();
        }
    }

    public override void OnDisable()
    {
        if (_pressed)
        {
            Release();
        }
    }

    /// <summary>Works the stick value out from a pointer position on screen.</summary>
    private void Track(Vector2 screenPosition)
    {
        var rect = _resolvedRect;
        float radius = DragRadius * (_resolvedScale > 0f ? _resolvedScale : 1f);
        Vector2 offset = screenPosition - rect.Center;
        if (!(radius > 0f))
        {
            _value = Vector2.Zero;
        }
        else
        {
            Vector2 v = offset / radius;
            float length = v.Length();
            if (length > 1f)
            {
                v /= length;
            }

            // Screen y runs down; the stick's vertical is up-positive.
            _value = new Vector2(v.X, -v.Y);
        }

        WriteAxes(_value * AxisScale);
    }

    private void Release()
    {
        _pressed = false;
        _value = Vector2.Zero;
        WriteAxes(Vector2.Zero);
        if (_feeding is JoystickRole.Move or JoystickRole.Action)
        {
            TouchControls.SetJoystickFromUi(_feeding == JoystickRole.Move ? TouchJoystick.Move : TouchJoystick.Action, false);
        }

        _feeding = JoystickRole.None;
    }

    private void WriteAxes(Vector2 value)
    {
        if (!string.IsNullOrEmpty(HorizontalAxis))
        {
            TouchControls.SetAxisFromUi(HorizontalAxis, value.X);
        }

        if (!string.IsNullOrEmpty(VerticalAxis))
        {
            TouchControls.SetAxisFromUi(VerticalAxis, value.Y);
        }
    }
}
