/*
 * Moves a body at constant ground speed and drives both arms from the same Phase, so swing and
 * position stay in step.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Walks a simple five-part body round a circle, swinging its arms (stress scene).</summary>
public sealed class CircleWalker : Behaviour
{
    public Vector3 Centre;
    public float Radius = 5f;
    public float Speed = 1.5f;
    public float Phase;
    public Transform LeftArm, RightArm;

    public override void Update()
    {
        // Dividing by the radius turns metres per second into radians; the 0.1 floor avoids
        // dividing by zero.
        Phase += Speed / MathF.Max(Radius, 0.1f) * Time.DeltaTime;
        var p = Centre + new Vector3(MathF.Cos(Phase) * Radius, 0, MathF.Sin(Phase) * Radius);
        var tangent = new Vector3(-MathF.Sin(Phase), 0, MathF.Cos(Phase));
        Transform.SetPositionAndRotation(p, Quat.LookRotation(tangent));
        // Phase * Radius is arc length, so a full swing takes 2π/4, about 1.57 m.
        float swing = MathF.Sin(Phase * Radius * 4f) * 35f;
        if (LeftArm != null) LeftArm.LocalRotation = Quat.Euler(swing, 0, 0);
        if (RightArm != null) RightArm.LocalRotation = Quat.Euler(-swing, 0, 0);
    }
}
