using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The --dump "car" section: the car the player drives (null on foot).</summary>
public static class CarDump
{
    public static void Register()
    {
        StateDump.AddValues("car", w =>
        {
            var car = DrivenCar();
            if (car == null)
            {
                w.WriteNull("car");
                return;
            }
            w.WriteStartObject("car");
            float speed = car.car_rigidbody != null ? car.car_rigidbody.Velocity.Length() : 0f;
            w.WriteNumber("speed", Math.Round(speed, 3));
            w.WriteNumber("health", Math.Round(car.Car_health, 3));
            w.WriteEndObject();
        });
    }

    /// <summary>The car under the player while he drives it.</summary>
    public static main_car_ai_script DrivenCar()
    {
        var p = Player_Tps_Controller.tps_controller;
        if (p == null || !p.Drive) return null;
        var car = p.car_ai_get_components;
        return car != null && car.check_player ? car : null;
    }
}
