using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// A dead person fades out over the last <see cref="fade_seconds"/> before the pool takes the body
/// back, instead of vanishing in one frame. Each part gets its own see-through copy of its material
/// for the fade (made once per body, kept for the next death) and its own material back on waking.
/// </summary>
public class body_fade : Behaviour
{
    public Generic_Health_System health;

    /// <summary>Seconds from death to the pool's switch-off (the health system's delay).</summary>
    public float off_after = 5f;
    public float fade_seconds = 1.2f;

    [NonSerialized] private readonly List<MeshRenderer> parts = new();
    [NonSerialized] private readonly List<Material> own = new();
    [NonSerialized] private readonly List<Material> faded = new();
    [NonSerialized] private float dead_for = -1f;
    [NonSerialized] private bool swapped;

    /// <summary>0 while the body is whole, 1 when it is gone.</summary>
    public float faded_amount { get; private set; }

    public override void OnEnable()
    {
        Restore();
        dead_for = -1f;
        faded_amount = 0f;
    }

    public override void OnDisable() => Restore();

    public override void Update()
    {
        if (health == null) return;
        if (health.health > 0)
        {
            if (dead_for >= 0f) OnEnable();
            return;
        }

        if (dead_for < 0f) dead_for = 0f;
        dead_for += Time.DeltaTime;
        float start = off_after - fade_seconds;
        if (dead_for < start) return;
        faded_amount = Mathx.Clamp01((dead_for - start) / fade_seconds);
        if (!swapped) Swap();
        for (int i = 0; i < faded.Count; i++)
        {
            var c = own[i].Color;
            faded[i].Color = new Color(c.R, c.G, c.B, c.A * (1f - faded_amount));
        }
    }

    private void Swap()
    {
        if (parts.Count == 0)
        {
            GameObject.GetComponentsInChildren(true, parts);
            for (int i = 0; i < parts.Count; i++)
            {
                var m = parts[i].SharedMaterialOrDefault;
                own.Add(m);
                faded.Add(new Material(m.Name + " (fading)", m.Color) { Texture = m.Texture, TextureScale = m.TextureScale, Emission = m.Emission, Unlit = m.Unlit, Transparent = true });
            }
        }

        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i] != null) parts[i].Material = faded[i];
        }

        swapped = true;
    }

    private void Restore()
    {
        if (!swapped) return;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i] != null) parts[i].Material = own[i];
        }

        swapped = false;
    }
}
