using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// Life of one pooled muzzle effect of a person's gun: the flash shows for <see cref="flash_time"/>,
/// the tracer flies on, and after <see cref="life_time"/> the effect switches itself off for the
/// pool. An effect left under a gun that was put away is stale: it switches off when it shows again.
/// </summary>
public class npc_gun_effect : Behaviour
{
    public float flash_time = 0.05f;
    public float life_time = 0.3f;
    public GameObject flash;
    public AI_towards_target tracer;

    [NonSerialized] private float age;
    [NonSerialized] private bool handed_out;
    [NonSerialized] private readonly List<ParticleSystem> particles = new(2);

    /// <summary>Called by the pool's taker before activation: a fresh flash and tracer from the muzzle.</summary>
    public void show()
    {
        handed_out = true;
        age = 0f;
        if (flash != null) flash.SetActive(true);
        if (tracer != null)
        {
            tracer.Transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            tracer.GameObject.SetActive(true);
            tracer.restart();
        }
        particles.Clear();
        GameObject.GetComponentsInChildren(true, particles);
        for (int i = 0; i < particles.Count; i++)
        {
            particles[i].Stop(true);
            particles[i].Play();
        }
    }

    public override void OnDisable() => handed_out = false;

    public override void Update()
    {
        if (!handed_out)
        {
            GameObject.SetActive(false);
            return;
        }
        age += Time.DeltaTime;
        if (age >= flash_time && flash != null && flash.ActiveSelf) flash.SetActive(false);
        if (age >= life_time)
        {
            handed_out = false;
            GameObject.SetActive(false);
        }
    }
}
