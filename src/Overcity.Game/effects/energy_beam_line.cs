using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// Draws a beam from its object to where the beam's probe last struck, or toward the crosshair when
/// it meets nothing, and keeps the object turned that way so its particles stream along it.
/// </summary>
public class energy_beam_line : Behaviour
{
    public Beam_Hit_Probe probe;
    public LineRenderer line;
    /// <summary>Beam length when nothing is struck.</summary>
    public float reach = 40f;

    public override void LateUpdate()
    {
        var player = Player_Tps_Controller.tps_controller;
        if (player == null || player.crosshair == null || line == null) return;
        var from = Transform.Position;
        var toward = Vec3.SafeNormalize(player.crosshair.Position - from);
        var end = probe != null && probe.has_hit ? probe.last_hit_point : from + toward * reach;
        if ((end - from).LengthSquared() > 1e-6f) Transform.Rotation = Quat.LookRotation(end - from);
        if (line.PositionCount != 2) line.PositionCount = 2;
        line.SetPosition(0, from);
        line.SetPosition(1, end);
    }
}
