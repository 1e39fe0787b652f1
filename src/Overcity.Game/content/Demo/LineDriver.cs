using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Drives its object back and forth along a straight line, wrapping at the end (test scenes).</summary>
public sealed class LineDriver : Behaviour
{
    public Vector3 Origin;
    public Vector3 Direction = Vector3.UnitZ;
    public float Length = 100f;
    public float Speed = 10f;
    public float Travelled;

    public override void Update()
    {
        Travelled += Speed * Time.DeltaTime;
        if (Travelled > Length) Travelled -= Length;
        Transform.SetPositionAndRotation(Origin + Direction * Travelled, Quat.LookRotation(Direction));
    }
}
