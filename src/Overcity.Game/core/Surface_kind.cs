using Overcity.Engine;

namespace Overcity.Game;

/// <summary>What a shot or blow shows where it lands.</summary>
public enum impact_kind
{
    stone,
    metal,
    wood,
    blood,
}

/// <summary>
/// The surfaces of the city as physic materials (their friction is the default, so giving a collider
/// one changes nothing but how a hit on it looks), and the rule that picks a hit's impact from them.
/// </summary>
public static class Surface_kind
{
    public static readonly PhysicMaterial metal = new("metal");
    public static readonly PhysicMaterial wood = new("wood");
    public static readonly PhysicMaterial stone = new("stone");

    /// <summary>
    /// A collider's own surface material decides first (a practice target is wood even though shots
    /// treat it like a person); then people bleed (<paramref name="person"/>: the shooter's rule, or a
    /// person's controller on the body); cars are metal; everything else is stone.
    /// </summary>
    public static impact_kind For(Collider collider, bool person = false)
    {
        if (collider == null) return impact_kind.stone;
        switch (collider.SharedMaterial?.Name)
        {
            case "metal": return impact_kind.metal;
            case "wood": return impact_kind.wood;
            case "stone": return impact_kind.stone;
        }

        var go = collider.GameObject;
        var body = collider.AttachedRigidbody;
        if (person || go.GetComponent<EnemySubscribe>() != null || (body != null && body.GameObject.GetComponent<EnemySubscribe>() != null))
            return impact_kind.blood;
        if (go.CompareTag("AI_Cars") || go.CompareTag("Five_Star")) return impact_kind.metal;
        return impact_kind.stone;
    }
}
