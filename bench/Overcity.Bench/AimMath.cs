using System.Numerics;
using Overcity.Engine;
using Overcity.Game;

namespace Overcity.Bench;

/// <summary>How far to turn the camera stick to put the crosshair on a point, for the script generators.</summary>
internal static class AimMath
{
    /// <summary>Degrees of turn per unit of "Mouse X"/"Mouse Y" a frame (the camera rig's).</summary>
    public const float TurnSpeed = 1.5f;

    /// <summary>
    /// The "Mouse X" and "Mouse Y" that turn the aim onto <paramref name="point"/> in one frame (before the
    /// scripts' 0.05 steps), and how far the aim ray passes from the point now, in metres.
    /// </summary>
    public static (float mouseX, float mouseY, float miss) Toward(Camera cam, Player_Tps_Controller player, Vector3 point)
    {
        var eye = cam.Transform.Position;
        var aim = player.crosshair != null ? player.crosshair.Position - eye : cam.Transform.Forward;
        aim = Vector3.Normalize(aim);
        var want = Vector3.Normalize(point - eye);
        float yawErr = Mathx.DeltaAngle(Yaw(aim), Yaw(want));
        float pitchErr = Pitch(want) - Pitch(aim);
        float along = Vector3.Dot(point - eye, aim);
        float miss = along <= 0f ? float.MaxValue : Vector3.Distance(eye + aim * along, point);
        return (yawErr / TurnSpeed, pitchErr / TurnSpeed, miss);
    }

    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    private static float Pitch(Vector3 d) => MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI;
}
