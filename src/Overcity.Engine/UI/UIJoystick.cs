using System.Numerics;

namespace Overcity.Engine;

/// <summary>Which touch-controls joystick an on-screen joystick feeds.</summary>
public enum JoystickRole
{
    /// <summary>From the parent object's name: "Move" in it → move; "Rotate" in it → action; else none.</summary>
    Auto,
    Move,
    Action,
    None,
}

/// <summary>
/// An on-screen joystick. Pressed inside its rectangle, the knob follows the pointer up to
/// <see cref="DragRadius"/> reference pixels from the centre; <see cref="Horizontal"/> and
/// <see cref="Vertical"/> are the knob's offset in -1..1 (right and up positive). While pressed it
/// holds its touch-controls joystick and writes its axes: the move joystick "Horizontal"/"Vertical",
/// the action (camera and aim) joystick "Mouse X"/"Mouse Y", unless other axis names are given.
/// </summary>
public sealed class UIJoystick : UIElement, IUIPointerHandler
{
    public JoystickRole Role = JoystickRole.Auto;
    public float DragRadius = 60f;
    /// <summary>Axis names written while pressed; empty means the role's default names.</summary>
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

    /// <summary>The role this joystick plays now, with <see cref="JoystickRole.Auto"/> resolved.</summary>
    public JoystickRole EffectiveRole
    {
        get
        {
            if (Role != JoystickRole.Auto)
            {
                return Role;
            }

            string parent = Transform?.Parent?.GameObject.Name;
            if (parent == null)
            {
                return JoystickRole.None;
            }

            if (parent.Contains("Move", StringComparison.Ordinal))
            {
                return JoystickRole.Move;
            }

            return parent.Contains("Rotate", StringComparison.Ordinal) ? JoystickRole.Action : JoystickRole.None;
        }
    }

    private string AxisX(JoystickRole role) => !string.IsNullOrEmpty(HorizontalAxis) ? HorizontalAxis
        : role == JoystickRole.Move ? "Horizontal" : role == JoystickRole.Action ? "Mouse X" : null;

    private string AxisY(JoystickRole role) => !string.IsNullOrEmpty(VerticalAxis) ? VerticalAxis
        : role == JoystickRole.Move ? "Vertical" : role == JoystickRole.Action ? "Mouse Y" : null;

    void IUIPointerHandler.OnPointerDown(Vector2 screenPosition)
    {
        if (!IsActiveAndEnabled || !IsInteractableInHierarchy())
        {
            return;
        }

        _pressed = true;
        _feeding = EffectiveRole;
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
        string x = AxisX(_feeding);
        string y = AxisY(_feeding);
        if (x != null)
        {
            TouchControls.SetAxisFromUi(x, value.X);
        }

        if (y != null)
        {
            TouchControls.SetAxisFromUi(y, value.Y);
        }
    }
}
