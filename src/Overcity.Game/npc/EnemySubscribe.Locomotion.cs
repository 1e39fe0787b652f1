/*
 * Walks a person from node to node along their path, puts them to sleep far from the camera, and
 * turns a wanted direction into turning, jumping, crouching and animation. Move keeps a fixed
 * order because later steps read what earlier ones wrote: the ground probe sets m_IsGrounded and
 * m_GroundNormal, a jump may clear the first, and capsule and animator follow the result.
 * OnAnimatorMove turns root motion into velocity only while grounded. The probe length in
 * TP_character_ai is working state, rewritten by jumps and air control.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

public partial class EnemySubscribe
{
    /// <summary>Path following of a wandering person, and its recycling by camera distance.</summary>
    public void Check_Waypoint_Distance_AI_character()
    {
        if (ai_behaviour_wandering != AI_Behaviour_Wander.Wandering_forward && ai_behaviour_wandering != AI_Behaviour_Wander.Wandering_backward) return;
        var nodes = path != null ? path.optimized_list_of_nodes : null;
        if (nodes != null && nodes.Count > 0)
        {
            // The index can come from another path, since OnEnable may swap path and leaves
            // currentnode alone; out of range it restarts at node 0.
            if (currentnode < 0 || currentnode >= nodes.Count) currentnode = 0;
            var node = nodes[currentnode];
            if (node != null)
            {
                distance_between_two_objects = Transform.Position - node.Position;
                distance_measure = distance_between_two_objects.LengthSquared();
                sqr_root_distance = MathF.Sqrt(distance_measure);
                // Within 3 units the node counts as reached and the index wraps at both ends: with
                // 5 nodes, forward goes from 4 to 0 and backward from 0 to 4. Until then target is
                // left as it is.
                if (sqr_root_distance < 3f)
                {
                    if (ai_behaviour_wandering == AI_Behaviour_Wander.Wandering_forward)
                        currentnode = currentnode + 1 >= nodes.Count ? 0 : currentnode + 1;
                    else
                        currentnode = currentnode - 1 < 0 ? nodes.Count - 1 : currentnode - 1;
                    target = nodes[currentnode];
                }
            }
        }

        Camera camera;
        float limit;
        if (ai_behaviour_wandering == AI_Behaviour_Wander.Wandering_forward)
        {
            // Forward walkers are measured from the camera cached in Awake and get 30 units more:
            // with a radius of 100 they sleep beyond 130, backward walkers beyond 100 from the
            // current main camera.
            camera = cam;
            limit = radius_to_destroy_human + 30;
        }
        else
        {
            camera = Camera.Main;
            limit = radius_to_destroy_human;
        }
        if (camera == null) return; // no camera, no distance to recycle by
        distance_between_camera_human = camera.Transform.Position - Transform.Position;
        distance_measure_cam_human = distance_between_camera_human.LengthSquared();
        sqr_root_distance_cam_human = MathF.Sqrt(distance_measure_cam_human);
        if (sqr_root_distance_cam_human > limit)
        {
            target = null;
            GameObject.SetActive(false);
        }
    }

    /// <summary>One motor step: ground probe, extra turn, jump or air control, capsule, animator.</summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        if (move.Length() > 2f) move = Vector3.Normalize(move);
        // In local space X is sideways and Z ahead, which Atan2 below relies on: (1, 0, 1) gives
        // about 0.785 radians, a zero move gives 0.
        move = Transform.InverseTransformDirection(move);
        CheckGroundStatus();
        move = Vec3.ProjectOnPlane(move, m_GroundNormal);
        m_TurnAmount = MathF.Atan2(move.X, move.Z);
        m_ForwardAmount = move.Z;
        ApplyExtraTurnRotation();
        if (m_IsGrounded) HandleGroundedMovement(crouch, jump);
        else HandleAirborneMovement();
        ScaleCapsuleForCrouching(crouch);
        PreventStandingInLowHeadroom();
        UpdateAnimator(move);
    }

    private void CheckGroundStatus()
    {
        // Air control may have left 0.01 here. The ray starts 0.1 above the position, so it needs
        // a length of at least 0.1 to reach the feet.
        if (TP_character_ai.m_GroundCheckDistance < 0.1f) TP_character_ai.m_GroundCheckDistance = 0.1f;
        var origin = Transform.Position + Vector3.UnitY * 0.1f;
        // node markers and zones are triggers: they are not ground
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, TP_character_ai.m_GroundCheckDistance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            m_GroundNormal = hit.Normal;
            m_IsGrounded = true;
            if (m_Animator != null) m_Animator.ApplyRootMotion = true;
        }
        else
        {
            m_IsGrounded = false;
            m_GroundNormal = Vector3.UnitY;
            if (m_Animator != null) m_Animator.ApplyRootMotion = false;
        }
    }

    private void ApplyExtraTurnRotation()
    {
        // With speeds of 180 stationary and 360 moving, m_ForwardAmount 0.5 gives 270; a turn
        // amount of 0.5 over 0.02 seconds then rotates 2.7 degrees.
        float turnSpeed = Mathx.Lerp(TP_character_ai.m_StationaryTurnSpeed, TP_character_ai.m_MovingTurnSpeed, m_ForwardAmount);
        float degrees = m_TurnAmount * turnSpeed * Time.DeltaTime;
        if (degrees != 0f) Transform.Rotate(Vector3.UnitY, degrees, Space.Self);
    }

    private void HandleGroundedMovement(bool crouch, bool jump)
    {
        if (!jump || crouch || m_Animator == null) return;
        if (!m_Animator.GetCurrentAnimatorStateInfo(0).IsName("Grounded")) return;
        if (m_Rigidbody != null)
        {
            var v = m_Rigidbody.Velocity;
            m_Rigidbody.Velocity = new Vector3(v.X, TP_character_ai.m_JumpPower, v.Z);
        }
        // Cleared at once rather than at the next probe, so the capsule, the animator and
        // OnAnimatorMove already treat this step as airborne.
        m_IsGrounded = false;
        m_Animator.ApplyRootMotion = false;
        TP_character_ai.m_GroundCheckDistance = 0.1f;
    }

    private void HandleAirborneMovement()
    {
        if (m_Rigidbody == null) return;
        var g = Physics.Gravity;
        // Ordinary gravity already acts on the body, so only the surplus is added: multiplier 2
        // adds one more g, multiplier 1 adds nothing.
        m_Rigidbody.AddForce(g * TP_character_ai.m_GravityMultiplier - g, ForceMode.Acceleration); // whatever the mass
        // Falling restores the full probe so that landing is noticed; otherwise it stays short,
        // and CheckGroundStatus lifts the 0.01 to 0.1.
        TP_character_ai.m_GroundCheckDistance = m_Rigidbody.Velocity.Y < 0f ? m_OrigGroundCheckDistance : 0.01f;
    }

    private bool headroom_blocked()
    {
        if (m_Capsule == null || m_Rigidbody == null) return false;
        // The cast checks the standing height even while the person is crouched: height 1.8 and
        // radius 0.4 give r 0.2 and a length of 1.6, so the sphere's centre travels from 0.2 to
        // 1.8 above the position.
        float r = m_Capsule.Radius * k_Half;
        var origin = m_Rigidbody.Position + Vector3.UnitY * r;
        float length = m_CapsuleHeight - r;
        if (!(length > 0f)) return false;
        // the cast starts inside the own capsule, which therefore never counts
        return Physics.SphereCast(origin, r, Vector3.UnitY, out _, length, Physics.AllLayers, QueryTriggerInteraction.Ignore);
    }

    // set when ScaleCapsuleForCrouching has just found the head room clear: nothing has moved since,
    // so PreventStandingInLowHeadroom would cast the same sphere again for the same answer
    private bool headroom_clear_this_move;

    private void ScaleCapsuleForCrouching(bool crouch)
    {
        headroom_clear_this_move = false;
        if (m_Capsule == null) return;
        if (m_IsGrounded && crouch)
        {
            // Without this exit each crouched step would halve the capsule again, 1.8 to 0.9 to
            // 0.45.
            if (m_Crouching) return;
            m_Capsule.Height *= 0.5f;
            m_Capsule.Center *= 0.5f;
            m_Crouching = true;
            return;
        }
        if (headroom_blocked())
        {
            m_Crouching = true;
            return;
        }
        m_Capsule.Height = m_CapsuleHeight;
        m_Capsule.Center = m_CapsuleCenter;
        m_Crouching = false;
        headroom_clear_this_move = true;
    }

    private void PreventStandingInLowHeadroom()
    {
        if (!m_Crouching && !headroom_clear_this_move && headroom_blocked()) m_Crouching = true;
    }

    // the parameters set without damping, looked up by hash rather than by name every frame
    private static readonly int OnGroundId = Animator.StringToHash("OnGround");
    private static readonly int JumpId = Animator.StringToHash("Jump");
    private static readonly int JumpLegId = Animator.StringToHash("JumpLeg");

    private void UpdateAnimator(Vector3 move)
    {
        if (m_Animator == null) return;
        float dt = Time.DeltaTime;
        m_Animator.SetFloat("Forward", m_ForwardAmount, 0.1f, dt);
        m_Animator.SetFloat("Turn", m_TurnAmount, 0.1f, dt);
        m_Animator.SetBool(OnGroundId, m_IsGrounded);
        if (!m_IsGrounded && m_Rigidbody != null) m_Animator.SetFloat(JumpId, m_Rigidbody.Velocity.Y);
        float t = m_Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime + TP_character_ai.m_RunCycleLegOffset;
        // The whole part of the time counts finished loops, so only the fraction places the
        // stride: 3.4 plus an offset of 0.2 gives 0.6, the second half, and the leg value takes
        // the opposite sign of m_ForwardAmount.
        float runCycle = t - MathF.Floor(t);
        float jumpLeg = (runCycle < k_Half ? 1f : -1f) * m_ForwardAmount;
        if (m_IsGrounded) m_Animator.SetFloat(JumpLegId, jumpLeg);
        m_Animator.Speed = m_IsGrounded && move != Vector3.Zero ? TP_character_ai.m_AnimSpeedMultiplier : 1f;
    }

    /// <summary>Root motion of the walk clips becomes the body's velocity; the vertical part stays the body's own.</summary>
    public override void OnAnimatorMove()
    {
        float dt = Time.DeltaTime;
        // A frame with zero dt would divide by zero below, and in the air the physics velocity
        // must stay untouched.
        if (!m_IsGrounded || !(dt > 0f) || m_Rigidbody == null || m_Animator == null) return;
        // Distance over time: 0.03 units in 0.02 seconds is 1.5 units per second at multiplier 1.
        var v = m_Animator.DeltaPosition * TP_character_ai.m_MoveSpeedMultiplier / dt;
        v.Y = m_Rigidbody.Velocity.Y;
        m_Rigidbody.Velocity = v;
    }

    /// <summary>A random point on the walkable surface within <paramref name="distance"/>; the sampler's miss value when none.</summary>
    public Vector3 RandomNavSphere(Vector3 origin, float distance, LayerMask layermask)
    {
        var randDirection = GameRandom.InsideUnitSphere * distance + origin;
        // The search radius is taken around the random point, so the result can lie up to twice
        // the distance from origin.
        NavMesh.SamplePosition(randDirection, out var navHit, distance, layermask);
        return navHit.Position;
    }

    public void Scaling_Stopping_distance(int stop_dis)
    {
        if (agent != null) agent.StoppingDistance = stop_dis;
    }

    public void walksound()
    {
        if (audio_source != null && walksound_1 != null) audio_source.PlayOneShot(walksound_1);
    }

    public void walksound2()
    {
        if (audio_source != null && walksound_2 != null) audio_source.PlayOneShot(walksound_2);
    }

    public void walksound_withgun()
    {
    }

    public void walksound_withgun2()
    {
    }
}
