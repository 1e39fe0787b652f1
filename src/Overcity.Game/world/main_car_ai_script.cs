using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// The controller of every traffic and police car. Only what others read exists so far: the
/// player's character while the player drives this car, and the car's health that shots take
/// away. The driving comes with the traffic.
/// </summary>
public class main_car_ai_script : Behaviour
{
    public GameObject Player_Driver;
    public float Car_health;
}
