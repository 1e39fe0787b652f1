using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// Pooled hit marks for everything that is not a person: sparks and a scorch on metal, dust and a
/// chip on stone, splinters on wood. Each effect faces out of the surface and rides along with a
/// body it struck (a car), then switches itself off for the pool.
/// </summary>
public class Surface_impacts : Behaviour
{
    public static Surface_impacts surface_impacts;

    public GameObject metal_impact;
    public GameObject stone_impact;
    public GameObject wood_impact;
    public GameObject pool_parent;

    [NonSerialized] private readonly List<GameObject> metal_pool = new();
    [NonSerialized] private readonly List<GameObject> stone_pool = new();
    [NonSerialized] private readonly List<GameObject> wood_pool = new();

    public override void Awake()
    {
        if (surface_impacts == null) surface_impacts = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(surface_impacts, this)) surface_impacts = null;
    }

    /// <summary>Shows the impact for <paramref name="kind"/> (blood is the shooter's own pool) at the hit.</summary>
    public void show(in RaycastHit hit, impact_kind kind)
    {
        var (template, pool) = kind switch
        {
            impact_kind.metal => (metal_impact, metal_pool),
            impact_kind.wood => (wood_impact, wood_pool),
            impact_kind.stone => (stone_impact, stone_pool),
            _ => (null, null),
        };
        if (template == null) return;
        var parent = pool_parent != null ? pool_parent.Transform : null;
        var impact = Pool_rule.take(pool, template, parent);
        if (impact == null) return;
        impact.SetActive(false); // a mark still riding a car that was put away comes back fresh
        var body = hit.Collider != null ? hit.Collider.AttachedRigidbody : null;
        impact.Transform.SetParent(body != null && !body.IsKinematic ? body.Transform : parent, true);
        var normal = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        // the effect's +z leaves the surface; a mark a hair in front of it never sinks in
        impact.Transform.SetPositionAndRotation(hit.Point + normal * 0.01f, Quat.LookRotation(normal, MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY));
        impact.SetActive(true);
    }
}
