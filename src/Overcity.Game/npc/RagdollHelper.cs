/*
 * Moves a character through three states: animated, ragdolled, and a timed blend back to
 * animation. Start gathers the limb bodies, colliders and transforms that the later steps rely on,
 * and OnEnable and OnDisable do nothing until it has run. Setting ragdolled drives to_ragdoll and
 * to_get_up, and LateUpdate then carries the blend until the state is animated again. A fast
 * enough collision knocks the character over; for a person a coroutine later passes the damage to
 * Generic_Health_System, which sets ragdolled back to false if the person survives, while the
 * player gets up through a timed Invoke.
 */
using System.Collections;
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>A marker on the ragdoll's limbs; no behaviour.</summary>
public class RagdollPartScript : Component
{
}

/// <summary>
/// Switches a humanoid between animation and a ragdoll of limb bodies under the root's first
/// child, and blends it back into a get-up animation. For people it also handles being struck by
/// cars; for the player, knock-downs by very fast bodies.
/// </summary>
public class RagdollHelper : Behaviour
{
    public RagdollState state = RagdollState.animated;
    public float ragdollToMecanimBlendTime = 0.5f;
    public AudioClip human_collide_car;
    public float mecanimToGetUpTransitionTime = 0.05f;
    public AudioSource audio_source;
    /// <summary>
    /// Game time at which the last get-up began; LateUpdate measures both the alignment window and
    /// the blend from it.
    /// </summary>
    public float ragdollingEndTime = -100f;
    /// <summary>
    /// World positions captured when the get-up begins, while the limbs still lie as physics left
    /// them. LateUpdate lines the animated skeleton up with them.
    /// </summary>
    public Vector3 ragdolledHipPosition, ragdolledHeadPosition, ragdolledFeetPosition;
    /// <summary>
    /// One entry per transform in the hierarchy, root included. The stored poses are overwritten at
    /// each get-up and serve as the starting point of the blend.
    /// </summary>
    public List<BodyPart> bodyParts = new();
    public Animator anim;
    public NavAgent agent;
    public EnemySubscribe enemy_script;
    public CapsuleCollider enemy_collider;
    public Rigidbody m_rigidbody;
    public Generic_Health_System health_system;
    /// <summary>
    /// Set at the end of Start. Until then the component references are not filled in, so OnEnable
    /// and OnDisable return early.
    /// </summary>
    public bool not_first_time;
    public string must_have_enemy = "Enemy";
    public Component[] components;
    public Component[] colliders;

    [NonSerialized] private readonly List<RaycastHit> ground_hits = new(16);
    // a pooled person is made while the scene loads but starts on its first outing, in play: what
    // the start fills is made on creation and reused then
    [NonSerialized] private readonly List<BodyPart> spare_parts = new();
    /// <summary>
    /// Scratch lists, filled and emptied again within Awake and optimised_set_kinematic; the
    /// lasting references are kept in components and colliders.
    /// </summary>
    [NonSerialized] private readonly List<Rigidbody> limb_bodies = new();
    [NonSerialized] private readonly List<Collider> limb_shapes = new();
    [NonSerialized] private Rigidbody[] spare_bodies;
    [NonSerialized] private Collider[] spare_shapes;

    public override void Awake()
    {
        int parts = count_parts(Transform);
        if (bodyParts.Capacity < parts) bodyParts.Capacity = parts;
        while (spare_parts.Count < parts) spare_parts.Add(new BodyPart());
        if (Transform.ChildCount == 0) return;
        var rig = Transform.GetChild(0).GameObject;
        rig.GetComponentsInChildren(true, limb_bodies);
        rig.GetComponentsInChildren(true, limb_shapes);
        spare_bodies = new Rigidbody[limb_bodies.Count];
        spare_shapes = new Collider[limb_shapes.Count];
        limb_bodies.Clear();
        limb_shapes.Clear();
    }

    /// <summary>
    /// Counts the transform itself plus its whole subtree: a root with two children, one of which
    /// has a child of its own, gives 1 + 1 + 2 = 4. This matches the number of entries
    /// add_body_parts takes.
    /// </summary>
    private static int count_parts(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += count_parts(t.GetChild(i));
        return n;
    }

