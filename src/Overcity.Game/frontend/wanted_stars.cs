using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// The wanted level as five star icons: the population manager's fill of <see cref="police_star_img"/>
/// (level ÷ 5) says how many are lit, and the row shows only while there is at least one.
/// </summary>
public class wanted_stars : Behaviour
{
    public UIImage police_star_img;
    public GameObject star_row;
    public UIImage[] stars;
    public Color lit = new(1f, 0.82f, 0.1f);
    public Color unlit = new(0.1f, 0.1f, 0.12f, 0.55f);

    [NonSerialized] public int shown = -1;

    public override void LateUpdate() => refresh();

    public void refresh()
    {
        int level = police_star_img == null ? 0 : Math.Clamp((int)MathF.Round(police_star_img.FillAmount * 5f), 0, 5);
        if (level == shown) return;
        shown = level;
        if (star_row != null) star_row.SetActive(level > 0);
        if (stars == null) return;
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] != null) stars[i].Color = i < level ? lit : unlit;
    }
}
