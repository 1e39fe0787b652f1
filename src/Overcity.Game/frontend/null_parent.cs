using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Leaves its parent when activated, keeping its place in the world.</summary>
public class null_parent : Behaviour
{
    public override void OnEnable() => Transform.SetParent(null, true);
}
