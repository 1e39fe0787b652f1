using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// The speed mode's look on screen: wind streaks at the edges of the view, shown while the mode is
/// on and sliding outward in real time (the world itself is slowed).
/// </summary>
public class speed_mode_streaks : Behaviour
{
    public GameObject streaks;
    public UIImage[] lines = Array.Empty<UIImage>();
    /// <summary>Where each streak starts (reference pixels), set by the content.</summary>
    public Vector2[] home = Array.Empty<Vector2>();
    public float slide = 140f;

    public override void LateUpdate()
    {
        bool on = Player_Tps_Controller.flash_mode;
        if (streaks != null && streaks.ActiveSelf != on) streaks.SetActive(on);
        if (!on) return;
        float t = Time.RealTime;
        for (int i = 0; i < lines.Length && i < home.Length; i++)
        {
            float phase = (t * 2.2f + i * 0.37f) % 1f;
            float side = home[i].X < 0f ? -1f : 1f;
            lines[i].AnchoredPosition = home[i] + new Vector2(side * phase * slide, 0f);
            lines[i].Color = new Color(1f, 1f, 1f, 0.45f * (1f - phase));
        }
    }
}
