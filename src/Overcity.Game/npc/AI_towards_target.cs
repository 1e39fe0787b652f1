using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// A bullet tracer: at its start it turns toward the chest of the last shooter's target and jumps a
/// metre out of the muzzle, offset by the last shot's spread; then it flies straight on. Pooled
/// tracers start again each time their effect is shown.
/// </summary>
public class AI_towards_target : Behaviour
{
    public Transform target;
    public float speed = 120f;

    [NonSerialized] private bool started_flight;

    /// <summary>The next frame runs the start step again (a pooled tracer shown anew).</summary>
    public void restart() => started_flight = false;

    public override void Start() => start_flight();

    public override void Update()
    {
        if (!started_flight) start_flight();
        Transform.Position += Transform.Forward * (speed * Time.DeltaTime);
    }

    private void start_flight()
    {
        started_flight = true;
        target = chest_of(EnemySubscribe.get_target_for_bullets_to_go_towards);
        // nobody has opened fire yet, or the target is gone: the tracer flies along the muzzle
        if (target != null)
        {
            var to = target.Position - Transform.Position;
            if (to.LengthSquared() > 1e-8f) Transform.LookAt(target.Position);
        }
        Transform.Position = Transform.Position + Transform.Forward + EnemySubscribe.rotation_random_shoot * (speed * Time.DeltaTime);
    }

    /// <summary>The chest bone of the humanoid on <paramref name="t"/>; a car or a prop is aimed at itself.</summary>
    private static Transform chest_of(Transform t)
    {
        if (t == null) return null;
        var anim = t.GameObject.GetComponent<Animator>();
        var chest = anim != null ? anim.GetBoneTransform(HumanBodyBones.Chest) : null;
        return chest != null ? chest : t;
    }
}
