using System.Collections;
using System.Runtime.CompilerServices;
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

// Fists and feet: the blows the combo animations raise, the swing sounds with their pull toward
// the target, slow motion and the finishing push.
public partial class Player_Tps_Controller
{
    /// <summary>What a blow does besides the ordinary hit.</summary>
    public enum Melee_blow_kind
    {
        ordinary,
        /// <summary>The first left punch: a wide sphere on people and cars, ragdoll damage, a car ends it.</summary>
        first_left_punch,
        /// <summary>Kills outright after the knock-out state, with slow motion and the push.</summary>
        finishing,
        /// <summary>Plays a knock-down state with slow motion; the person may get up.</summary>
        knock_down,
    }

    /// <summary>The limb a blow starts from.</summary>
    public enum Melee_limb { left_hand, right_hand, left_foot, right_foot }

    /// <summary>
    /// One row of the blow table. <see cref="on_root"/> rows treat the top object of the struck
    /// collider's hierarchy (reaction, damage, look and alarm); the others the collider's own object.
    /// </summary>
    public sealed record Melee_blow(string name, Melee_limb limb, float radius, Melee_limb sound, string reaction, int damage,
        bool heavy_shake, Melee_blow_kind kind = Melee_blow_kind.ordinary, bool on_root = false);

    /// <summary>The blows, by animation event. The sound column names the limb whose hit clip plays.</summary>
    public static readonly Melee_blow[] melee_blows =
    {
        new("LeftPunchHitAnim", Melee_limb.left_hand, 8f, Melee_limb.left_hand, "Hit_Front_Weak", 500, true, Melee_blow_kind.first_left_punch),
        new("LeftPunchHitRoundAnim", Melee_limb.left_hand, 0.15f, Melee_limb.left_hand, "Hit_High_Front_Right_Medium", 10, true, on_root: true),
        new("Hit_Rabbit_Punch_Left", Melee_limb.left_hand, 0.15f, Melee_limb.left_hand, "Hit_Hight_Left_Weak", 10, false, on_root: true),
        new("RightPunchHitAnim", Melee_limb.right_hand, 0.15f, Melee_limb.right_hand, "Hit_Front_Medium", 10, true),
        new("Right_Punch_Overhand", Melee_limb.right_hand, 0.15f, Melee_limb.right_hand, "Hit_Front_MidFront_Medium", 15, true),
        new("Hit_Rabbit_Punch_Right", Melee_limb.right_hand, 0.15f, Melee_limb.right_hand, "Hit_Hight_Right_Weak", 15, false),
        new("LeftKickMidHitAnim", Melee_limb.left_foot, 0.15f, Melee_limb.left_foot, "Hit_MidLeft_Weak", 20, true),
        new("LeftKickMidComboHitAnim", Melee_limb.left_foot, 0.15f, Melee_limb.left_foot, "Hit_MidLeft_Stagger", 20, true),
        new("RightKickUpperHitAnim", Melee_limb.right_foot, 0.15f, Melee_limb.right_foot, "Hit_HighUpper_Weak", 20, true),
        new("RightKickMidHitAnim", Melee_limb.right_foot, 0.15f, Melee_limb.right_foot, "Hit_Mid_Kick_Right_Weak", 20, true),
        new("Mid_kickRound_left", Melee_limb.left_foot, 0.15f, Melee_limb.left_foot, "Back_Force_KO", 20, true, Melee_blow_kind.finishing),
        new("Superpunch_Right", Melee_limb.right_hand, 0.15f, Melee_limb.right_hand, "Back_Force_KO", 20, true, Melee_blow_kind.finishing),
        new("Hit_Right_Kick_Uppercut", Melee_limb.right_foot, 0.2f, Melee_limb.right_foot, "UpperKO_Flip", 20, true, Melee_blow_kind.finishing),
        new("RightKickDownHitAnim", Melee_limb.right_foot, 0.15f, Melee_limb.right_foot, "Down_Back_KO", 20, true, Melee_blow_kind.knock_down),
        new("RightKickLowRoundHitAnim", Melee_limb.right_foot, 0.2f, Melee_limb.right_foot, "Low_KO_Right", 20, true, Melee_blow_kind.knock_down),
    };

    /// <summary>The blow of that animation event, or null.</summary>
    public static Melee_blow melee_blow_named(string name)
    {
        foreach (var blow in melee_blows)
        {
            if (blow.name == name) return blow;
        }
        return null;
    }

    // ---- the animation events

