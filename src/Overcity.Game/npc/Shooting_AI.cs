using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Kept for scene content that names it; it has no behaviour.</summary>
public class Shooting_AI : Behaviour
{
}
