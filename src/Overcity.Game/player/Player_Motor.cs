/*
 * Drives the player's body from a world-space move vector. Player_Move_Input calls Move in the
 * physics step, and the walk to a car door calls it too. Move turns the vector into local forward
 * and turn amounts, rotates the body, handles jump or extra gravity, fits the capsule and feeds
 * the animator, in that order, since later steps read what earlier ones stored. On the ground the
 * animator's root motion comes back through OnAnimatorMove and becomes the body's velocity. Flight
 * bypasses this: update_animator moves the transform toward the controller's crosshair.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// Turns a move vector into turning, animator parameters, jumps, extra gravity and root-motion
/// velocity on the player's body; also carries the flight movement toward the crosshair.
/// </summary>
public class Player_Motor : Behaviour
{
    public GameObject jump_joystick_guide;
    public Animator varnok_fly;
    public float m_MovingTurnSpeed = 360f;
    public float m_StationaryTurnSpeed = 180f;
    public float m_JumpPower = 12f;
    public float m_GravityMultiplier = 2f;
    public float m_RunCycleLegOffset = 0.2f;
    /// <summary>
    /// Scales the root-motion velocity in OnAnimatorMove and, in flash mode, also the turn and the
    /// animator's Forward and Turn values.
    /// </summary>
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;
    /// <summary>
    /// Length of the ground ray, which starts 0.3 above the transform, so 0.3 ends level with the
    /// feet. Jumping and rising reset it to 0.3; falling restores the value saved in Start.
    /// </summary>
    public float m_GroundCheckDistance = 0.3f;
    /// <summary>Highest ledge walked up without a jump (a kerb is 0.15 m).</summary>
    public float m_StepHeight = 0.2f;
    public Rigidbody m_Rigidbody;
    public Animator m_Animator;
    /// <summary>
    /// Written by the ground ray, by a jump and by flight; it decides between jump and gravity
    /// handling and whether root motion may set the velocity.
    /// </summary>
    public bool m_IsGrounded;
    public float m_OrigGroundCheckDistance;
    public const float k_Half = 0.5f;
    public float m_TurnAmount;
    /// <summary>
    /// Local forward part of the move. Player_Tps_Controller.lock_rotation reads exactly 0 as
    /// standing still and then turns the whole body to the aim.
    /// </summary>
    public float m_ForwardAmount;
    public Vector3 m_GroundNormal = Vector3.UnitY;
    public float m_CapsuleHeight;
    public Vector3 m_CapsuleCenter;
    public CapsuleCollider m_Capsule;
    public bool m_Crouching;
    public LayerMask ground_layer;
    public static Player_Motor tp_character;
    public Vector3 first_rot_player;
    public Transform spine;

    /// <summary>The jump starts only from these base-layer states.</summary>
    private static readonly string[] grounded_states = { "Grounded", "GroundedWithBigGuns", "GroundedWithShortGuns" };

    public override void Awake()
    {
        // The first instance to wake stays the shared one; a later one does not replace it.
        if (tp_character == null) tp_character = this;
    }

    public override void Start()
    {
        m_Animator = GetComponent<Animator>();
        m_Rigidbody = GetComponent<Rigidbody>();
        m_Capsule = GetComponent<CapsuleCollider>();
        first_rot_player = Transform.EulerAngles;
        if (m_Capsule != null)
        {
            // The standing size, kept so that crouching can be undone and headroom tested at full
            // height.
            m_CapsuleHeight = m_Capsule.Height;
            m_CapsuleCenter = m_Capsule.Center;
        }
        // The field holds the chest bone.
        if (m_Animator != null) spine = m_Animator.GetBoneTransform(HumanBodyBones.Chest);
        // Physics may not tip or spin the body; its rotation changes only through the transform.
        if (m_Rigidbody != null)
            m_Rigidbody.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        m_OrigGroundCheckDistance = m_GroundCheckDistance;
    }

    public void Move(Vector3 move, bool crouch, bool jump)
    {
        // Lengths up to 2 pass unchanged, which lets the doubled run vector through; a longer one,
        // say 2.5, is cut to length 1.
        if (move.Length() > 2f) move = Vector3.Normalize(move);
        // From here X is sideways and Z is forward relative to the body.
        move = Transform.InverseTransformDirection(move);
        if (!Player_Tps_Controller.isflying)
        {
            check_ground_status();
            move = Vec3.ProjectOnPlane(move, m_GroundNormal);
            // Radians from straight ahead: a move to the right gives about 1.57, and a zero move
            // gives 0.
            m_TurnAmount = MathF.Atan2(move.X, move.Z);
        }
        m_ForwardAmount = move.Z;

        apply_extra_turn_rotation();

        if (m_IsGrounded) handle_grounded_movement(crouch, jump);
        else handle_airborne_movement();

        scale_capsule_for_crouching(crouch);
        prevent_standing_in_low_headroom();

        update_animator(move);
    }

    /// <summary>Keeps only the player's yaw.</summary>
    public void default_player_rot_pos()
    {
        Transform.LocalRotation = Quat.Euler(0f, Transform.LocalEulerAngles.Y, 0f);
    }

    private void check_ground_status()
    {
        // Starting above the feet keeps the ray from beginning inside the ground it should hit.
        var origin = Transform.Position + new Vector3(0f, 0.3f, 0f);
        // triggers (pickups, seat zones) are not ground
        if (Physics.Raycast(origin, Vec3.Down, out RaycastHit hit, m_GroundCheckDistance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            m_GroundNormal = hit.Normal;
            m_IsGrounded = true;
            if (m_Animator != null) m_Animator.ApplyRootMotion = true;
        }
        else
        {
            m_IsGrounded = false;
            // With no ground below, an upright normal makes the projection in Move only drop the
            // vertical part.
            m_GroundNormal = Vec3.Up;
            if (m_Animator != null) m_Animator.ApplyRootMotion = false;
        }
    }

    private void apply_extra_turn_rotation()
    {
        // Blends by forward amount: 0 gives 180, 0.5 gives 270 and 1 gives 360 with the defaults.
        float turn_speed = Mathx.Lerp(m_StationaryTurnSpeed, m_MovingTurnSpeed, m_ForwardAmount);
        if (!Player_Tps_Controller.shoot_pressed || m_ForwardAmount == 0f)
        {
            // A sideways move with no forward part turns 1.57 * 180 * 0.02, about 5.7 degrees in a
            // 0.02 s step.
            float degrees = m_TurnAmount * turn_speed * Time.DeltaTime;
            if (Player_Tps_Controller.flash_mode) degrees *= m_MoveSpeedMultiplier;
            // a zero turn is skipped: rewriting the pose would make physics re-sync the body
            if (degrees != 0f) Transform.Rotate(Vec3.Up, degrees, Space.Self);
        }
        else
        {
            // Shooting while moving faces the crosshair's yaw at once and ignores the turn amount,
            // so the move does not swing the aim away.
            var cross = crosshair_of_controller();
            if (cross == null) return;
            var euler = cross.EulerAngles;
            Transform.Rotation = Quat.Euler(0f, euler.Y, euler.Z);
        }
    }

    private bool in_grounded_state()
    {
        // Without an animator no state can match, so the player cannot jump.
        if (m_Animator == null) return false;
        var state = m_Animator.GetCurrentAnimatorStateInfo(0);
        foreach (var name in grounded_states)
        {
            if (state.IsName(name)) return true;
        }
        return false;
    }

    private void handle_grounded_movement(bool crouch, bool jump)
    {
        if (!jump || crouch || !in_grounded_state()) return;
        if (m_Rigidbody != null)
        {
            // The upward speed is replaced, not added to, so each jump starts equally fast; the
            // horizontal speed carries over.
            var v = m_Rigidbody.Velocity;
            m_Rigidbody.Velocity = new Vector3(v.X, m_JumpPower, v.Z);
        }
        // Cleared at once so that the rest of this Move already treats the body as airborne,
        // without waiting for the next ground ray.
        m_IsGrounded = false;
        if (m_Animator != null) m_Animator.ApplyRootMotion = false;
        m_GroundCheckDistance = 0.3f;
    }

    private void handle_airborne_movement()
    {
        if (m_Rigidbody == null) return;
        // Only the part beyond normal gravity: a multiplier of 2 adds one more Physics.Gravity,
        // and 1 adds nothing.
        var extra_gravity = Physics.Gravity * m_GravityMultiplier - Physics.Gravity;
        // the multiplier names an acceleration: a heavy body must fall as fast as a light one
        m_Rigidbody.AddForce(extra_gravity, ForceMode.Acceleration);
        m_GroundCheckDistance = m_Rigidbody.Velocity.Y >= 0f ? 0.3f : m_OrigGroundCheckDistance;
    }

    private bool headroom_blocked()
    {
        if (m_Capsule == null || m_Rigidbody == null) return false;
        // A thin sphere, half the capsule's radius, so walls beside the player are less likely to
        // count as a ceiling.
        float half_radius = m_Capsule.Radius * 0.5f;
        var origin = m_Rigidbody.Position + Vec3.Up * half_radius;
        // Uses the standing height even while crouched. With height 1.8 and radius 0.3 the
        // sphere's centre travels from 0.15 to 1.8 above the body's position.
        float length = m_CapsuleHeight - half_radius;
        return Physics.SphereCast(origin, half_radius, Vec3.Up, out _, length, ground_layer, QueryTriggerInteraction.Ignore);
    }

    private void scale_capsule_for_crouching(bool crouch)
    {
        if (m_IsGrounded && crouch)
        {
            // m_Crouching guards the halving: without it a held crouch key would shrink the
            // capsule again on each step.
            if (m_Crouching || m_Capsule == null) return;
            m_Capsule.Height = m_Capsule.Height / 2f;
            m_Capsule.Center = m_Capsule.Center / 2f;
            m_Crouching = true;
        }
        else
        {
            if (headroom_blocked())
            {
                // Something overhead keeps the player crouched after the key is released, and the
                // capsule keeps its present size.
                m_Crouching = true;
                return;
            }
            // only when it differs: a new shape size makes physics rebuild the collider
            if (m_Capsule != null && (m_Capsule.Height != m_CapsuleHeight || m_Capsule.Center != m_CapsuleCenter))
            {
                m_Capsule.Height = m_CapsuleHeight;
                m_Capsule.Center = m_CapsuleCenter;
            }
            m_Crouching = false;
        }
    }

    private void prevent_standing_in_low_headroom()
    {
        if (!m_Crouching && headroom_blocked()) m_Crouching = true;
    }

    private static Transform crosshair_of_controller()
    {
        var controller = Player_Tps_Controller.tps_controller;
        return controller != null ? controller.crosshair : null;
    }

    /// <summary>
    /// Eases the values in with damping times of 0.1 and 0.2 s. The caller must have checked
    /// m_Animator for null.
    /// </summary>
    private void set_forward_and_turn_damped(float forward, float turn)
    {
        m_Animator.SetFloat("Forward", forward, 0.1f, Time.DeltaTime);
        m_Animator.SetFloat("Turn", turn, 0.2f, Time.DeltaTime);
    }

    private void update_animator(Vector3 move)
    {
        // Three cases follow: on foot without shooting, flying without shooting, and shooting in
        // either state. Only the first two damp the animator values.
        if (m_Animator == null) return;
        bool shooting = Player_Tps_Controller.shoot_pressed;
        bool flying = Player_Tps_Controller.isflying;

        if (!shooting && !flying)
        {
            if (!Player_Tps_Controller.flash_mode)
            {
                set_forward_and_turn_damped(m_ForwardAmount, m_TurnAmount);
            }
            else
            {
                if (Tutorial_ingame.tutorial_mode && jump_joystick_guide != null && jump_joystick_guide.ActiveInHierarchy)
                {
                    jump_joystick_guide.SetActive(false);
                    var tutorial = Tutorial_ingame.tutorial_ingame_script;
                    if (tutorial != null) tutorial.next_tutorial(2);
                }
                set_forward_and_turn_damped(m_ForwardAmount * m_MoveSpeedMultiplier, m_TurnAmount * m_MoveSpeedMultiplier);
            }
            if (varnok_fly != null)
            {
                varnok_fly.SetFloat("varnok_speed", m_ForwardAmount);
                varnok_fly.SetBool("varnok_fly", false);
            }
        }
        else if (!shooting)
        {
            // flight: the motor keeps itself grounded and hovers unless pushed toward the crosshair
            m_IsGrounded = true;
            // Cleared on each call so that gravity or leftover speed cannot drift the hovering
            // body; the moves below go through the transform.
            if (m_Rigidbody != null) m_Rigidbody.Velocity = Vector3.Zero;
            if (varnok_fly != null) varnok_fly.SetBool("varnok_fly", true);
            var cross = crosshair_of_controller();
            if (TouchControls.GetButton("Run"))
            {
                if (cross != null) Transform.LookAt(cross.Position);
                // Overrides the stick: 2 * 12 gives 24 m/s toward the crosshair, or 0.48 m in a
                // 0.02 s step.
                m_ForwardAmount = 2f;
                // Move skips the turn amount in flight, so it is worked out here.
                m_TurnAmount = MathF.Atan2(move.X, move.Z);
                m_Animator.SetFloat("Forward", 2f, 0.1f, Time.DeltaTime);
                if (cross != null) Transform.Position = Vec3.MoveTowards(Transform.Position, cross.Position, m_ForwardAmount * 12f * Time.DeltaTime);
                m_Animator.SetFloat("Turn", m_TurnAmount, 0.2f, Time.DeltaTime);
            }
            else
            {
                if (m_ForwardAmount != 0f && cross != null) Transform.LookAt(cross.Position);
                // LookAt also pitches the body; this levels it again, so slow flight keeps only
                // the yaw while the Run branch stays tilted toward the crosshair.
                default_player_rot_pos();
                m_TurnAmount = MathF.Atan2(move.X, move.Z);
                m_Animator.SetFloat("Forward", m_ForwardAmount, 0.1f, Time.DeltaTime);
                if (cross != null) Transform.Position = Vec3.MoveTowards(Transform.Position, cross.Position, m_ForwardAmount * 10f * Time.DeltaTime);
                m_Animator.SetFloat("Turn", m_TurnAmount, 0.2f, Time.DeltaTime);
            }
            if (varnok_fly != null) varnok_fly.SetFloat("varnok_speed", m_ForwardAmount);
        }
        else
        {
            // Set without damping, so the pose answers at once while shooting.
            m_Animator.SetFloat("Forward", m_ForwardAmount);
            m_Animator.SetFloat("Turn", m_TurnAmount);
            var cross = crosshair_of_controller();
            if (flying && cross != null)
                Transform.Position = Vec3.MoveTowards(Transform.Position, cross.Position, m_ForwardAmount * 8f * Time.DeltaTime);
        }

        m_Animator.SetBool("Crouch", m_Crouching);
        m_Animator.SetBool("OnGround", m_IsGrounded);
        if (!m_IsGrounded && m_Rigidbody != null) m_Animator.SetFloat("Jump", m_Rigidbody.Velocity.Y);

        // Position within the current stride, from 0 up to 1. A normalized time of 3.9 plus the
        // offset 0.2 wraps to 0.1, in the first half, so jump_leg is positive.
        float run_cycle = Mathx.Repeat(m_Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime + m_RunCycleLegOffset, 1f);
        float jump_leg = (run_cycle < k_Half ? 1f : -1f) * m_ForwardAmount;
        // Not updated in the air, so the leg chosen at take-off holds for the whole jump.
        if (m_IsGrounded) m_Animator.SetFloat("JumpLeg", jump_leg);

        // The speed multiplier applies only to movement on the ground; idle and airborne
        // animations play at normal speed.
        m_Animator.Speed = m_IsGrounded && move.LengthSquared() > 0f ? m_AnimSpeedMultiplier : 1f;
    }

    public override void OnAnimatorMove()
    {
        // The frame time is a divisor below, so a stopped clock must leave here.
        if (!m_IsGrounded || m_Animator == null || m_Rigidbody == null || Time.DeltaTime <= 0f) return;
        // Distance per frame becomes speed: 0.04 m in 0.02 s is 2 m/s before the multiplier.
        var v = m_Animator.DeltaPosition * m_MoveSpeedMultiplier / Time.DeltaTime;
        // The body's own vertical speed stays, so root motion cannot cancel a jump or gravity.
        v.Y = m_Rigidbody.Velocity.Y;
        m_Rigidbody.Velocity = v;
        step_up(v);
    }

    /// <summary>
    /// A kerb ahead stops the capsule's round bottom dead (from the road, W alone never got the hero
    /// back onto the sidewalk): lift the body to the top of a low ledge it walks into, when there is room.
    /// </summary>
    private void step_up(Vector3 velocity)
    {
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        float speed = flat.Length();
        // The minimum speed also keeps the division below away from zero.
        if (speed < 0.1f || m_Capsule == null || !(m_StepHeight > 0f) || Player_Tps_Controller.isflying) return;
        var dir = flat / speed;
        var feet = Transform.Position;
        float r = m_Capsule.Radius;
        // The ray starts 0.05 above the highest allowed ledge and is just long enough to reach
        // foot level.
        float above = m_StepHeight + 0.05f;
        // Looks 0.1 beyond the capsule's edge: with radius 0.3 the probe is 0.4 ahead of the
        // centre.
        var probe = feet + dir * (r + 0.1f) + Vec3.Up * above;
        if (!Physics.Raycast(probe, Vec3.Down, out RaycastHit hit, above, ground_layer, QueryTriggerInteraction.Ignore)) return;
        float rise = hit.Point.Y - feet.Y;
        // Skips bumps under 0.03, ledges above the limit and surfaces steeper than about 45
        // degrees. A 0.15 kerb with a flat top passes.
        if (rise < 0.03f || rise > m_StepHeight || hit.Normal.Y < 0.7f) return;
        var lifted = feet + Vec3.Up * (rise + 0.02f);
        // Tests the capsule at the lifted place with its current height, so a crouched player
        // needs less room. The slightly smaller radius keeps a wall that is merely touched from
        // blocking the step.
        if (Physics.CheckCapsule(lifted + Vec3.Up * (r + 0.01f), lifted + Vec3.Up * (m_Capsule.Height - r), r * 0.95f, ground_layer, QueryTriggerInteraction.Ignore)) return;
        Transform.Position = lifted;
    }
}
