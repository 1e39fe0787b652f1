/*
 * Builds one car per body style with a police driver seated in it and lets it settle on flat
 * ground for 30 steps. The test then compares the highest point of the driver's meshes with the
 * highest point of the car's other meshes and asks for at least 3 cm between them.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.World;

public class CarSeatTests
{
    [Theory]
    [InlineData(CarBodyStyle.Sedan)]
    [InlineData(CarBodyStyle.Hatchback)]
    [InlineData(CarBodyStyle.Van)]
    [InlineData(CarBodyStyle.Pickup)]
    [InlineData(CarBodyStyle.Taxi)]
    [InlineData(CarBodyStyle.Police)]
    public void A_seated_drivers_head_stays_under_the_roof(CarBodyStyle style)
    {
        using var host = new HeadlessHost();
        GameObject car = null;
        host.Load(_ =>
        {
            var ground = new GameObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            car = EngineObject.Instantiate(CarTemplates.CreateCar(style, Color.White, new[] { PopulationPeople.PoliceDriver() }, "car"));
            car.Tag = "Five_Star"; // a police car keeps its driver seated and shown
            car.SetActive(true);
        });
        host.Step(30);
        var script = car.GetComponent<main_car_ai_script>();
        var driver = script.Driver.Transform;
        // The driver is a descendant of the car, so his renderers must be left out here. Otherwise
        // a head poking through would itself be reported as the roof height.
        float roof = car.GetComponentsInChildren<MeshRenderer>().Where(r => !r.Transform.IsChildOf(driver)).Max(r => r.Bounds.Max.Y);
        float head = driver.GetComponentsInChildren<MeshRenderer>().Max(r => r.Bounds.Max.Y);
        Assert.True(head < roof - 0.03f, $"{style}: head top {head:0.00} m, roof {roof:0.00} m");
    }
}
