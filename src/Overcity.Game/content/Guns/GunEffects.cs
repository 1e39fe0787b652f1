using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// A pooled effect's own switch-off: each activation restarts its particles and, after
/// <see cref="life_time"/> seconds, it deactivates itself so the pool can hand it out again.
/// </summary>
public class effect_switch_off : Behaviour
{
    public float life_time = 0.5f;

    [NonSerialized] private float remaining;
    [NonSerialized] private readonly List<ParticleSystem> particles = new(2);

    public override void OnEnable()
    {
        remaining = life_time;
        particles.Clear();
        GameObject.GetComponentsInChildren(true, particles);
        for (int i = 0; i < particles.Count; i++)
        {
            particles[i].Stop(true);
            particles[i].Play();
        }
    }

    public override void Update()
    {
        remaining -= Time.DeltaTime;
        if (remaining <= 0f) GameObject.SetActive(false);
    }
}

/// <summary>
/// The crosshair's pulse: while its animator plays "crosshair_animation" the mark swells and
/// settles back over the state's length.
/// </summary>
public class crosshair_pulse : Behaviour
{
    public Animator anim;
    public UIElement mark;
    public float swell = 0.7f;

    [NonSerialized] private System.Numerics.Vector2 base_size;
    [NonSerialized] private bool sized;

    public override void LateUpdate()
    {
        if (anim == null || mark == null) return;
        if (!sized)
        {
            base_size = mark.SizeDelta;
            sized = true;
        }
        var info = anim.GetCurrentAnimatorStateInfo(0);
        float scale = 1f;
        if (info.IsName("crosshair_animation"))
            scale += swell * MathF.Sin(MathF.PI * Mathx.Clamp01(info.NormalizedTime));
        mark.SizeDelta = base_size * scale;
    }
}

/// <summary>Turns a pickup's display slowly and bobs it, so it reads as something to take.</summary>
public class pickup_spin : Behaviour
{
    public float degrees_per_second = 90f;
    public float bob_height = 0.08f;

    [NonSerialized] private float base_y;
    [NonSerialized] private bool started;

    public override void Update()
    {
        if (!started)
        {
            base_y = Transform.LocalPosition.Y;
            started = true;
        }
        Transform.Rotate(0f, degrees_per_second * Time.DeltaTime, 0f, Space.Self);
        var p = Transform.LocalPosition;
        p.Y = base_y + bob_height * MathF.Sin((float)Time.GameTime * 2.5f);
        Transform.LocalPosition = p;
    }
}
