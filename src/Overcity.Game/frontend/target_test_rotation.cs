using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Keeps its object looking at <see cref="target"/>.</summary>
public class target_test_rotation : Behaviour
{
    public Transform target;

    public override void Update()
    {
        if (target != null) Transform.LookAt(target.Position);
    }
}
