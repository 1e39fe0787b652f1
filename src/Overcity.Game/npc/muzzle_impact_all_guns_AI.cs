using Overcity.Engine;

namespace Overcity.Game;

/// <summary>A muzzle that animation events fire by name: a copy of the selected effect at the muzzle, parented to it.</summary>
public class muzzle_impact_all_guns_AI : Behaviour
{
    public float cooldown, changeCooldown, rndNr;
    public GameObject muzzleEffectPlace;
    public GameObject[] muzzleEffect = Array.Empty<GameObject>();
    public int muzzleEffectSelected;
    public GameObject impactEffect;
    public static muzzle_impact_all_guns_AI muzzle;

    public override void Awake()
    {
        if (muzzle == null) muzzle = this;
    }

    public void Shoot()
    {
        if (muzzleEffect == null || (uint)muzzleEffectSelected >= (uint)muzzleEffect.Length) return;
        var effect = muzzleEffect[muzzleEffectSelected];
        if (effect == null || muzzleEffectPlace == null) return;
        var at = muzzleEffectPlace.Transform;
        Instantiate(effect, at.Position, at.Rotation, at);
    }
}
