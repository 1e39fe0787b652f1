using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// Root of a UI layout. A root canvas covers the whole screen; its elements are laid out in
/// reference pixels (<see cref="ReferenceResolution"/>, 1280×720 by default) and scaled with the
/// screen size, blending between matching the width and the height by <see cref="MatchWidthOrHeight"/>
/// (0 width, 1 height, 0.5 by default: the geometric mean). Canvases draw in <see cref="SortOrder"/>
/// order, higher on top. A canvas inside another canvas is a plain full-stretch element.
/// </summary>
public sealed class Canvas : UIElement
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280f, 720f);
    public const float DefaultMatch = 0.5f;

    public Vector2 ReferenceResolution = DefaultReferenceResolution;
    public float MatchWidthOrHeight = DefaultMatch;
    public int SortOrder;

    public Canvas()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
    }

    public override bool RaycastTarget { get => false; set { } }

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform?.Parent; t != null; t = t.Parent)
            {
                var components = t.GameObject._components;
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is Canvas c && !c._destroyed)
                    {
                        return false;
                    }
                }
            }

            return true;
        }
    }

    /// <summary>Screen pixels per reference pixel for a screen of this size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight) =>
        ScaleFor(ReferenceResolution, MatchWidthOrHeight, screenWidth, screenHeight);

    public static float ScaleFor(Vector2 reference, float match, float screenWidth, float screenHeight)
    {
        if (!(reference.X > 0f) || !(reference.Y > 0f) || !(screenWidth > 0f) || !(screenHeight > 0f))
        {
            return 1f;
        }

        float m = Math.Clamp(float.IsFinite(match) ? match : DefaultMatch, 0f, 1f);
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    public override void OnEnable()
    {
        GameObject.Scene?.GetSystem<UISystem>().AddCanvas(this);
    }

    public override void OnDisable()
    {
        GameObject.Scene?.TryGetSystem<UISystem>()?.RemoveCanvas(this);
    }
}

/// <summary>
/// Fades and locks a whole branch of the UI: alpha multiplies down the branch; a non-interactable
/// group disables the buttons and joysticks in it; a group that does not block raycasts lets
/// pointer presses through to what is underneath.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>When set, the groups above this one have no effect on it.</summary>
    public bool IgnoreParentGroups;
}
