using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The controller of every traffic and police car (its driving comes with the traffic).</summary>
public class main_car_ai_script : Behaviour
{
}
