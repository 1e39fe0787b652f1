using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The settings panel shared by the menu and the gameplay scenes: the four quality levels, then
/// whatever the platform adds (the desktop puts its input, sound and display settings there).
/// </summary>
public static class SettingsScreen
{
    /// <summary>Raised with the panel's free area while a settings panel is built (the host hooks it once).</summary>
    [field: KeptForTheRun]
    public static event Action<GameObject> Extend;

    public static readonly string[] QualityNames = { "Great", "Normal", "Low", "Very low" };

    /// <summary>A hidden, modal settings panel; <paramref name="quality"/>[i] sets level i, <paramref name="close"/> hides it.</summary>
    public static GameObject Build(GameObject canvas, string[] buttonNames, Action[] quality, Action close)
    {
        var panel = UiKit.Panel(canvas, "settings_panel", modal: true, new Color(0.04f, 0.05f, 0.09f, 0.98f));
        UiKit.Label(panel, "settings_title", "SETTINGS", UiKit.TopCenter, new Vector2(0f, 40f), new Vector2(600f, 60f), 44f);
        UiKit.Label(panel, "quality_title", "Quality", UiKit.TopLeft, new Vector2(140f, 120f), new Vector2(200f, 40f), 28f);
        for (int i = 0; i < quality.Length; i++)
        {
            UiKit.Button(panel, buttonNames[i], QualityNames[i], UiKit.TopLeft, new Vector2(370f + 190f * i, 120f), new Vector2(170f, 48f), quality[i]);
        }
        UiKit.Button(panel, "settings_back_btn", "BACK (Esc)", UiKit.TopRight, new Vector2(-140f, 40f), new Vector2(200f, 56f), close, "Escape", UiKit.AccentColor);
        var area = panel.CreateChild("settings_area");
        area.AddComponent<Panel>().Stretch(100f, 180f, 100f, 30f);
        area.GetComponent<Panel>().Color = new Color(1f, 1f, 1f, 0.04f);
        Extend?.Invoke(area);
        panel.SetActive(false);
        return panel;
    }
}
