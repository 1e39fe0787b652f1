/*
 * Makes the effects shown where a shot hits metal, stone or wood. Install puts a Surface_impacts
 * component on the owner and fills it with three inactive templates from Create, which takes its
 * figures from For and adds a flat mark. Each activation restarts the burst, and effect_switch_off
 * turns the whole object off after mark_seconds.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The surface impacts' templates: a burst of particles and a small mark, per kind of surface.</summary>
public static class ImpactEffects
{
    /// <summary>How long a mark stays on the surface.</summary>
    public const float mark_seconds = 4f;

    /// <summary>
    /// Adds a new component and a new pool parent at each call, so call it once per owner, as
    /// GunArsenal.Arm does.
    /// </summary>
    public static void Install(GameObject owner)
    {
        var impacts = owner.AddComponent<Surface_impacts>();
        impacts.pool_parent = new GameObject("surface_impacts");
        impacts.metal_impact = Create("metal_impact", impact_kind.metal);
        impacts.stone_impact = Create("stone_impact", impact_kind.stone);
        impacts.wood_impact = Create("wood_impact", impact_kind.wood);
    }

    private readonly record struct Look(int count, float life, float speed, float size, float gravity, Color start, Color end, bool additive, Color mark, float markSize);

    /// <summary>
    /// Stone has no arm of its own: it takes the default, and so would any kind added later.
    /// </summary>
    private static Look For(impact_kind kind) => kind switch
    {
        impact_kind.metal => new(18, 0.3f, 6f, 0.06f, 0.8f, new Color(1f, 0.85f, 0.4f), new Color(1f, 0.4f, 0.1f, 0f), true, new Color(0.06f, 0.06f, 0.07f), 0.1f),
        impact_kind.wood => new(16, 0.7f, 3f, 0.09f, 1.2f, new Color(0.55f, 0.38f, 0.2f), new Color(0.45f, 0.3f, 0.15f, 0f), false, new Color(0.2f, 0.13f, 0.06f), 0.12f),
        _ => new(20, 0.9f, 1.8f, 0.18f, 0.15f, new Color(0.5f, 0.48f, 0.45f, 0.9f), new Color(0.6f, 0.58f, 0.55f, 0f), false, new Color(0.22f, 0.21f, 0.2f), 0.14f),
    };

    public static GameObject Create(string name, impact_kind kind)
    {
        var look = For(kind);
        var impact = GameObject.CreateTemplate(name);
        impact.Layer = GunArsenal.ignore_raycast_layer;
        var burst = impact.AddComponent<ParticleSystem>();
        burst.SetSingleBurst(look.count, 0.15f);
        burst.StartLifetime = look.life;
        burst.StartSpeed = look.speed;
        burst.StartSize = look.size;
        burst.ShapeAngle = 40f; // a cone out of the surface
        burst.GravityModifier = look.gravity;
        burst.StartColor = look.start;
        burst.ColorOverLifetime = true;
        burst.EndColor = look.end;
        // Stone dust spreads, from 0.18 to 0.45, while metal sparks shrink from 0.06 to 0.036.
        // This tests for stone itself, so a new kind would get stone's look from For but shrink
        // here.
        burst.EndSizeMultiplier = kind == impact_kind.stone ? 2.5f : 0.6f;
        burst.Additive = look.additive;
        burst.MaxParticles = look.count + 4;

        var mark = GameObject.CreateTemplate("mark");
        mark.Transform.SetParent(impact.Transform, false);
        // Thin along z, so the impact's z axis has to point out of the surface for the mark to lie
        // flat on it.
        mark.Transform.LocalScale = new Vector3(look.markSize, look.markSize, 0.004f);
        var r = mark.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.CastShadows = false;
        r.Material = new Material(name + "_mark", look.mark);
        // Particles last 0.9 s at most, so for the rest of the 4 s only the mark is seen.
        impact.AddComponent<effect_switch_off>().life_time = mark_seconds;
        impact.SetActive(false);
        return impact;
    }
}
