/*
 * Moves and turns the follow camera for a player on foot or in a car. Update picks the mode each
 * frame: an orbit from the look axes, or the chase view while
 * Player_Tps_Controller.switch_camera_towards_car is set. The follow position is eased separately,
 * in FixedUpdate or LateUpdate as m_UpdateType says, or by a ManualUpdate call. Awake has to find
 * the camera and its parent pivot first, because the orbit puts yaw on the rig and pitch on the
 * pivot. The car sequence steers the rig by writing m_Target and m_UpdateType.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>When the rig follows its target.</summary>
public enum Follow_Update_Mode
{
    physics_step = 0,
    late_frame = 1,
    manual = 2,
}

/// <summary>
/// The orbiting follow camera: the rig object follows the player and turns with the camera stick,
/// its pivot pitches, and the camera sits under the pivot. While the player drives it switches to
/// a chase view behind the car.
/// </summary>
public class Follow_Camera_Rig : Behaviour
{
    public Transform m_Target;
    public bool m_AutoTargetPlayer = true;
    public Follow_Update_Mode m_UpdateType;
    public Rigidbody targetRigidbody;
    public Transform m_Cam;
    public Transform m_Pivot;
    public float m_MoveSpeed = 1f;
    public float m_TurnSpeed = 1.5f;
    public float m_TurnSmoothing = 0.1f;
    /// <summary>
    /// Both limits are positive degrees; m_TiltMin is negated where it is used, so the defaults
    /// allow a tilt from -45 to 75.
    /// </summary>
    public float m_TiltMax = 75f, m_TiltMin = 45f;
    public bool m_LockCursor;
    public bool m_VerticalAutoReturn;
    public float m_LookAngle, m_TiltAngle;
    public Vector3 m_PivotEulers;
    public Quaternion m_PivotTargetRot = Quaternion.Identity, m_TransformTargetRot = Quaternion.Identity;
    public static Follow_Camera_Rig cam_script;
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
    public LayerMask lineOfSightMask;
    /// <summary>
    /// Angular speeds that SmoothDampAngle reads and writes back through ref, so they must survive
    /// from frame to frame.
    /// </summary>
    public float yVelocity, xVelocity;
    public GameObject rotate_cam_guide;

    public override void Awake()
    {
        var camera = GetComponentInChildren<Camera>(true);
        m_Cam = camera != null ? camera.Transform : null;
        // The pivot is whatever object the camera hangs under; without a camera both stay null and
        // only the rig itself turns.
        m_Pivot = m_Cam != null ? m_Cam.Parent : null;
        if (cam_script == null) cam_script = this;
        TouchControls.PointerLocked = m_LockCursor;
        TouchControls.PointerVisible = !m_LockCursor;
        if (m_Pivot != null)
        {
            // Only the pitch is driven later; HandleRotationMovement takes the pivot's Y and Z
            // from these start angles.
            m_PivotEulers = m_Pivot.EulerAngles;
            m_PivotTargetRot = m_Pivot.LocalRotation;
        }
        m_TransformTargetRot = Transform.LocalRotation;
    }

    public override void Start()
    {
        if (m_AutoTargetPlayer) find_player();
        if (m_Target != null) targetRigidbody = m_Target.GameObject.GetComponent<Rigidbody>();
    }

    public override void FixedUpdate()
    {
        retarget_if_lost();
        if (m_UpdateType == Follow_Update_Mode.physics_step) FollowTarget(Time.DeltaTime);
    }

    public override void LateUpdate()
    {
        retarget_if_lost();
        if (m_UpdateType == Follow_Update_Mode.late_frame) FollowTarget(Time.DeltaTime);
    }

    public override void Update()
    {
        if (Player_Tps_Controller.switch_camera_towards_car) car_follow_step();
        else HandleRotationMovement();
        // Releasing the pointer locks it again, except while a modal panel is open.
        if (m_LockCursor && Modal_panel.open_count == 0 && TouchControls.PointerReleasedThisFrame)
        {
            TouchControls.PointerLocked = true;
            TouchControls.PointerVisible = false;
        }
    }

    /// <summary>Follows once now; the way to move the rig in the manual mode.</summary>
    public void ManualUpdate(float deltaTime) => FollowTarget(deltaTime);

    public void SetTarget(Transform newTransform) => m_Target = newTransform;

    private void find_player()
    {
        var player = GameObject.FindWithTag("Player");
        if (player != null) SetTarget(player.Transform);
    }

    /// <summary>
    /// Replaces a missing or deactivated target. When no tagged player is found, the old target
    /// stays.
    /// </summary>
    private void retarget_if_lost()
    {
        if (m_AutoTargetPlayer && (m_Target == null || !m_Target.GameObject.ActiveInHierarchy)) find_player();
    }

    private void FollowTarget(float deltaTime)
    {
        if (m_Target == null) return;
        // Each step closes a share of the gap, not a fixed distance: speed 1 and a step of 0.02 s
        // close 2 %, so the rig trails a moving target.
        Transform.Position = Vec3.Lerp(Transform.Position, m_Target.Position, deltaTime * m_MoveSpeed);
    }

    /// <summary>Behind the car the player drives, kept clear of what blocks the view.</summary>
    private void car_follow_step()
    {
        if (m_Target == null) return;
        var angles = Transform.EulerAngles;
        var target_angles = m_Target.EulerAngles;
        // the engine's smoothing takes the frame time before the speed limit
        float pitch = Mathx.SmoothDampAngle(angles.X, target_angles.X + Angle, ref xVelocity, smooth, Time.DeltaTime);
        float yaw = Mathx.SmoothDampAngle(angles.Y, target_angles.Y, ref yVelocity, smooth, Time.DeltaTime);
        Transform.EulerAngles = new Vector3(pitch, yaw, 0f);

        // Backwards along the rig's own view. With yaw 0 and pitch 20 this is about (0, 0.34,
        // -0.94), so a clear reach of 5 puts the rig 1.7 above and 4.7 behind the ray's origin.
        var direction = Vector3.Transform(new Vector3(0f, 0f, -1f), Transform.Rotation);
        var origin = m_Target.Position + new Vector3(0f, height, 0f);
        // An obstacle in lineOfSightMask shortens the reach: a wall 3 m back puts the rig at 3
        // instead of 5.
        float reach = Physics.Raycast(origin, direction, out var hit, distance, lineOfSightMask) ? hit.Distance : distance;
        // The chase pitch sits on the rig, so the orbit tilt is cleared from the pivot; otherwise
        // the two would add up.
        if (m_Pivot != null) m_Pivot.LocalRotation = Quaternion.Identity;
        Transform.Position = origin + direction * reach;
    }

    private void HandleRotationMovement()
    {
        // With time stopped the look input is dropped, so the angles do not build up during a
        // pause.
        if (Time.TimeScale < Mathx.Epsilon) return;

        float x = TouchControls.GetAxis("Mouse X");
        float y = TouchControls.GetAxis("Mouse Y");
        if (x != 0f && Tutorial_ingame.tutorial_mode && rotate_cam_guide != null && rotate_cam_guide.ActiveInHierarchy)
        {
            rotate_cam_guide.SetActive(false);
            var tutorial = Tutorial_ingame.tutorial_ingame_script;
            if (tutorial != null) tutorial.next_tutorial(4);
        }

        // An axis value of 2 at speed 1.5 adds 3 degrees. The chase view leaves this sum alone, so
        // orbiting resumes toward the yaw held before the drive.
        m_LookAngle += x * m_TurnSpeed;
        m_TransformTargetRot = Quat.Euler(0f, m_LookAngle, 0f);

        // With auto return the tilt is a direct function of the axis: y 0.5 gives -22.5 and y 0
        // gives level. Otherwise it accumulates and stays where the player left it.
        if (m_VerticalAutoReturn)
            m_TiltAngle = y > 0f ? Mathx.Lerp(0f, -m_TiltMin, y) : Mathx.Lerp(0f, m_TiltMax, -y);
        else
            m_TiltAngle = Mathx.Clamp(m_TiltAngle - y * m_TurnSpeed, -m_TiltMin, m_TiltMax);

        m_PivotTargetRot = Quat.Euler(m_TiltAngle, m_PivotEulers.Y, m_PivotEulers.Z);

        // The value is a rate: a larger one turns faster toward the targets, and zero or less
        // snaps to them.
        if (m_TurnSmoothing > 0f)
        {
            float t = m_TurnSmoothing * Time.DeltaTime;
            if (m_Pivot != null) m_Pivot.LocalRotation = Quat.Slerp(m_Pivot.LocalRotation, m_PivotTargetRot, t);
            Transform.LocalRotation = Quat.Slerp(Transform.LocalRotation, m_TransformTargetRot, t);
        }
        else
        {
            if (m_Pivot != null) m_Pivot.LocalRotation = m_PivotTargetRot;
            Transform.LocalRotation = m_TransformTargetRot;
        }
    }
}
