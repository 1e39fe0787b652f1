using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The gameplay camera: rig → pivot → camera, with the "CrossHair" aim point 70 m ahead of the
/// camera. The rig orbits with the camera stick and the mouse and follows the player every physics step.
/// </summary>
public sealed class PlayerCameraRig
{
    public GameObject Rig, Pivot, CameraObject;
    public Camera Camera;
    public Transform CrossHair;
    public Follow_Camera_Rig Orbit;

    /// <summary>Normal field of view: the run's zoom returns to this value.</summary>
    public const float field_of_view = 65f;

    public static PlayerCameraRig Build(Vector3 position, float yaw)
    {
        var r = new PlayerCameraRig();
        r.Rig = new GameObject("FreeLookCameraRig");
        r.Rig.Transform.Position = position;
        // the rig starts unturned (the pivot's start angles are read in world space); the look angle turns it

        r.Pivot = new GameObject("Pivot");
        r.Pivot.Transform.SetParent(r.Rig.Transform, false);
        r.Pivot.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);

        // over the right shoulder, so the player never hides the crosshair
        r.CameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        r.CameraObject.Transform.SetParent(r.Pivot.Transform, false);
        r.CameraObject.Transform.LocalPosition = new Vector3(0.8f, 0.35f, -4.2f);
        r.CameraObject.Transform.LocalRotation = Quat.Euler(3f, 0f, 0f);
        r.Camera = r.CameraObject.AddComponent<Camera>();
        r.CameraObject.AddComponent<AudioListener>(); // the city is heard from the camera: near sounds loud, far ones faint
        r.Camera.FieldOfView = field_of_view;
        r.CameraObject.AddComponent<camera_shake_effect_action>();

        var cross = new GameObject("CrossHair");
        cross.Transform.SetParent(r.CameraObject.Transform, false);
        cross.Transform.LocalPosition = new Vector3(0f, 0f, 70f);
        var cross_hair = cross.AddComponent<CrossHair>();
        cross_hair.cam = r.Camera;
        r.CrossHair = cross.Transform;

        // the orbit rig goes on last: on creation it looks for the camera among its children
        var orbit = r.Rig.AddComponent<Follow_Camera_Rig>();
        orbit.m_UpdateType = Follow_Update_Mode.physics_step;
        orbit.m_MoveSpeed = 9f;
        orbit.m_TurnSpeed = 1.5f;
        // turns at once: the mouse wants it, and the crosshair's start flip of the rig is undone before the first draw
        orbit.m_TurnSmoothing = 0f;
        orbit.m_TiltMax = 40f;
        orbit.m_TiltMin = 35f;
        orbit.m_LookAngle = yaw;
        orbit.m_LockCursor = true;
        // the car-follow view is blocked by the city (default layer), never by people or the player
        orbit.lineOfSightMask = 1 << 0;
        r.Orbit = orbit;
        // after the rig's own steps: pull in before walls, fade posts, crowns and people
        r.Rig.AddComponent<camera_line_of_sight>().rig = orbit;
        return r;
    }
}