    public void LeftPunchHitAnim() => blow_event();
    public void LeftPunchHitRoundAnim() => blow_event();
    public void Hit_Rabbit_Punch_Left() => blow_event();
    public void RightPunchHitAnim() => blow_event();
    public void Right_Punch_Overhand() => blow_event();
    public void Hit_Rabbit_Punch_Right() => blow_event();
    public void LeftKickMidHitAnim() => blow_event();
    public void LeftKickMidComboHitAnim() => blow_event();
    public void RightKickUpperHitAnim() => blow_event();
    public void RightKickMidHitAnim() => blow_event();
    public void Mid_kickRound_left() => blow_event();
    public void Superpunch_Right() => blow_event();
    public void Hit_Right_Kick_Uppercut() => blow_event();
    public void RightKickDownHitAnim() => blow_event();
    public void RightKickLowRoundHitAnim() => blow_event();

    /// <summary>Each blow event plays its own row, found by the event's name.</summary>
    private void blow_event([CallerMemberName] string name = null) => melee_hit(melee_blow_named(name));

    public void Left_Punch_Sound_Effect() => swing_sound(left_punch_idle_audio);
    public void Right_Punch_Sound_Effect() => swing_sound(right_punch_idle_audio);
    public void Left_Kick_Sound_Effect() => swing_sound(left_kick_idle_audio);
    public void Right_Kick_Sound_Effect() => swing_sound(right_kick_idle_audio);

    private Transform limb(Melee_limb which) => which switch
    {
        Melee_limb.left_hand => Left_hand,
        Melee_limb.right_hand => Right_hand,
        Melee_limb.left_foot => Left_foot,
        _ => Right_foot,
    };

    private AudioClip hit_clip(Melee_limb which) => which switch
    {
        Melee_limb.left_hand => left_punch_hit_audio,
        Melee_limb.right_hand => right_punch_hit_audio,
        Melee_limb.left_foot => left_kick_hit_audio,
        _ => right_kick_hit_audio,
    };

    /// <summary>One blow: every collider in the limb's sphere is treated, in the order found.</summary>
    public void melee_hit(Melee_blow blow)
    {
        if (blow == null) return;
        var origin = limb(blow.limb);
        if (origin == null) return;
        int mask = blow.kind == Melee_blow_kind.first_left_punch ? (int)layer_enemy_car : LayerMask.GetMask("Enemy");
        hit_front_hurt_boxes = Physics.OverlapSphere(origin.Position, blow.radius, mask);
        foreach (var struck in hit_front_hurt_boxes)
        {
            if (struck == null) continue;
            play_on_audio_source(hit_clip(blow.sound));
            if (blow.kind == Melee_blow_kind.first_left_punch && struck.GameObject.CompareTag("AI_Cars"))
            {
                first_punch_car_hit(struck);
                return;
            }
            switch (blow.kind)
            {
                case Melee_blow_kind.finishing:
                    finishing_blow(blow, struck, origin);
                    break;
                case Melee_blow_kind.knock_down:
                    knock_down_blow(blow, struck, origin);
                    break;
                default:
                    ordinary_blow(blow, struck, origin);
                    break;
            }
        }
    }

    private void ordinary_blow(Melee_blow blow, Collider struck, Transform origin)
    {
        var person = blow.on_root ? body_root(struck) : struck.GameObject;
        var animator = person.GetComponent<Animator>();
        if (animator != null) animator.Play(blow.reaction);
        look_at_player(person.Transform);
        if (blow.heavy_shake) Heavy_melee_punch_kick();
        camera_instant_default();
        play_melee_blood(origin);
        var health = person.GetComponent<Generic_Health_System>();
        if (health != null)
        {
            bool alive = health.health > 0;
            if (blow.kind == Melee_blow_kind.first_left_punch) health.health_system_ai_ragdoll(blow.damage);
            else health.health_system_AI_Melee_Death(blow.damage);
            count_melee_hit(alive, health);
        }
        alarm(person);
    }

    private void finishing_blow(Melee_blow blow, Collider struck, Transform origin)
    {
        var person = struck.GameObject;
        cache_rigidbody_enemy = struck.AttachedRigidbody;
        cache_ragdoll_helper_check_body_collision = person.GetComponent<RagdollHelper>();
        disable_capsule(person);
        look_at_player(person.Transform);
        Heavy_melee_punch_kick();
        camera_instant_default();
        play_melee_blood(origin);
        var health = person.GetComponent<Generic_Health_System>();
        if (health != null)
        {
            bool alive = health.health > 0;
            health.health_system_AI_Melee_Death(blow.damage);
            count_melee_hit(alive, health);
            if (health.health > 0)
            {
                var animator = person.GetComponent<Animator>();
                if (animator != null) animator.Play(blow.reaction);
            }
        }
        StartCoroutine(nameof(slow_mo_effect));
        alarm(person);
        StartCoroutine(fighting_force(person.Transform));
        report_offence();
    }

