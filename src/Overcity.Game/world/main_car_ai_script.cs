using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// The controller of every traffic and police car. Only what the people read exists so far: the
/// player's character while the player drives this car. The driving comes with the traffic.
/// </summary>
public class main_car_ai_script : Behaviour
{
    public GameObject Player_Driver;
}