    /// <summary>True while not animated. Setting it true knocks the character over; false starts the get-up.</summary>
    public bool ragdolled
    {
        get => state != RagdollState.animated;
        set
        {
            // Each request is accepted from one state. During blendToAnim both are ignored, so a
            // hit in the middle of a get-up does not restart the ragdoll, and repeating a request
            // has no effect.
            if (value && state == RagdollState.animated) to_ragdoll();
            else if (!value && state == RagdollState.ragdolled) to_get_up();
        }
    }

    /// <summary>
    /// A substring match, so a tag such as "Enemy_Army" counts as a person too. An untagged object
    /// does not.
    /// </summary>
    private bool is_person => GameObject.Tag != null && GameObject.Tag.Contains(must_have_enemy, StringComparison.Ordinal);

    public override void Start()
    {
        audio_source = GetComponent<AudioSource>();
        // Must come before setKinematic, which walks the arrays filled here.
        optimised_set_kinematic();
        setKinematic(true);
        if (is_person) enemy_script = GetComponent<EnemySubscribe>();
        // Someone sitting in a car keeps the root body and capsule settings they came with; making
        // them solid and movable is for those on foot. enemy_script has to be fetched first, and
        // stays as it was for a non-person.
        bool seated = enemy_script != null && enemy_script.types_of_ai == AI_Types.Sit_in_car;
        m_rigidbody = GetComponent<Rigidbody>();
        enemy_collider = GetComponent<CapsuleCollider>();
        if (!seated)
        {
            if (m_rigidbody != null) m_rigidbody.IsKinematic = false;
            if (enemy_collider != null) enemy_collider.Enabled = true;
        }
        agent = GetComponent<NavAgent>();
        health_system = GetComponent<Generic_Health_System>();
        bodyParts.Clear();
        add_body_parts(Transform);
        anim = GetComponent<Animator>();
        if (anim != null)
        {
            anim.SetBool("GetUpFromBelly", false);
            anim.SetBool("GetUpFromBack", false);
        }
        not_first_time = true;
    }

    /// <summary>
    /// Walks depth first, parent before children. Parts are taken from the end of the spare list,
    /// which shifts no other entries, and a new one is made if the hierarchy has outgrown the count
    /// from Awake.
    /// </summary>
    private void add_body_parts(Transform t)
    {
        BodyPart part;
        if (spare_parts.Count > 0)
        {
            part = spare_parts[^1];
            spare_parts.RemoveAt(spare_parts.Count - 1);
        }
        else part = new BodyPart();
        part.transform = t;
        part.storedPosition = t.Position;
        part.storedRotation = t.Rotation;
        bodyParts.Add(part);
        for (int i = 0; i < t.ChildCount; i++) add_body_parts(t.GetChild(i));
    }

