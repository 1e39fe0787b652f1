/*
 * Draws a scene's UI elements through raylib and keeps the laid-out text between frames. Draw is
 * the per-frame entry: it refreshes the UI system for the window size, walks the draw list in
 * order, hands each element to the method for its type and updates the advert card last. Labels,
 * key hints and DrawString get their lines and widths from Layout, which caches them, and
 * LayOutAhead fills that cache early for a new scene or a settled window size. Create has to load
 * the fonts before text is drawn. The scratch lists, the measuring buffer and the star points are
 * reused by each call, so calls must come one at a time.
 */
using System.Numerics;
using System.Text;
using Overcity.Engine;
using Raylib_cs;
using EColor = Overcity.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Overcity.Desktop;

/// <summary>
/// Draws the engine's UI over the 3D view: panels and images (with horizontal, vertical and radial
/// fills), buttons (interactable and pressed looks, key hints), text with the shipped DejaVu fonts,
/// on-screen joysticks, then the advert stand-in's card on top. Lays the UI out for the window size
/// it is given each frame, so anchoring follows resizes. Needs a window; call <see cref="Draw"/>
/// between BeginDrawing and EndDrawing, after the 3D view.
/// </summary>
public sealed class UIRenderer : IDisposable
{
    public const string RegularFontFile = "DejaVuSans.ttf";
    public const string BoldFontFile = "DejaVuSans-Bold.ttf";
    private const int BakedFontSize = 64;
    private const int MaxCachedLayouts = 2048;

    /// <summary>
    /// Names are matched by exact characters, case included. Dispose leaves these textures loaded,
    /// since whoever registered them owns them.
    /// </summary>
    private readonly Dictionary<string, Raylib_cs.Texture2D> _sprites = new(StringComparer.Ordinal);
    // room for the texts a game shows, so first showings do not grow the cache
    private readonly Dictionary<TextKey, TextLayout> _layouts = new(256);
    private Font _regular;
    private Font _bold;
    /// <summary>
    /// True when at least one font came from a file; Dispose then checks each font by itself, as
    /// the other may be raylib's built-in one.
    /// </summary>
    private bool _ownsFonts;

    /// <summary>
    /// Cache key compared by value. The size is cut to tenths of a pixel, so 18.21 and 18.27 both
    /// give 182 and share the layout measured for whichever came first. The text is kept as passed
    /// in, before carriage returns are removed.
    /// </summary>
    private readonly record struct TextKey(string Text, bool Bold, int SizeTenths, int WrapWidth);

    /// <summary>
    /// Lines holds zero-terminated UTF-8, ready to be passed to raylib, and Widths[i] is the pixel
    /// width of Lines[i]. Layout makes at least one line even for empty text, which is why callers
    /// may read index 0 unchecked.
    /// </summary>
    private sealed class TextLayout
    {
        public byte[][] Lines;
        public float[] Widths;
    }

    /// <summary>Draw the key each on-screen button answers to (desktop only).</summary>
    public bool ShowKeyHints { get; set; } = true;

    public AdPanelView AdPanel { get; } = new();

    public Font RegularFont => _regular;
    public Font BoldFont => _bold;

