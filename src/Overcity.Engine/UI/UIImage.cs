namespace Overcity.Engine;

/// <summary>How an image is cut down when its fill amount is below 1.</summary>
public enum FillMethod
{
    /// <summary>No cut: the fill amount is ignored.</summary>
    None,
    Horizontal,
    Vertical,
    /// <summary>A pie wedge that sweeps clockwise from <see cref="FillOrigin"/>.</summary>
    Radial360,
}

/// <summary>Where a fill starts: Left/Right for horizontal, Top/Bottom for vertical, any of the four for radial.</summary>
public enum FillOrigin
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>Shape drawn for an image without a sprite.</summary>
public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    /// <summary>A five-pointed star filling the rectangle's shorter side, point up.</summary>
    Star,
}

/// <summary>
/// A coloured rectangle, optionally cut by a fill amount (health bars, the wanted-level bar,
/// loading bars). <see cref="SpriteName"/> names a texture the renderer knows; without one the
/// renderer draws <see cref="Shape"/> in <see cref="Color"/>.
/// </summary>
public class UIImage : UIElement
{
    public Color Color = Color.White;
    public string SpriteName;
    public ImageShape Shape = ImageShape.Rectangle;
    public FillMethod FillMethod = FillMethod.None;
    public FillOrigin FillOrigin = FillOrigin.Left;
    /// <summary>Outline drawn around the shape when its alpha is above 0.</summary>
    public Color OutlineColor = Color.Clear;

    private float _fillAmount = 1f;
    private bool _raycastTarget = true;

    /// <summary>0..1; values outside are clamped, NaN reads as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public override bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>The colour to draw now (buttons change it with their state).</summary>
    public virtual Color CurrentColor => Color;
}

/// <summary>A plain background image: a named kind of <see cref="UIImage"/> for menus and HUD boxes.</summary>
public sealed class Panel : UIImage
{
    public Panel()
    {
        Color = new Color(0f, 0f, 0f, 0.6f);
        Shape = ImageShape.RoundedRectangle;
    }
}