    private void knock_down_blow(Melee_blow blow, Collider struck, Transform origin)
    {
        var person = struck.GameObject;
        disable_capsule(person);
        look_at_player(person.Transform);
        Heavy_melee_punch_kick();
        camera_instant_default();
        play_melee_blood(origin);
        var health = person.GetComponent<Generic_Health_System>();
        var animator = person.GetComponent<Animator>();
        if (health != null)
        {
            bool alive = health.health > 0;
            health.health_system_AI_Melee_Death(blow.damage);
            count_melee_hit(alive, health);
            if (health.health > 0 && animator != null) animator.Play(blow.reaction);
        }
        StartCoroutine(nameof(slow_mo_effect));
        if (animator != null && health != null) animator.SetInteger("Health", health.health);
        alarm(person);
        report_offence();
    }

    /// <summary>The first left punch met a car: it is flung and damaged, and the blow ends there.</summary>
    private void first_punch_car_hit(Collider struck)
    {
        var direction = Vec3.SafeNormalize(struck.Transform.Position - Transform.Position) + new Vector3(0f, 0.25f, 0f);
        var body = struck.AttachedRigidbody;
        if (body == null) return;
        // the whole car is tipped, not the panel that was hit (a turned panel would leave the body's
        // shape), and before the impulse: the turn re-poses the body, which must not turn the shove with it
        tip_nearly_level(body.Transform, GameRandom.Range(20f, 80f));
        body.AddForce(direction * 300f, ForceMode.Impulse);
        play_on_audio_source(right_kick_hit_audio);
        if (car_collide_particle != null) Instantiate(car_collide_particle, struck.Transform.Position, Quaternion.Identity);
        var grandparent = struck.Transform.Parent?.Parent;
        var car = grandparent != null ? grandparent.GameObject.GetComponent<main_car_ai_script>() : null;
        if (car == null) return;
        car.Car_health -= 200f;
        play_on_audio_source2(car_collide_sound);
        if (car.Car_health <= 0f) report_offence();
    }

    /// <summary>
    /// The top object of what was struck: the object of the body the collider belongs to (a person's
    /// or a car's root), else the top of its hierarchy.
    /// </summary>
    internal static GameObject body_root(Collider struck)
    {
        var body = struck.AttachedRigidbody;
        return body != null ? body.GameObject : struck.Transform.Root.GameObject;
    }

    /// <summary>Euler angles (pitch, yaw, roll) × frame time: the struck part ends up almost level.</summary>
    internal static void tip_nearly_level(Transform part, float pitch)
    {
        var e = part.EulerAngles;
        float dt = Time.DeltaTime;
        part.EulerAngles = new Vector3(pitch * dt, e.Y * dt, e.Z * dt);
    }

    private static void disable_capsule(GameObject person)
    {
        var capsule = person.GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
    }

    /// <summary>The struck person turns to face the player (level, so the body never tips).</summary>
    private void look_at_player(Transform person)
    {
        var target = Transform.Position;
        target.Y = person.Position.Y;
        if ((target - person.Position).LengthSquared() > 1e-6f) person.LookAt(target);
    }

    private void play_melee_blood(Transform origin)
    {
        if (melee_blood == null) return;
        melee_blood.Transform.Position = origin.Position;
        melee_blood.Play();
    }

    private void alarm(GameObject person)
    {
        var enemy = person.GetComponent<EnemySubscribe>();
        if (enemy != null) enemy.which_action_behaviour_should_perform_next(GameObject, alarm_radius);
    }

    private static void count_melee_hit(bool was_alive, Generic_Health_System health)
    {
        Combat_counters.playerMeleeHits++;
        count_kill(was_alive, health);
    }

    /// <summary>A kill counts once: the blow or beam that takes a living person to 0 or below.</summary>
    private static void count_kill(bool was_alive, Generic_Health_System health)
    {
        if (was_alive && health.health <= 0) Combat_counters.playerKills++;
    }

