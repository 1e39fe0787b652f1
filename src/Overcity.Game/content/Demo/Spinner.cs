using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Turns its object about y (test scenes).</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 90f;
    public override void Update() => Transform.Rotate(0, DegreesPerSecond * Time.DeltaTime, 0);
}
