using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// Gives a spawned effect one hue: particles, lights, lines and mesh materials keep their
/// saturation, brightness and alpha. Materials are copied first, so the template's stay as they were.
/// </summary>
public static class Effect_recolour
{
    /// <summary>A hue of −0.9 or below means "as made".</summary>
    public const float no_recolour_below = -0.9f;

    public static bool wants_recolour(float hue) => hue > no_recolour_below;

    public static void apply(GameObject effect, float hue)
    {
        if (effect == null || !wants_recolour(hue)) return;
        foreach (var particles in effect.GetComponentsInChildren<ParticleSystem>(true))
        {
            particles.StartColor = particles.StartColor.WithHue(hue);
            particles.EndColor = particles.EndColor.WithHue(hue);
        }
        foreach (var light in effect.GetComponentsInChildren<Light>(true)) light.Color = light.Color.WithHue(hue);
        foreach (var line in effect.GetComponentsInChildren<LineRenderer>(true))
        {
            line.StartColor = line.StartColor.WithHue(hue);
            line.EndColor = line.EndColor.WithHue(hue);
        }
        foreach (var renderer in effect.GetComponentsInChildren<MeshRenderer>(true))
        {
            var shared = renderer.Material;
            if (shared == null) continue;
            renderer.Material = new Material(shared.Name, shared.Color.WithHue(hue))
            {
                Texture = shared.Texture,
                TextureScale = shared.TextureScale,
                Emission = shared.Emission.WithHue(hue),
                Unlit = shared.Unlit,
                Transparent = shared.Transparent,
            };
        }
    }
}
