/*
 * Drives one traffic car round an inner block of a generated city and checks that no tyre reaches
 * a kerb. After each frame the test passes every wheel to Over_kerb and keeps the worst result
 * with its place, while counting node changes to prove that the car really went round. The cases
 * vary body style, lane direction and frame rate.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.World;

public class TrafficCornerTests
{
    /// <summary>How far a wheel's centre comes over the nearest block's kerb line (positive: the tyre is on the kerb).</summary>
    private static float Over_kerb(CityLayout city, Vector3 wheel, float radius)
    {
        float worst = float.NegativeInfinity;
        foreach (var b in city.Blocks)
        {
            var r = b.Area;
            // Zero while the wheel lies within the block's X range, so beside a straight kerb only
            // the other axis counts, and at a corner both do.
            float dx = MathF.Max(MathF.Max(r.MinX - wheel.X, wheel.X - r.MaxX), 0f);
            float dz = MathF.Max(MathF.Max(r.MinZ - wheel.Z, wheel.Z - r.MaxZ), 0f);
            // A 0.4 m tyre centred 1 m from the block gives -0.6; a centre inside the block has
            // distance 0 and gives the full radius.
            worst = MathF.Max(worst, radius - MathF.Sqrt(dx * dx + dz * dz));
        }
        return worst;
    }

    [Theory]
    [InlineData(60, CarBodyStyle.Sedan, PathKind.ForwardLane)]
    [InlineData(60, CarBodyStyle.Van, PathKind.ForwardLane)]
    [InlineData(20, CarBodyStyle.Pickup, PathKind.ForwardLane)]
    [InlineData(60, CarBodyStyle.Van, PathKind.BackwardLane)]
    [InlineData(20, CarBodyStyle.Pickup, PathKind.BackwardLane)]
    public void A_traffic_car_drives_round_a_city_block_without_a_tyre_on_the_kerb(int fps, CarBodyStyle style, PathKind kind)
    {
        var city = CityGenerator.Generate(new CityOptions());
        List<Path_maker> paths = null;
        using var host = new HeadlessHost { FrameTime = 1f / fps };
        host.Load(_ =>
        {
            CityBuilder.Build(city);
            paths = CityPaths.Build(city);
            TrafficFixture.MainCamera(new Vector3(0, 120, -60), Vector3.Zero);
        });
        main_car_ai_script.radius_to_destroy_vehicle = 1000;
        // an inner block: streets and crossings on every side
        var block = city.Blocks.First(b => b.GridX == 2 && b.GridZ == 2);
        // The layout's path index picks from the built list, so both must come from the same city.
        var path = paths[city.PathFor(block.Index, kind).Index];
        int nodes = path.Transform.ChildCount;
        var car = TrafficFixture.CarOn(host, path.Transform, 0, style);
        var wheels = car.Wheel_Colliders.GetComponentsInChildren<SphereCollider>();

        float worst = float.NegativeInfinity;
        Vector3 worstAt = default;
        int passed = 0, last = car.currentnode;
        // One simulated minute at either frame rate; it ends early once the car has passed one
        // node more than the loop has.
        for (int f = 0; f < fps * 60 && passed <= nodes; f++)
        {
            host.Step();
            if (car.currentnode != last) { passed++; last = car.currentnode; }
            foreach (var w in wheels)
            {
                float over = Over_kerb(city, w.Transform.Position, w.Radius);
                if (over > worst) { worst = over; worstAt = w.Transform.Position; }
            }
        }
        // Checked first, since a car that stood still would keep off the kerb too.
        Assert.True(passed > nodes, $"the car passed {passed} of {nodes} nodes in a minute, at {car.Transform.Position}");
        Assert.True(worst < 0f, $"a tyre came {worst:F2} m over a kerb at {worstAt}");
    }
}
