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
/// The orbiting follow camera rig. Its data is here because the player's controller reads and
/// writes it (follow speed, car-follow smoothing); the orbit and car-follow steps come with the
/// camera work. Until then <see cref="PlainFollowCamera"/> on the same object moves the camera.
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
    public float yVelocity, xVelocity;
    public GameObject rotate_cam_guide;

    public override void Awake()
    {
        if (cam_script == null) cam_script = this;
    }

    public void SetTarget(Transform newTransform) => m_Target = newTransform;
}
