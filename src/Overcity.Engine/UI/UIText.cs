namespace Overcity.Engine;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label. <see cref="FontSize"/> is in reference pixels (scaled with the canvas).
/// Long text wraps at word breaks inside the rectangle when <see cref="WordWrap"/> is set;
/// explicit line breaks ('\n') always break.
/// </summary>
public class UIText : UIElement
{
    private string _text = "";

    public float FontSize = 24f;

    /// <summary>The player's text size setting: every label is drawn this many times its size (0.75..1.5).</summary>
    public static float TextScale { get; set; } = 1f;
    public Color Color = Color.White;
    public TextAlignment Alignment = TextAlignment.MiddleCenter;
    public bool Bold;
    public bool Outline;
    public Color OutlineColor = new(0f, 0f, 0f, 0.85f);
    public bool WordWrap = true;

    /// <summary>Never null: null reads back as "".</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public override bool RaycastTarget { get; set; }
}
