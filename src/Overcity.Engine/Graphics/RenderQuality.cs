namespace Overcity.Engine;

/// <summary>
/// What each quality level (0 best .. 3 lowest) lets the drawing spend. The renderer reads the
/// row of <see cref="Application.QualityLevel"/> every frame, so a change in the settings shows on
/// the next frame. Distances are in metres; a level never draws farther or finer than the one above it.
/// </summary>
public readonly record struct RenderQuality(
    float DrawDistance,
    float PropDistance,
    float SmallMovingDistance,
    float LodScreenSize,
    float ShadowDistance,
    int ShadowBudget,
    float ParticleDistance,
    int ParticleBudget)
{
    /// <summary>Levels 0 to 3. The fog is drawn in to end at <see cref="DrawDistance"/>, so nothing pops at the edge.</summary>
    public static readonly RenderQuality[] Levels =
    {
        new(DrawDistance: 420f, PropDistance: 120f, SmallMovingDistance: 150f, LodScreenSize: 0.06f, ShadowDistance: 90f, ShadowBudget: 256, ParticleDistance: 250f, ParticleBudget: 4000),
        new(DrawDistance: 340f, PropDistance: 100f, SmallMovingDistance: 120f, LodScreenSize: 0.08f, ShadowDistance: 60f, ShadowBudget: 128, ParticleDistance: 180f, ParticleBudget: 2000),
        new(DrawDistance: 260f, PropDistance: 80f, SmallMovingDistance: 90f, LodScreenSize: 0.12f, ShadowDistance: 40f, ShadowBudget: 64, ParticleDistance: 120f, ParticleBudget: 1000),
        new(DrawDistance: 190f, PropDistance: 60f, SmallMovingDistance: 70f, LodScreenSize: 0.2f, ShadowDistance: 0f, ShadowBudget: 0, ParticleDistance: 80f, ParticleBudget: 400),
    };

    public static RenderQuality For(int level) => Levels[Math.Clamp(level, 0, Levels.Length - 1)];

    /// <summary>The row in force now.</summary>
    public static RenderQuality Current => For(Application.QualityLevel);
}
