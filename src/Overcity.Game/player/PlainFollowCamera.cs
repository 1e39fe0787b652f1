using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// A plain chase view for the rig object: the rig eases onto the player's position and turns
/// toward the player's heading, so the camera under its pivot stays behind and above. The camera
/// stick adds a yaw offset. Stands in for the orbit rig until that exists.
/// </summary>
public class PlainFollowCamera : Behaviour
{
    public Transform target;
    public float follow_speed = 8f;
    public float turn_speed = 3f;
    public float look_speed = 2.5f;

    [NonSerialized] private float look_offset;

    public override void LateUpdate()
    {
        if (target == null || !target.GameObject.ActiveInHierarchy)
        {
            var player = GameObject.FindWithTag("Player");
            target = player != null ? player.Transform : null;
            if (target == null) return;
        }
        float dt = Time.DeltaTime;
        Transform.Position = Vec3.Lerp(Transform.Position, target.Position, follow_speed * dt);
        look_offset += TouchControls.GetAxis("Mouse X") * look_speed;
        float yaw = Transform.EulerAngles.Y;
        float wanted = target.EulerAngles.Y + look_offset;
        yaw = Mathx.LerpAngle(yaw, wanted, turn_speed * dt);
        Transform.Rotation = Quat.Euler(0f, yaw, 0f);
    }
}
