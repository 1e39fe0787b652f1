namespace Overcity.Engine;

/// <summary>
/// Marks a panel whose buttons and sliders a gamepad (or the arrow keys) can walk: while one is shown,
/// the topmost one holds the focus (see <see cref="UISystem"/>); without one, navigation is off.
/// </summary>
public sealed class UIFocusScope : Behaviour
{
}