    /// <summary>Slows the world to a tenth for a tenth of a game second (a real second).</summary>
    public IEnumerator slow_mo_effect()
    {
        play_on_audio_source(Slowmotion_soundeffect);
        Time.TimeScale = 0.1f;
        Time.FixedDeltaTime = 0.02f * Time.TimeScale;
        yield return new WaitForSeconds(0.1f);
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.02f * Time.TimeScale;
    }

    /// <summary>The finishing move: the person dies at once, flies on for a second, then goes limp.</summary>
    public IEnumerator fighting_force(Transform enemy_object)
    {
        var enemy = enemy_object.GameObject.GetComponent<EnemySubscribe>();
        if (enemy != null) enemy.ai_behaviour_action = AI_Behaviour_Actions.Death;
        fighting_fantasy = true;
        var health = enemy_object.GameObject.GetComponent<Generic_Health_System>();
        if (health != null)
        {
            bool alive = health.health > 0;
            health.health_system_AI_Melee_force_fantacy_Death();
            count_kill(alive, health);
        }
        yield return wait ?? new WaitForSeconds(1f);
        fighting_fantasy = false;
        var ragdoll = enemy_object.GameObject.GetComponent<RagdollHelper>();
        if (ragdoll != null) ragdoll.ragdolled = true;
    }

    /// <summary>A swing: the pull toward the melee target, then the whoosh.</summary>
    private void swing_sound(AudioClip clip)
    {
        pull_toward_melee_target();
        play_on_audio_source(clip);
    }

    /// <summary>More than 1.1 m from the target: it is held still and the player closes in by 50 × frame time.</summary>
    private void pull_toward_melee_target()
    {
        var target = nearest_enemy_target_melee;
        if (target == null) return;
        if (Vector3.Distance(target.Position, Transform.Position) <= 1.1f) return;
        var agent_of_target = target.GameObject.GetComponent<NavAgent>();
        if (agent_of_target != null) agent_of_target.Speed = 0f;
        Transform.Position = Vec3.MoveTowards(Transform.Position, target.Position, 50f * Time.DeltaTime);
    }

    // ---- the melee target

    /// <summary>How far ahead the melee target may stand.</summary>
    public const float melee_target_range = 4f;

    /// <summary>Cosine of the widest angle off the player's facing a target may stand at (about 70 degrees).</summary>
    public const float melee_target_cone = 0.34f;

    [NonSerialized] private readonly Collider[] melee_target_candidates = new Collider[32];

    /// <summary>
    /// While the unarmed attack is held, keeps the slot on the nearest living person in front
    /// within <see cref="melee_target_range"/>; a target that died or went away is replaced.
    /// </summary>
    public void choose_melee_target()
    {
        var current = nearest_enemy_target_melee;
        if (current != null && current.GameObject.ActiveInHierarchy && is_living_person(current)) return;
        nearest_enemy_target_melee = null;
        distance_near_enemy_melee = float.PositiveInfinity;

        var here = Transform.Position;
        var forward = Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f) return;
        forward = Vector3.Normalize(forward);
        int count = Physics.OverlapSphereNonAlloc(here, melee_target_range, melee_target_candidates, 1 << Game_layers.Enemy);
        for (int i = 0; i < count; i++)
        {
            var person = body_root(melee_target_candidates[i]).Transform;
            if (!is_living_person(person)) continue;
            var to = person.Position - here;
            to.Y = 0f;
            float distance = to.Length();
            if (distance > melee_target_range || distance >= distance_near_enemy_melee) continue;
            if (distance > 1e-3f && Vector3.Dot(to / distance, forward) < melee_target_cone) continue;
            nearest_enemy_target_melee = person;
            distance_near_enemy_melee = distance;
        }
    }

    private bool is_living_person(Transform person)
    {
        if (person == Transform) return false;
        var tag = person.GameObject.Tag;
        if (tag == null || !tag.Contains(must_have_enemy, StringComparison.Ordinal)) return false;
        var health = person.GameObject.GetComponent<Generic_Health_System>();
        return health != null && health.health > 0;
    }

    /// <summary>The first combo turns the player toward a living target while it is held.</summary>
    private void face_melee_target()
    {
        var target = nearest_enemy_target_melee;
        if (target == null) return;
        var health = target.GameObject.GetComponent<Generic_Health_System>();
        if (health == null || health.health <= 0) return;
        lookPos = target.Position - Transform.Position;
        lookPos.Y = 0f;
        if (lookPos.LengthSquared() < 1e-6f) return;
        rotation = Quat.LookRotation(lookPos);
        Transform.Rotation = Quat.Slerp(Transform.Rotation, rotation, 250f * Time.DeltaTime);
    }
}
