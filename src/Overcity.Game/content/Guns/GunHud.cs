/*
 * Builds the crosshair and ammunition counter under a given HUD root and returns the references
 * needed to drive them. Build makes the objects and keeps the crosshair's animator in the result;
 * playing its "crosshair_animation" state is what makes crosshair_pulse swell the ring. The
 * counter's two labels start empty, and nothing here updates them: whoever holds the GunHud writes
 * the numbers.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The gun's part of the HUD: the crosshair with its pulse and the ammunition counter.</summary>
public sealed class GunHud
{
    /// <summary>
    /// Null until Build assigns them, so get an instance from Build rather than from the
    /// constructor.
    /// </summary>
    public GameObject CrosshairUi;
    public Animator crosshair_ui_anim;
    public GameObject bullets_counter_object;
    public UIText bullets_in_clip_remain, total_bullets;

    /// <summary>The crosshair's controller: an idle state and the one-shot "crosshair_animation" pulse.</summary>
    public static AnimatorController CrosshairController()
    {
        var c = new AnimatorController("CrossHairUI");
        var layer = c.AddLayer("Base Layer");
        var idle = layer.AddState("idle");
        // The clip only supplies the 0.18 s of timing; the visible motion comes from
        // crosshair_pulse, which compares the state's name with this exact text.
        var pulse = layer.AddState("crosshair_animation", new AnimationClip("crosshair_animation", 0.18f));
        // Leaves at the end of the clip (1) with no blend (0), so the pulse plays once and the
        // ring is back at its base size when idle returns.
        pulse.AddExitTransition(idle, 1f, 0f);
        return c;
    }

    public static GunHud Build(GameObject hudRoot)
    {
        var h = new GunHud();
        var cross = new GameObject("CrossHairUI");
        cross.Transform.SetParent(hudRoot.Transform, false);
        var ring = cross.AddComponent<UIImage>();
        ring.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30f, 30f));
        ring.Shape = ImageShape.Circle;
        // The fill is fully transparent, so only the outline shows and the circle reads as a ring.
        ring.Color = new Color(1f, 1f, 1f, 0f);
        ring.OutlineColor = new Color(1f, 1f, 1f, 0.9f);
        ring.RaycastTarget = false;
        var dot = new GameObject("CrossHairDot");
        dot.Transform.SetParent(cross.Transform, false);
        var dot_image = dot.AddComponent<UIImage>();
        dot_image.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(5f, 5f));
        dot_image.Shape = ImageShape.Circle;
        dot_image.Color = new Color(1f, 0.25f, 0.2f, 0.95f);
        dot_image.RaycastTarget = false;
        var anim = cross.AddComponent<Animator>();
        anim.Controller = CrosshairController();
        var pulse = cross.AddComponent<crosshair_pulse>();
        pulse.anim = anim;
        // The pulse resizes the ring alone: with a swell of 0.7 its 30 units peak at 51 halfway
        // through, while the dot has its own size of 5.
        pulse.mark = ring;
        h.CrosshairUi = cross;
        h.crosshair_ui_anim = anim;

        // bottom centre, clear of the key hints: rounds in the clip, then " / " and the reserve
        var counter = new GameObject("bullets_counter_object");
        counter.Transform.SetParent(hudRoot.Transform, false);
        var back = counter.AddComponent<Panel>();
        back.Place(new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(230f, 60f));
        back.Pivot = new Vector2(0.5f, 1f);
        back.Color = new Color(0f, 0f, 0f, 0.45f);
        back.RaycastTarget = false;
        // The labels meet in the middle of the 230-wide panel: the clip count ends at 110, aligned
        // right, and the reserve starts at 112, aligned left, so the pair stays together however
        // many digits each has.
        h.bullets_in_clip_remain = Label(counter, "bullets_in_clip_remain", new Vector2(10f, 0f), new Vector2(100f, 60f), 42f, TextAlignment.MiddleRight);
        h.total_bullets = Label(counter, "total_bullets", new Vector2(112f, 0f), new Vector2(110f, 60f), 28f, TextAlignment.MiddleLeft);
        h.bullets_in_clip_remain.Color = new Color(1f, 0.85f, 0.3f);
        h.bullets_counter_object = counter;
        return h;
    }

    /// <summary>
    /// Anchor and pivot are both the parent's top left corner, so pos is the label's own corner
    /// measured from there.
    /// </summary>
    private static UIText Label(GameObject parent, string name, Vector2 pos, Vector2 size, float font, TextAlignment alignment)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var label = go.AddComponent<UIText>();
        label.Place(new Vector2(0f, 0f), pos, size);
        label.Pivot = new Vector2(0f, 0f);
        label.Text = "";
        label.FontSize = font;
        label.Bold = true;
        label.Outline = true;
        label.Alignment = alignment;
        return label;
    }
}
