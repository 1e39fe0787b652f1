using Overcity.Engine;

namespace Overcity.Game;

// People's guns borrow the player's effect pools: besides the shared muzzle flashes, one pool per
// gun's own muzzle effect, so a firefight reuses its effects instead of copying one per shot.
public partial class Player_Tps_Controller
{
    [NonSerialized] private readonly Dictionary<GameObject, List<GameObject>> npc_muzzle_effects_spawned = new();

    /// <summary>Shows a pooled copy of <paramref name="effect"/> at <paramref name="place"/>, parented to it.</summary>
    public void show_npc_muzzle_effect(GameObject effect, GameObject place)
    {
        if (effect == null || place == null) return;
        if (!npc_muzzle_effects_spawned.TryGetValue(effect, out var pool))
            npc_muzzle_effects_spawned[effect] = pool = new List<GameObject>(4);
        var parent = parent_defined_for_taking_muzzle_flashes != null ? parent_defined_for_taking_muzzle_flashes.Transform : null;
        var copy = Pool_rule.take(pool, effect, parent);
        if (copy == null) return;
        var at = place.Transform;
        copy.Transform.SetParent(at, true);
        copy.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        var life = copy.GetComponent<npc_gun_effect>();
        if (life != null) life.show();
        copy.SetActive(true);
    }

    /// <summary>How many copies of a gun's muzzle effect the pools hold (tests, benches).</summary>
    public int npc_muzzle_effect_count(GameObject effect) =>
        effect != null && npc_muzzle_effects_spawned.TryGetValue(effect, out var pool) ? pool.Count : 0;
}
