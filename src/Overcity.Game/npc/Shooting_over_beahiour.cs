using Overcity.Engine;

namespace Overcity.Game;

/// <summary>A state behaviour kept for animator content that names it; it does nothing.</summary>
public class Shooting_over_beahiour : StateMachineBehaviour
{
}
