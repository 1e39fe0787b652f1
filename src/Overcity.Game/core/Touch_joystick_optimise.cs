using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// Sits on an on-screen joystick. The joystick under the parent "Move" holds
/// <see cref="move_joystick_touch"/>; one under a parent whose name contains "Rotate" (the camera
/// and aim stick) holds <see cref="action_joystick_touch"/>, which is the attack and fire input.
/// Keyboard and mouse press the same touch-control joysticks, so they count as well.
/// </summary>
public class Touch_joystick_optimise : Behaviour
{
    public static bool move_joystick_touch;
    public static bool action_joystick_touch;

    private enum Role { none, move, action }

    [NonSerialized] private Role role;
    [NonSerialized] private bool resolved;

    private Role resolve_role()
    {
        string parent = Transform.Parent != null ? Transform.Parent.GameObject.Name : null;
        if (parent == null) return Role.none;
        if (parent.Contains("Move", StringComparison.Ordinal)) return Role.move;
        return parent.Contains("Rotate", StringComparison.Ordinal) ? Role.action : Role.none;
    }

    public override void Update()
    {
        if (!resolved)
        {
            role = resolve_role();
            resolved = true;
        }
        if (role == Role.move) move_joystick_touch = TouchControls.MoveJoystickPressed;
        else if (role == Role.action) action_joystick_touch = TouchControls.ActionJoystickPressed;
    }

    public override void OnDisable()
    {
        // a hidden joystick cannot be held
        if (role == Role.move) move_joystick_touch = false;
        else if (role == Role.action) action_joystick_touch = false;
    }
}
