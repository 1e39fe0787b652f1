using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Kept for scene content that names it; it has no behaviour.</summary>
public class muzzle_impact_allguns : Behaviour
{
}
