using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// A chase camera: behind and above its target, turning after the target's heading and pitching
/// down by <see cref="Angle"/>, pulled in when something on the masked layers blocks the view.
/// </summary>
public class CarCam : Behaviour
{
    public Transform target;
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
    public LayerMask lineOfSightMask;
    public int Switch;
    public float yVelocity, xVelocity;

    public override void Update()
    {
        if (Switch != 0 || target == null) return;
        var angles = Transform.EulerAngles;
        var goal = target.EulerAngles;
        float pitch = Mathx.SmoothDampAngle(angles.X, goal.X + Angle, ref xVelocity, smooth, Time.DeltaTime);
        float yaw = Mathx.SmoothDampAngle(angles.Y, goal.Y, ref yVelocity, smooth, Time.DeltaTime);
        Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
        var d = Vector3.Transform(-Vector3.UnitZ, Transform.Rotation);
        var p = target.Position + new Vector3(0f, height, 0f);
        Transform.Position = p + d * AdjustLineOfSight(p, d);
    }

    /// <summary>How far back the camera may sit: up to the first masked hit, else the full distance.</summary>
    public float AdjustLineOfSight(Vector3 point, Vector3 direction) =>
        Physics.Raycast(point, direction, out var hit, distance, lineOfSightMask) ? hit.Distance : distance;
}
