using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Kept for scene content that names it; its start does nothing.</summary>
public class EnemyHandlerScript : Behaviour
{
    public override void Start()
    {
    }
}
