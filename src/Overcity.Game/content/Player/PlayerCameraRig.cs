using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The gameplay camera: rig → pivot → camera, with the "CrossHair" aim point 70 m ahead of the
/// camera. The rig carries the orbit rig's data and, for now, the plain chase view.
/// </summary>
public sealed class PlayerCameraRig
{
    public GameObject Rig, Pivot, CameraObject;
    public Camera Camera;
    public Transform CrossHair;

    /// <summary>Normal field of view: the run's zoom returns to this value.</summary>
    public const float field_of_view = 65f;

    public static PlayerCameraRig Build(Vector3 position, float yaw)
    {
        var r = new PlayerCameraRig();
        r.Rig = new GameObject("FreeLookCameraRig");
        r.Rig.Transform.Position = position;
        r.Rig.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        r.Rig.AddComponent<Follow_Camera_Rig>();
        r.Rig.AddComponent<PlainFollowCamera>();

        r.Pivot = new GameObject("Pivot");
        r.Pivot.Transform.SetParent(r.Rig.Transform, false);
        r.Pivot.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);

        r.CameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        r.CameraObject.Transform.SetParent(r.Pivot.Transform, false);
        r.CameraObject.Transform.LocalPosition = new Vector3(0f, 1.1f, -4.6f);
        r.CameraObject.Transform.LocalRotation = Quat.Euler(12f, 0f, 0f);
        r.Camera = r.CameraObject.AddComponent<Camera>();
        r.Camera.FieldOfView = field_of_view;
        r.CameraObject.AddComponent<camera_shake_effect_action>();

        var cross = new GameObject("CrossHair");
        cross.Transform.SetParent(r.CameraObject.Transform, false);
        cross.Transform.LocalPosition = new Vector3(0f, 0f, 70f);
        var cross_hair = cross.AddComponent<CrossHair>();
        cross_hair.cam = r.Camera;
        r.CrossHair = cross.Transform;
        return r;
    }
}
