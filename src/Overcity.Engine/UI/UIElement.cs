using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// Base of everything drawn on a <see cref="Canvas"/>. Layout is in the canvas's reference pixels,
/// all with the origin at the top-left and y growing downwards (the same way as the pointer):
/// <see cref="AnchorMin"/>/<see cref="AnchorMax"/> pick a region of the parent's rectangle (0..1 each
/// way, (0,0) top-left, (1,1) bottom-right); <see cref="AnchoredPosition"/> places the
/// <see cref="Pivot"/> relative to the anchors; <see cref="SizeDelta"/> is the size when both
/// anchors meet, or what is added to the anchored region when they are apart.
/// The parent is the nearest ancestor object carrying a UI element (a canvas counts); one
/// element per object lays out that object's children. The transform's own local scale (x, y)
/// scales the element about its pivot (not its children): enough for pulsing icons.
/// </summary>
public abstract class UIElement : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    // Filled by UISystem.Refresh: the layout and group state of the last refresh.
    [NonSerialized] internal ScreenRect _resolvedRect;
    [NonSerialized] internal float _resolvedAlpha = 1f;
    [NonSerialized] internal bool _resolvedInteractable = true;
    [NonSerialized] internal bool _resolvedBlocksRaycasts = true;
    [NonSerialized] internal float _resolvedScale = 1f;

    /// <summary>Whether this element takes pointer presses (and so hides what is under it from them).</summary>
    public virtual bool RaycastTarget { get; set; }

    /// <summary>Screen rectangle of the last <see cref="UISystem.Refresh"/>.</summary>
    public ScreenRect ScreenRect => _resolvedRect;

    /// <summary>Product of the enclosing canvas groups' alpha at the last refresh.</summary>
    public float EffectiveAlpha => _resolvedAlpha;

    /// <summary>Canvas pixels per reference pixel at the last refresh.</summary>
    public float CanvasScale => _resolvedScale;

    // ---- layout helpers for content code ----

    /// <summary>Pins the element to one point of its parent (anchor and pivot the same point), at an offset and size.</summary>
    public UIElement Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches the element over its parent with margins (left, top, right, bottom) in reference pixels.</summary>
    public UIElement Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    // ---- layout maths ----

    /// <summary>The element's rectangle for a parent rectangle and a canvas scale.</summary>
    public ScreenRect LayoutIn(ScreenRect parent, float scale)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height;
        float ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float width = Math.Max(0f, ax1 - ax0 + SizeDelta.X * scale);
        float height = Math.Max(0f, ay1 - ay0 + SizeDelta.Y * scale);
        float pivotX = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X * scale;
        float pivotY = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y * scale;

        var local = Transform != null ? Transform.LocalScale : Vector3.One;
        width *= Math.Abs(local.X);
        height *= Math.Abs(local.Y);
        return new ScreenRect(pivotX - width * Pivot.X, pivotY - height * Pivot.Y, width, height);
    }

    /// <summary>
    /// Where this element is on a screen of the given size, computed afresh from the hierarchy
    /// (origin top-left, pixels). Elements outside any canvas lay out against the whole screen
    /// with the default canvas scaling.
    /// </summary>
    public ScreenRect ComputeScreenRect(float screenWidth, float screenHeight) =>
        ComputeRecursive(screenWidth, screenHeight, ComputeCanvasScale(screenWidth, screenHeight));

    /// <summary>Canvas pixels per reference pixel on a screen of the given size, computed afresh (shown or not).</summary>
    public float ComputeCanvasScale(float screenWidth, float screenHeight)
    {
        var canvas = FindRootCanvas(this);
        return canvas != null
            ? canvas.ScaleFor(screenWidth, screenHeight)
            : Canvas.ScaleFor(Canvas.DefaultReferenceResolution, Canvas.DefaultMatch, screenWidth, screenHeight);
    }

    public ScreenRect ComputeScreenRect() => ComputeScreenRect(Screen.Width, Screen.Height);

    private ScreenRect ComputeRecursive(float w, float h, float scale)
    {
        if (this is Canvas c && c.IsRootCanvas)
        {
            return new ScreenRect(0f, 0f, w, h);
        }

        var parent = ParentElement(this);
        var parentRect = parent != null ? parent.ComputeRecursive(w, h, scale) : new ScreenRect(0f, 0f, w, h);
        return LayoutIn(parentRect, scale);
    }

    /// <summary>
    /// Moves the element so its pivot sits on a screen point (for markers that follow a world point).
    /// The anchored position is worked out against the parent's current rectangle.
    /// </summary>
    public void SetScreenPosition(Vector2 screenPoint, float screenWidth, float screenHeight)
    {
        var canvas = FindRootCanvas(this);
        float scale = canvas != null
            ? canvas.ScaleFor(screenWidth, screenHeight)
            : Canvas.ScaleFor(Canvas.DefaultReferenceResolution, Canvas.DefaultMatch, screenWidth, screenHeight);
        if (!(scale > 0f))
        {
            return;
        }

        var parent = ParentElement(this);
        var p = parent != null ? parent.ComputeScreenRect(screenWidth, screenHeight) : new ScreenRect(0f, 0f, screenWidth, screenHeight);
        float ax0 = p.X + AnchorMin.X * p.Width;
        float ay0 = p.Y + AnchorMin.Y * p.Height;
        float ax1 = p.X + AnchorMax.X * p.Width;
        float ay1 = p.Y + AnchorMax.Y * p.Height;
        float baseX = ax0 + (ax1 - ax0) * Pivot.X;
        float baseY = ay0 + (ay1 - ay0) * Pivot.Y;
        AnchoredPosition = new Vector2((screenPoint.X - baseX) / scale, (screenPoint.Y - baseY) / scale);
    }

    public void SetScreenPosition(Vector2 screenPoint) => SetScreenPosition(screenPoint, Screen.Width, Screen.Height);

    /// <summary>Whether the element and every canvas group above it allow interaction, looked up now.</summary>
    public bool IsInteractableInHierarchy()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject._components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && g.Enabled && !g._destroyed)
                {
                    if (!g.Interactable)
                    {
                        return false;
                    }

                    if (g.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }

    /// <summary>The nearest ancestor object's first UI element, or null.</summary>
    internal static UIElement ParentElement(UIElement element)
    {
        for (var t = element.Transform?.Parent; t != null; t = t.Parent)
        {
            var e = FirstElement(t.GameObject);
            if (e != null)
            {
                return e;
            }
        }

        return null;
    }

    internal static UIElement FirstElement(GameObject go)
    {
        var components = go._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIElement e && !e._destroyed)
            {
                return e;
            }
        }

        return null;
    }

    internal static Canvas FindRootCanvas(UIElement element)
    {
        Canvas found = null;
        for (var t = element.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject._components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas c && !c._destroyed)
                {
                    found = c;
                }
            }
        }

        return found;
    }
}