    /// <summary>The folder the fonts are read from: assets/fonts next to the executable.</summary>
    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Loads the fonts (falling back to raylib's built-in font with a log line when missing).</summary>
    public static UIRenderer Create()
    {
        var r = new UIRenderer();
        r._regular = LoadFont(RegularFontFile, out bool a);
        r._bold = LoadFont(BoldFontFile, out bool b);
        r._ownsFonts = a || b;
        return r;
    }

    /// <summary>
    /// Sets owned only for a font read from the file. Both fallbacks return raylib's shared default
    /// font, which must not be unloaded here.
    /// </summary>
    private static unsafe Font LoadFont(string file, out bool owned)
    {
        owned = false;
        string path = Path.Combine(FontFolder, file);
        if (!File.Exists(path))
        {
            Log.Warning("ui: font missing at " + path + "; using the built-in font");
            return Raylib.GetFontDefault();
        }

        int[] codepoints = Codepoints();
        var font = Raylib.LoadFontEx(path, BakedFontSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            Log.Warning("ui: could not load font " + path + "; using the built-in font");
            return Raylib.GetFontDefault();
        }

        // Glyphs are baked once at 64 pixels and scaled to whatever size is drawn, so the atlas
        // needs smooth filtering to avoid jagged edges.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        owned = true;
        return font;
    }

    /// <summary>
    /// The characters baked into the atlas: 95 printable ASCII, 96 from Latin-1 and 16 extras such
    /// as dashes, curly quotes, the euro sign, arrows and stars, 207 in all. A character outside
    /// this set has no glyph of its own, so a text that needs one needs its codepoint added here.
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>(320);
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2715 });
        return list.ToArray();
    }

    /// <summary>Makes a texture drawable by <see cref="UIImage.SpriteName"/>. The renderer does not own it.</summary>
    public void RegisterSprite(string name, Raylib_cs.Texture2D texture)
    {
        // An empty name is ignored, because DrawImage treats an empty SpriteName as having no
        // sprite. Registering a name again replaces its texture.
        if (!string.IsNullOrEmpty(name))
        {
            _sprites[name] = texture;
        }
    }

    /// <summary>Lays out and draws the scene's UI for a window of this size, then the advert card.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        // A null scene, or one without a UI system, skips the elements but still reaches the
        // advert card below.
        var ui = scene?.TryGetSystem<UISystem>();
        if (ui != null && LayOutAheadDue(scene, width, height))
        {
            LayOutAhead(scene, width, height);
        }

        if (ui != null)
        {
            long refreshMark = AllocationProbe.Mark();
            ui.Refresh(width, height);
            AllocationProbe.Add(refreshMark, ui, "Refresh");
            // Read after Refresh, which is given this frame's window size. Elements are painted in
            // list order, so later ones cover earlier ones.
            var list = ui.DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (e.EffectiveAlpha <= 0f)
                {
                    continue;
                }

                long mark = AllocationProbe.Mark();
                // A button is also an image, so its case has to stand before the image case, which
                // would match it too and leave out the key hint.
                switch (e)
                {
                    case UIButton b:
                        DrawImage(b, b.CurrentColor);
                        if (ShowKeyHints)
                        {
                            DrawKeyHint(b);
                        }

                        break;
                    case UIImage img:
                        DrawImage(img, img.CurrentColor);
                        break;
                    case UIText t:
                        DrawLabel(t);
                        break;
                    case UIJoystick j:
                        DrawJoystick(j);
                        break;
                }
                AllocationProbe.Add(mark, e, "Draw");
            }
        }

        AdPanel.Update(this, width, height);
    }

    // ---- images ----

    private void DrawImage(UIImage img, EColor color)
    {
        var r = img.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        var tint = ToRaylib(color, img.EffectiveAlpha);
        // Without a fill method the amount is ignored and the image counts as full. At zero or
        // below the method returns early, so the outline is not drawn either.
        float fill = img.FillMethod == FillMethod.None ? 1f : img.FillAmount;
        if (fill <= 0f)
        {
            return;
        }

        bool scissor = false;
        // The "or" joins the two patterns, not the whole condition, so fill < 1 is required for
        // vertical fills as well as horizontal ones.
        if (fill < 1f && img.FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            float x = r.X, y = r.Y, w = r.Width, h = r.Height;
            // Finds the visible part of the rectangle. A 200 wide bar at 0.25 shows 50 pixels:
            // from X when it fills from the left, or from XMax - 50 when its origin is Right.
            if (img.FillMethod == FillMethod.Horizontal)
            {
                w = r.Width * fill;
                if (img.FillOrigin == FillOrigin.Right)
                {
                    x = r.XMax - w;
                }
            }
            else
            {
                h = r.Height * fill;
                if (img.FillOrigin != FillOrigin.Top)
                {
                    y = r.YMax - h; // bars fill from the bottom unless told otherwise
                }
            }

            // The image is drawn whole and clipped, so a sprite is cut off rather than squeezed.
            // The start is rounded down and the size up, with at least one pixel kept so that a
            // tiny fill stays visible.
            Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), Math.Max(1, (int)MathF.Ceiling(w)), Math.Max(1, (int)MathF.Ceiling(h)));
            scissor = true;
        }

        // Partial radial fills are drawn as a plain tinted sector, ahead of the sprite lookup. A
        // sprite name that was never registered falls through to the plain shape.
        if (fill < 1f && img.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, r, fill, tint);
        }
        else if (!string.IsNullOrEmpty(img.SpriteName) && _sprites.TryGetValue(img.SpriteName, out var tex))
        {
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), Rect(r), Vector2.Zero, 0f, tint);
        }
        else
        {
            DrawShape(img.Shape, r, tint, img.CanvasScale);
        }

        // Clipping has to end before the outline, which goes around the full rectangle however
        // little of it is filled.
        if (scissor)
        {
            Raylib.EndScissorMode();
        }

        if (img.OutlineColor.A > 0f)
        {
            DrawShapeOutline(img.Shape, r, ToRaylib(img.OutlineColor, img.EffectiveAlpha), img.CanvasScale);
        }
    }

    private static void DrawRadial(UIImage img, ScreenRect r, float fill, RColor tint)
    {
        // Angles are in degrees, with 0 to the right and growing clockwise on screen because y
        // points down. A fill of 0.25 from the top runs from -90 to 0, the upper right quarter, in
        // 16 segments.
        float start = img.FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => 90f,
            FillOrigin.Left => 180f,
            _ => -90f,
        };
        float end = start + 360f * fill;
        var c = r.Center;
        int segments = Math.Max(8, (int)(64 * fill));
        if (img.Shape == ImageShape.Circle)
        {
            Raylib.DrawCircleSector(c, Math.Min(r.Width, r.Height) * 0.5f, start, end, segments, tint);
            return;
        }

        // A rectangle wiped like a clock hand: a big sector clipped to the rectangle.
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(1, (int)r.Width), Math.Max(1, (int)r.Height));
        // Half the diagonal reaches the corners from the centre, and the extra pixel covers
        // rounding. A 30 by 40 rectangle gives a radius of 26.
        Raylib.DrawCircleSector(c, MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) * 0.5f + 1f, start, end, segments, tint);
        Raylib.EndScissorMode();
    }

    private static void DrawShape(ImageShape shape, ScreenRect r, RColor tint, float scale)
    {
        switch (shape)
        {
            case ImageShape.Circle:
                Raylib.DrawCircleV(r.Center, Math.Min(r.Width, r.Height) * 0.5f, tint);
                break;
            case ImageShape.RoundedRectangle:
                Raylib.DrawRectangleRounded(Rect(r), Roundness(r, scale), 8, tint);
                break;
            case ImageShape.Star:
                DrawStar(r, tint);
                break;
            default:
                Raylib.DrawRectangleRec(Rect(r), tint);
                break;
        }
    }

    private static void DrawShapeOutline(ImageShape shape, ScreenRect r, RColor tint, float scale)
    {
        // Two pixels at scale 1 and never under one, so outlines do not vanish in a small window.
        // The circle's ring grows inwards and keeps the shape's outer size.
        float thick = Math.Max(1f, 2f * scale);
        switch (shape)
        {
            case ImageShape.Circle:
                Raylib.DrawRing(r.Center, Math.Min(r.Width, r.Height) * 0.5f - thick, Math.Min(r.Width, r.Height) * 0.5f, 0f, 360f, 48, tint);
                break;
            case ImageShape.RoundedRectangle:
                Raylib.DrawRectangleRoundedLinesEx(Rect(r), Roundness(r, scale), 8, thick, tint);
                break;
            case ImageShape.Star:
                // The points are worked out again here, because the shared array may hold another
                // star's corners, or the image may have been drawn as a sprite and not filled
                // them.
                StarPoints(r);
                for (int i = 0; i < 10; i++) Raylib.DrawLineEx(_star[i], _star[(i + 1) % 10], thick, tint);
                break;
            default:
                Raylib.DrawRectangleLinesEx(Rect(r), thick, tint);
                break;
        }
    }

    /// <summary>
    /// Shared by all stars and overwritten by StarPoints, so its contents hold only until the next
    /// star.
    /// </summary>
    private static readonly Vector2[] _star = new Vector2[10];

    // outer and inner corners in turn, the first point straight up (screen y grows down)
    private static void StarPoints(ScreenRect r)
    {
        var c = r.Center;
        float outer = Math.Min(r.Width, r.Height) * 0.5f, inner = outer * 0.45f;
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float radius = (i & 1) == 0 ? outer : inner;
            _star[i] = new Vector2(c.X + MathF.Cos(a) * radius, c.Y + MathF.Sin(a) * radius);
        }
    }

    private static void DrawStar(ScreenRect r, RColor tint)
    {
        StarPoints(r);
        var c = r.Center;
        // both windings: raylib culls one of them, and which one depends on the projection
        for (int i = 0; i < 10; i++)
        {
            var a = _star[i];
            var b = _star[(i + 1) % 10];
            Raylib.DrawTriangle(c, a, b, tint);
            Raylib.DrawTriangle(c, b, a, tint);
        }
    }

    /// <summary>
    /// Turns a corner radius of 12 units, scaled, into raylib's 0 to 1 roundness, which is twice
    /// the radius over the short side. At scale 1 a 200 by 40 panel gives 24 / 40 = 0.6, and one 20
    /// high is capped at 1, fully round ends.
    /// </summary>
    private static float Roundness(ScreenRect r, float scale)
    {
        float radius = 12f * Math.Max(0.25f, scale);
        float shortSide = Math.Min(r.Width, r.Height);
        return shortSide <= 0f ? 0f : Math.Clamp(2f * radius / shortSide, 0f, 1f);
    }

    private void DrawKeyHint(UIButton b)
    {
        string hint = b.DisplayedKeyHint;
        if (string.IsNullOrEmpty(hint))
        {
            return;
        }

        var r = b.ScreenRect;
        float size = KeyHintSize(b.CanvasScale);
        var layout = Layout(hint, true, size, 0);
        // The badge is at least 1.5 text heights wide so that a single letter does not sit in a
        // sliver. At size 15 an 8 pixel letter would need 18.5 but gets 22.5, while a longer hint
        // grows with its text.
        float w = Math.Max(layout.Widths[0] + size * 0.7f, size * 1.5f);
        float h = size * 1.35f;
        var badge = new Rectangle(r.XMax - w - 4f * b.CanvasScale, r.Y + 4f * b.CanvasScale, w, h);
        float a = b.EffectiveAlpha;
        Raylib.DrawRectangleRounded(badge, 0.5f, 6, ToRaylib(new EColor(0f, 0f, 0f, 0.55f), a));
        DrawLine(layout.Lines[0], true, new Vector2(badge.X + (w - layout.Widths[0]) * 0.5f, badge.Y + (h - size) * 0.5f), size, ToRaylib(new EColor(1f, 0.9f, 0.5f), a));
    }

    // ---- text ----

    /// <summary>Frames a new window size must hold before the texts are laid out ahead for it (not on every frame of a drag).</summary>
    private const int ResizeSettleFrames = 30;

    private Scene _laidOutScene;
    /// <summary>
    /// Laid out is the size the cache was last filled for. Held is the size seen last, with the
    /// count of frames since it changed.
    /// </summary>
    private int _laidOutWidth, _laidOutHeight;
    private int _heldWidth, _heldHeight, _sizeHeldFrames;

    /// <summary>
    /// Updates the held size as it answers, so it should run once a frame. A new scene is due at
    /// once. After a resize the count restarts and goes up only while the size differs from the
    /// laid-out one, so the answer turns true on the 30th frame at the same size.
    /// </summary>
    private bool LayOutAheadDue(Scene scene, int width, int height)
    {
        if (scene != _laidOutScene)
        {
            return true;
        }

        if (width != _heldWidth || height != _heldHeight)
        {
            _heldWidth = width;
            _heldHeight = height;
            _sizeHeldFrames = 0;
        }

        return (width != _laidOutWidth || height != _laidOutHeight) && ++_sizeHeldFrames >= ResizeSettleFrames;
    }

    /// <summary>
    /// Lays out every text and key hint the scene holds, shown or not, for this window size, so a panel
    /// or HUD shown for the first time in play makes no layouts (words set later are laid out when shown).
    /// Once per scene and window size.
    /// </summary>
    private void LayOutAhead(Scene scene, int width, int height)
    {
        // Recorded first, so that the next frame's check finds this scene and size done and does
        // not repeat the walk.
        _laidOutScene = scene;
        _laidOutWidth = width;
        _laidOutHeight = height;
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            _elements.Clear();
            all[i].GetComponents(_elements);
            for (int k = 0; k < _elements.Count; k++)
            {
                var e = _elements[k];
                float scale = e.ComputeCanvasScale(width, height);
                if (e is UIText t && t.Text.Length > 0)
                {
                    float size = TextSize(t, scale);
                    if (size >= 1f)
                    {
                        // Size and wrap width have to be worked out as DrawLabel does it. With a
                        // different key the entry would go unused and the text would be laid out
                        // again when shown.
                        Layout(t.Text, t.Bold, size, t.WordWrap ? (int)t.ComputeScreenRect(width, height).Width : 0);
                    }
                }
                else if (e is UIButton b && !string.IsNullOrEmpty(b.DisplayedKeyHint))
                {
                    Layout(b.DisplayedKeyHint, true, KeyHintSize(scale), 0);
                }
            }
        }

        // Emptied so that the reused list does not keep the last object's elements alive.
        _elements.Clear();
    }

    private readonly List<UIElement> _elements = new();

    /// <summary>
    /// The player-wide text scale is held between 0.5 and 2: font size 20 at canvas scale 1.5 with
    /// a text scale of 3 gives 60, not 90.
    /// </summary>
    private static float TextSize(UIText t, float canvasScale) => t.FontSize * canvasScale * Math.Clamp(UIText.TextScale, 0.5f, 2f);

    private static float KeyHintSize(float canvasScale) => Math.Max(10f, 15f * canvasScale);

    private void DrawLabel(UIText t)
    {
        if (t.Text.Length == 0)
        {
            return;
        }

        var r = t.ScreenRect;
        float size = TextSize(t, t.CanvasScale);
        // Written as a negated test so that a NaN size is turned away too, which size < 1 would
        // let through.
        if (!(size >= 1f))
        {
            return;
        }

        var layout = Layout(t.Text, t.Bold, size, t.WordWrap ? (int)r.Width : 0);
        float lineHeight = size * 1.15f;
        float blockHeight = lineHeight * layout.Lines.Length;
        // The alignment's number is read as a three by three grid: the remainder picks left,
        // centre or right, and the quotient top, middle or bottom. A value of 5 is row 1, column
        // 2, so middle right. Reordering that enum would break this.
        int column = (int)t.Alignment % 3;
        int row = (int)t.Alignment / 3;
        float y = row switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - blockHeight) * 0.5f,
            _ => r.YMax - blockHeight,
        };

        var color = ToRaylib(t.Color, t.EffectiveAlpha);
        var outline = ToRaylib(t.OutlineColor, t.EffectiveAlpha);
        float o = Math.Max(1f, size * 0.06f);
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            float x = column switch
            {
                0 => r.X,
                1 => r.X + (r.Width - layout.Widths[i]) * 0.5f,
                _ => r.XMax - layout.Widths[i],
            };
            // Whole pixels keep the smoothly filtered glyphs from blurring. The spare line height
            // is split evenly above and below the text.
            var at = new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - size) * 0.5f));
            if (t.Outline)
            {
                // The outline is the same line drawn eight times, 45 degrees apart, before the
                // coloured text covers the middle. The offset is 6 percent of the size but at
                // least a pixel, so 2.4 pixels at size 40.
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4f;
                    DrawLine(layout.Lines[i], t.Bold, at + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * o, size, outline);
                }
            }

            DrawLine(layout.Lines[i], t.Bold, at, size, color);
            y += lineHeight;
        }
    }

    /// <summary>
    /// raylib reads up to a zero byte, so the array must end in one, as those from Utf8 do. It is
    /// pinned for the call so the collector cannot move it.
    /// </summary>
    private unsafe void DrawLine(byte[] utf8, bool bold, Vector2 at, float size, RColor color)
    {
        fixed (byte* p = utf8)
        {
            Raylib.DrawTextEx(bold ? _bold : _regular, (sbyte*)p, at, size, 0f, color);
        }
    }

    private unsafe float Measure(byte[] utf8, bool bold, float size)
    {
        fixed (byte* p = utf8)
        {
            return Raylib.MeasureTextEx(bold ? _bold : _regular, (sbyte*)p, size, 0f).X;
        }
    }

    /// <summary>Lines of a text at a size, wrapped at word breaks to a width (0: no wrapping); cached.</summary>
    private TextLayout Layout(string text, bool bold, float size, int wrapWidth)
    {
        var key = new TextKey(text, bold, (int)(size * 10f), wrapWidth);
        if (_layouts.TryGetValue(key, out var cached))
        {
            return cached;
        }

        if (_layouts.Count >= MaxCachedLayouts)
        {
            // The whole cache is dropped instead of the oldest entries. Layouts already handed out
            // stay usable, since each has its own arrays.
            _layouts.Clear();
        }

        // lines are cut from the text itself and measured in a scratch buffer: a new text costs its
        // layout and one array per line, not a string and an array for every word tried
        if (text.Contains('\r')) text = text.Replace("\r", "", StringComparison.Ordinal);
        _lineScratch.Clear();
        var rest = text.AsSpan();
        // Each newline ends a paragraph, so "a\n\nb" gives three lines with an empty one between,
        // and a trailing newline adds an empty last line.
        while (true)
        {
            int nl = rest.IndexOf('\n');
            AddParagraph(nl < 0 ? rest : rest[..nl], bold, size, wrapWidth);
            if (nl < 0) break;
            rest = rest[(nl + 1)..];
        }

        var layout = new TextLayout { Lines = _lineScratch.ToArray(), Widths = new float[_lineScratch.Count] };
        _lineScratch.Clear();
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            layout.Widths[i] = Measure(layout.Lines[i], bold, size);
        }

        _layouts[key] = layout;
        return layout;
    }

    private readonly List<byte[]> _lineScratch = new(16);
    private byte[] _measureScratch = new byte[256];

    /// <summary>A paragraph's lines, wrapped at spaces so each fits the width (0: one line).</summary>
    private void AddParagraph(ReadOnlySpan<char> paragraph, bool bold, float size, int wrapWidth)
    {
        if (wrapWidth <= 0)
        {
            _lineScratch.Add(Utf8(paragraph));
            return;
        }

        // the line so far is paragraph[lineStart..lineEnd]; words are tried one at a time
        int lineStart = 0, lineEnd = 0, i = 0;
        while (true)
        {
            int space = paragraph[i..].IndexOf(' ');
            int wordEnd = space < 0 ? paragraph.Length : i + space;
            bool empty = lineEnd == lineStart;
            int candidateStart = empty ? i : lineStart;
            // An empty line takes its first word unmeasured, so a word wider than the limit gets a
            // line to itself and is not split. The whole candidate is measured, spaces included.
            if (!empty && MeasureScratch(paragraph[candidateStart..wordEnd], bold, size) > wrapWidth)
            {
                _lineScratch.Add(Utf8(paragraph[lineStart..lineEnd]));
                lineStart = i;
            }
            else
            {
                lineStart = candidateStart;
            }

            lineEnd = wordEnd;
            if (space < 0)
            {
                break;
            }

            i = wordEnd + 1;
        }

        _lineScratch.Add(Utf8(paragraph[lineStart..lineEnd]));
    }

    private float MeasureScratch(ReadOnlySpan<char> text, bool bold, float size)
    {
        int n = Encoding.UTF8.GetByteCount(text);
        // Grows at least twofold, so a run of ever longer lines does not allocate each time. The
        // extra byte is for the terminator.
        if (_measureScratch.Length < n + 1)
        {
            _measureScratch = new byte[Math.Max(n + 1, _measureScratch.Length * 2)];
        }

        Encoding.UTF8.GetBytes(text, _measureScratch);
        // The buffer may still hold the tail of a longer text, and this zero stops raylib from
        // measuring it.
        _measureScratch[n] = 0;
        return Measure(_measureScratch, bold, size);
    }

    private static byte[] Utf8(ReadOnlySpan<char> s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        // The extra byte stays zero from allocation and serves as the terminator, so even an empty
        // line has one byte to point at.
        var bytes = new byte[n + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>Draws a string at a point (for the advert card and tools); not cached beyond the layout cache.</summary>
    public void DrawString(string text, Vector2 at, float size, EColor color, bool bold = false, float alpha = 1f)
    {
        if (string.IsNullOrEmpty(text) || size < 1f)
        {
            return;
        }

        var layout = Layout(text, bold, size, 0);
        float y = at.Y;
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            DrawLine(layout.Lines[i], bold, new Vector2(at.X, y), size, ToRaylib(color, alpha));
            y += size * 1.15f;
        }
    }

    /// <summary>Width of a one-line string at a size.</summary>
    public float MeasureString(string text, float size, bool bold = false) =>
        string.IsNullOrEmpty(text) ? 0f : Layout(text, bold, size, 0).Widths[0];

    // ---- joysticks ----

    private static void DrawJoystick(UIJoystick j)
    {
        var r = j.ScreenRect;
        float radius = Math.Min(r.Width, r.Height) * 0.5f;
        if (radius <= 0f)
        {
            return;
        }

        var c = r.Center;
        float a = j.EffectiveAlpha;
        Raylib.DrawCircleV(c, radius, ToRaylib(j.BaseColor, a));
        Raylib.DrawRing(c, radius - Math.Max(1.5f, 3f * j.CanvasScale), radius, 0f, 360f, 48, ToRaylib(j.KnobColor.WithAlpha(j.KnobColor.A * 0.8f), a));
        // Knob travel is capped at the base radius: a drag radius of 80 at scale 1.5 would be 120,
        // but moves the knob by at most 100 per unit of offset on a base of radius 100.
        float reach = Math.Min(j.DragRadius * j.CanvasScale, radius);
        var knob = c + j.KnobOffset * reach;
        var knobColor = j.Pressed ? j.KnobColor.WithAlpha(Math.Min(1f, j.KnobColor.A + 0.3f)) : j.KnobColor;
        Raylib.DrawCircleV(knob, radius * 0.42f, ToRaylib(knobColor, a));
    }

    // ---- helpers ----

    internal static Rectangle Rect(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    internal static RColor ToRaylib(EColor c, float alpha = 1f)
    {
        // Rounds and clamps, so a channel above 1 becomes 255 instead of wrapping around. The
        // extra alpha scales only the A channel: 0.5 with alpha 0.5 gives 64.
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A * alpha));
    }

    public void Dispose()
    {
        if (_ownsFonts)
        {
            // A font with the default font's texture is the fallback, which raylib owns, so it is
            // left alone. Clearing the flag afterwards keeps a second Dispose from unloading
            // twice.
            if (_regular.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(_regular);
            }

            if (_bold.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(_bold);
            }

            _ownsFonts = false;
        }

        _layouts.Clear();
    }
}
