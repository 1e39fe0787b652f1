namespace Overcity.Engine;

/// <summary>
/// Every button, axis and raw key name the game reads, with the range each axis is read in. A script
/// played in the game is checked against these (a typo would otherwise do nothing, silently), and the
/// soak bench presses them all. A feature that reads a new name adds it here.
/// </summary>
public static class ControlNames
{
    /// <summary>Look axes carry a per-frame turn, not a deflection; a fast flick is tens of units.</summary>
    public const float LookAxisLimit = 100f;

    public static readonly IReadOnlyList<string> Buttons = ["Run", "Flash", "Jump", "Race", "Brake", "Left", "Right"];

    public static readonly IReadOnlyList<string> Axes = ["Horizontal", "Vertical", "Mouse X", "Mouse Y"];

    /// <summary>Raw keys the desktop reports: letters, digits, Escape, Tab, Enter.</summary>
    public static readonly IReadOnlyList<string> Keys = BuildKeys();

    private static readonly HashSet<string> ButtonSet = new(Buttons, StringComparer.Ordinal);
    private static readonly HashSet<string> AxisSet = new(Axes, StringComparer.Ordinal);
    private static readonly HashSet<string> KeySet = new(Keys, StringComparer.Ordinal);

    public static bool IsButton(string name) => name != null && ButtonSet.Contains(name);

    public static bool IsAxis(string name) => name != null && AxisSet.Contains(name);

    public static bool IsKey(string name) => name != null && KeySet.Contains(name);

    /// <summary>The largest magnitude the game reads from <paramref name="axis"/>: 1 for sticks, more for look axes.</summary>
    public static float AxisLimit(string axis) => axis is "Mouse X" or "Mouse Y" ? LookAxisLimit : 1f;

    private static string[] BuildKeys()
    {
        var keys = new List<string>();
        for (char c = 'A'; c <= 'Z'; c++) keys.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++) keys.Add(c.ToString());
        keys.Add("Escape");
        keys.Add("Tab");
        keys.Add("Enter");
        return keys.ToArray();
    }
}