    /// <summary>Finds the limbs' bodies and colliders once: everything under the root's first child.</summary>
    public void optimised_set_kinematic()
    {
        if (Transform.ChildCount == 0)
        {
            // Empty arrays turn setKinematic into a no-op for an object without a rig.
            components = Array.Empty<Component>();
            colliders = Array.Empty<Component>();
            return;
        }
        var rig = Transform.GetChild(0).GameObject;
        rig.GetComponentsInChildren(true, limb_bodies);
        rig.GetComponentsInChildren(true, limb_shapes);
        components = fill(ref spare_bodies, limb_bodies);
        colliders = fill(ref spare_shapes, limb_shapes);
        // the limbs lie inside the standing capsule: they must not push against it
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null)
            foreach (var c in limb_shapes) Physics.IgnoreCollision(capsule, c);
        limb_bodies.Clear();
        limb_shapes.Clear();
    }

    // the array made on creation when the limbs are still the same number, once
    private static T[] fill<T>(ref T[] spare, List<T> found)
    {
        // A different limb count makes the spare array unusable, so a fresh one is built. The
        // spare is cleared when handed out, so a second call cannot overwrite an array already in
        // use.
        if (spare == null || spare.Length != found.Count) return found.ToArray();
        var a = spare;
        spare = null;
        found.CopyTo(a);
        return a;
    }

    /// <summary>
    /// True hands the limbs to animation: bodies kinematic, colliders off. False lets physics drive
    /// them with colliders on. The root's own body and capsule are not in these arrays and are
    /// switched separately.
    /// </summary>
    public void setKinematic(bool newValue)
    {
        if (components != null)
            foreach (var c in components)
                if (c is Rigidbody body) body.IsKinematic = newValue;
        if (colliders != null)
            foreach (var c in colliders)
                if (c is Collider shape) shape.Enabled = !newValue;
    }

    public override void OnEnable()
    {
        if (!not_first_time || !is_person) return;
        if (anim != null) anim.Enabled = true;
        if (enemy_script != null) enemy_script.Enabled = true;
        GameObject.Layer = layer("Enemy");
        // Set directly instead of through ragdolled, because a person who died lying down must
        // come back upright without playing a get-up.
        state = RagdollState.animated;
        setKinematic(true);
        if (agent != null) agent.Speed = 0.5f;
        if (anim != null)
        {
            anim.SetBool("GetUpFromBelly", false);
            anim.SetBool("GetUpFromBack", false);
        }
        // a person who died as a ragdoll never got up, so nothing gave its upper body back: without
        // this a recycled officer would aim with a silent gun layer and never fire
        delay();
    }

    public override void OnDisable()
    {
        if (!not_first_time || !is_person) return;
        if (enemy_script != null) enemy_script.Enabled = false;
        setKinematic(true);
    }

    private static int layer(string name)
    {
        int l = LayerMask.NameToLayer(name);
        // An unknown layer name falls back to layer 0.
        return l < 0 ? 0 : l;
    }

    private void to_ragdoll()
    {
        setKinematic(false);
        if (is_person)
        {
            if (anim != null)
            {
                // to_ragdoll silences layers 1 and 2 while the animator is still enabled; delay
                // gives them their weight back after the get-up.
                anim.SetLayerWeight(1, 0f);
                anim.SetLayerWeight(2, 0f);
            }
            if (enemy_script != null) enemy_script.Enabled = false;
        }
        // A running animator would overwrite the limb poses that physics now produces.
        if (anim != null) anim.Enabled = false;
        GameObject.Layer = layer("RagdollLayer");
        if (m_rigidbody != null) m_rigidbody.IsKinematic = true;
        state = RagdollState.ragdolled;
        if (agent != null)
        {
            // no braking glide: a root that keeps moving drags the simulated limbs along with it
            agent.Speed = 0f;
            agent.Velocity = Vector3.Zero;
        }
    }

    private void to_get_up()
    {
        setKinematic(true);
        ragdollingEndTime = Time.GameTime;
        if (anim != null) anim.Enabled = true;
        state = RagdollState.blendToAnim;
        // The poses are taken here, before the animator writes its next frame over the ragdoll's
        // final position.
        foreach (var b in bodyParts)
        {
            if (b.transform == null) continue;
            b.storedRotation = b.transform.Rotation;
            b.storedPosition = b.transform.Position;
        }
        var hips = bone(HumanBodyBones.Hips);
        var head = bone(HumanBodyBones.Head);
        var leftToes = bone(HumanBodyBones.LeftToes);
        var rightToes = bone(HumanBodyBones.RightToes);
        if (leftToes != null && rightToes != null) ragdolledFeetPosition = 0.5f * (leftToes.Position + rightToes.Position);
        if (head != null) ragdolledHeadPosition = head.Position;
        if (hips != null) ragdolledHipPosition = hips.Position;
        if (anim != null && hips != null)
        {
            // Hips facing upwards mean the character lies on its back. A forward Y of 0.8 picks
            // the back animation; -0.8, or exactly 0, picks the belly one.
            if (hips.Forward.Y > 0f) anim.SetBool("GetUpFromBack", true);
            else anim.SetBool("GetUpFromBelly", true);
        }
        if (enemy_collider != null) enemy_collider.Enabled = true;
        if (CompareTag("Player") && agent != null) agent.Speed = 3.5f;
    }

    private Transform bone(HumanBodyBones b) => anim != null ? anim.GetBoneTransform(b) : null;

    public override void LateUpdate()
    {
        if (state != RagdollState.blendToAnim) return;
        float t = Time.GameTime;
        var hips = bone(HumanBodyBones.Hips);
        // For the first moments (0.05 s by default) the root is shifted so that the animated hips
        // land where the ragdoll's hips lay. Without it the body would jump to wherever the root
        // had stayed.
        if (t <= ragdollingEndTime + mecanimToGetUpTransitionTime && hips != null)
        {
            var root = Transform;
            var newRoot = root.Position + (ragdolledHipPosition - hips.Position);
            ground_hits.Clear();
            Physics.RaycastAll(newRoot, -Vector3.UnitY, ground_hits);
            // The ray has already been cast from the unflattened position. Height then becomes
            // that of the highest hit outside this character, but at least 0: hits at 0.2 and 1.1
            // give 1.1, a lone hit at -3 gives 0.
            newRoot.Y = 0f;
            for (int i = 0; i < ground_hits.Count; i++)
            {
                var hit = ground_hits[i];
                if (hit.Transform == null || hit.Transform.IsChildOf(root)) continue;
                if (hit.Point.Y > newRoot.Y) newRoot.Y = hit.Point.Y;
            }
            root.Position = newRoot;

            var head = bone(HumanBodyBones.Head);
            var leftFoot = bone(HumanBodyBones.LeftFoot);
            var rightFoot = bone(HumanBodyBones.RightFoot);
            if (head != null && leftFoot != null && rightFoot != null)
            {
                var ragdolledDirection = ragdolledHeadPosition - ragdolledFeetPosition;
                ragdolledDirection.Y = 0f;
                var animatedDirection = head.Position - 0.5f * (leftFoot.Position + rightFoot.Position);
                animatedDirection.Y = 0f;
                // Turns the root so that the animated feet-to-head line points the way the ragdoll
                // lay, seen from above. Near-zero directions are skipped because they cannot be
                // normalised.
                if (ragdolledDirection.LengthSquared() > 1e-8f && animatedDirection.LengthSquared() > 1e-8f)
                    root.Rotation = root.Rotation * Quat.FromToRotation(Vector3.Normalize(animatedDirection), Vector3.Normalize(ragdolledDirection));
            }
        }

        // Weight of the ragdoll pose: 1 through the alignment window, then falling to 0. With the
        // defaults, 0.3 s after the start gives 1 - 0.25 / 0.5 = 0.5, and from about 0.55 s it is
        // 0.
        float blend = Math.Clamp(1f - (t - ragdollingEndTime - mecanimToGetUpTransitionTime) / ragdollToMecanimBlendTime, 0f, 1f);
        if (hips != null)
        {
            foreach (var b in bodyParts)
            {
                // The hips alone are blended; the other bones follow the animation at once. A root
                // that is itself the hips is left out.
                if (b.transform != hips || b.transform == Transform) continue;
                b.transform.Position = Vec3.Lerp(b.transform.Position, b.storedPosition, blend);
                b.transform.Rotation = Quat.Slerp(b.transform.Rotation, b.storedRotation, blend);
            }
        }

        // The exact comparison works because the clamp returns precisely 0 once the time is up.
        if (blend == 0f)
        {
            state = RagdollState.animated;
            if (is_person)
            {
                GameObject.Layer = layer("Enemy");
                if (enemy_script != null) enemy_script.Enabled = true;
                Invoke(nameof(delay), 2.1f);
            }
            else if (CompareTag("Player"))
            {
                GameObject.Layer = layer("Player");
                var player = Player_Tps_Controller.tps_controller;
                if (player != null)
                {
                    if (player.drive_car_ui != null) player.drive_car_ui.SetActive(false);
                    if (player.player_control_ui != null) player.player_control_ui.SetActive(true);
                }
            }
            if (m_rigidbody != null) m_rigidbody.IsKinematic = false;
            if (anim != null)
            {
                // Cleared so that the next get-up starts with neither flag set and picks its own
                // side.
                anim.SetBool("GetUpFromBelly", false);
                anim.SetBool("GetUpFromBack", false);
            }
        }
    }

    public void delay()
    {
        if (anim == null) return;
        anim.SetLayerWeight(1, 1f);
        anim.SetLayerWeight(2, 1f);
    }

    // ---------------------------------------------------------------- being struck

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision == null) return;
        var other = collision.Collider;
        var body = collision.Rigidbody;
        if (other == null || body == null) return;
        // This is the speed of the body in the collision, not the relative speed, so walking into
        // a parked car counts as 0.
        float v = body.Velocity.Length();
        if (is_person) struck_person(other, v);
        else if (CompareTag("Player")) struck_player(body, v);
    }

    internal void struck_person(Collider other, float v)
    {
        if (audio_source != null && human_collide_car != null && (other.GameObject.CompareTag("AI_Cars") || other.GameObject.CompareTag("Five_Star")))
            audio_source.PlayOneShot(human_collide_car);
        // Speeds up to and including 7 cause no knock-down, though the car sound above may already
        // have played.
        if (!(v > 7f) || enemy_script == null) return;
        enemy_script.Enabled = false;
        ragdolled = true;
        var manager = AI_Manager.ai_manager_singleton;
        if (v < 30f)
        {
            // With the branch below this makes three bands: 12 costs 15 health, 18 costs 30, and
            // 30 or more costs 100. The damage lands after the wait in recover_ragdoll, not on
            // impact.
            int damage = v < 18f ? 15 : 30;
            if (manager != null) manager.police_five_stars();
            StartCoroutine(recover_ragdoll(damage));
            if (other.GameObject.CompareTag("Player"))
            {
                enemy_script.which_action_behaviour_should_perform_next(other.GameObject, 5);
                return;
            }
            if (!other.GameObject.CompareTag("AI_Cars")) return;
            // The type and action are taken from the tag before the next action is chosen. If no
            // car script is found, the target passed on is null.
            convert_by_tag();
            var grandparent = other.Transform.Parent != null ? other.Transform.Parent.Parent : null;
            var car = grandparent != null ? grandparent.GameObject.GetComponent<main_car_ai_script>() : null;
            enemy_script.which_action_behaviour_should_perform_next(car != null ? car.Player_Driver : null, 15);
        }
        else
        {
            StartCoroutine(recover_ragdoll(100));
            if (manager != null) manager.police_five_stars();
            if (!other.GameObject.CompareTag("AI_Cars")) return;
            convert_by_tag();
            var car = other.Transform.Root.GameObject.GetComponent<main_car_ai_script>();
            enemy_script.which_action_behaviour_should_perform_next(car != null ? car.Player_Driver : null, 15);
        }
    }

    private void convert_by_tag() => enemy_script.take_type_and_action_from_tag(GameObject.Tag);

    private void struck_player(Rigidbody body, float v)
    {
        if (!(v > 60f)) return;
        if (body.GameObject.Tag != null && body.GameObject.Tag.Contains("Enemy", StringComparison.Ordinal)) return;
        ragdolled = true;
        var player = Player_Tps_Controller.tps_controller;
        if (player == null) return;
        // The player gets up after 3 seconds if health remains after losing 5; otherwise the
        // ragdoll stays down.
        if (player.player_health_functionality(5) > 0f) Invoke(nameof(player_retrive), 3f);
    }

    /// <summary>After a knock-down: wait (5 s for the heaviest band, else 3 s), then take the damage.</summary>
    public IEnumerator recover_ragdoll(int damage)
    {
        yield return new WaitForSeconds(damage >= 100 ? 5f : 3f);
        // This call also ends the knock-down: a survivor is set to ragdolled = false and gets up,
        // while a lethal amount keeps the body down and schedules its return to the pool.
        if (health_system != null) health_system.health_system_ai_ragdoll(damage);
    }

    /// <summary>
    /// Has an effect only while the state is ragdolled, so a late or repeated timer does no harm to
    /// a character already getting up.
    /// </summary>
    public void player_retrive() => ragdolled = false;

    public void ragdoll_to_anim_with_time() => Invoke(nameof(player_retrive), 3f);

    public void patrolling_now()
    {
        if (!is_person) return;
        if (enemy_script != null) enemy_script.Enabled = true;
        if (agent != null) agent.Speed = 0.5f;
    }
}
