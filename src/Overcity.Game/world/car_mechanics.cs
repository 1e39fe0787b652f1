using Overcity.Engine;

namespace Overcity.Game;

/// <summary>A marker scene objects may carry; no behaviour.</summary>
public class car_mechanics : Component
{
}
