/*
 * Puts the hero in the kerb lane of a crossing in the loaded city and watches the traffic for 1200
 * frames, noting how near a standing car comes to him. Scripted input then walks him off the
 * street, and the end checks that he passed the kerb and stands at sidewalk height. Lane, crossing
 * and kerb positions come from the city layout, so the geometry is worked out for streets along
 * either axis.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.World;

/// <summary>The hero standing on the crossing nearest the spawn, in the kerb lane, while the traffic comes.</summary>
public class CrossingTests
{
    [Theory]
    [InlineData(true)]   // across every lane to the far sidewalk
    [InlineData(false)]  // back to the near one
    public void Cars_wait_with_a_gap_before_the_hero_on_a_crossing_and_he_walks_off_it(bool farSide)
    {
        // The two steps after the load and the 1200 of the loop add up to 1202, so the hero stands
        // still while the cars are watched and is pushed forward from then on.
        using var session = new GameSession(new GameSettings { Input = ScriptedInput.Parse("1202 axis Vertical 1\n") });
        session.Load(CityScene.Name);
        session.Step(2);
        var layout = CityScene.Current.Layout;
        var crossing = layout.Crossings.OrderBy(c => Vector2.Distance(Centre(c.Area), new Vector2(layout.SpawnPoint.X, layout.SpawnPoint.Z))).First();
        var lane = layout.Lanes.Where(l => l.RoadIndex == crossing.RoadIndex && l.LaneIndex == 0).First();
        bool alongZ = crossing.StreetAxis == StreetAxis.AlongZ;
        var centre = Centre(crossing.Area);
        var at = alongZ ? new Vector3(lane.Start.X, lane.Start.Y, centre.Y) : new Vector3(centre.X, lane.Start.Y, lane.Start.Z);
        var player = GameObject.FindWithTag("Player");
        player.Transform.Position = at;

        // across the street: the kerb lane's own side is the near one
        float acrossSign = alongZ ? MathF.Sign(centre.X - at.X) : MathF.Sign(centre.Y - at.Z);
        // With a street along Z, a lane at x = -3 and the crossing's centre at x = 0, acrossSign
        // is +1: the far side gives yaw 90 (towards +X), the near side -90.
        float sign = farSide ? acrossSign : -acrossSign;
        float yaw = alongZ ? (sign > 0 ? 90f : -90f) : (sign > 0 ? 0f : 180f);

        var cars = new List<main_car_ai_script>();
        float waitingGap = float.NaN;
        for (int f = 0; f < 1200; f++)
        {
            if (f == 1199) Follow_Camera_Rig.cam_script.m_LookAngle = yaw;
            session.Step(1);
            if (f % 30 != 0) continue;
            cars.Clear();
            session.Host.Scene.FindComponents(cars);
            foreach (var car in cars)
            {
                if (!car.isbrake || car.car_rigidbody.Velocity.Length() > 0.5f) continue;
                float gap = Gap(car, player.Transform.Position);
                // The 6 m limit drops cars that brake elsewhere in the city. NaN means no car has
                // waited yet, so the first gap is taken as it is.
                if (gap < 6f) waitingGap = float.IsNaN(waitingGap) ? gap : MathF.Min(waitingGap, gap);
            }
        }
        Assert.False(float.IsNaN(waitingGap), "a car came down the kerb lane and waited for the hero");
        Assert.True(waitingGap >= PlayerTemplate.capsule_radius + 1f, $"the waiting car's bumper is {waitingGap:0.00} m from the hero's centre");

        session.Step(60 * 15);
        var p = player.Transform.Position;
        float edge = alongZ ? (sign > 0 ? crossing.Area.MaxX : crossing.Area.MinX) : (sign > 0 ? crossing.Area.MaxZ : crossing.Area.MinZ);
        float past = (alongZ ? p.X : p.Z) - edge;
        Assert.True(past * sign > 0.3f, $"the hero got to {p}, the kerb is at {edge}");
        Assert.InRange(p.Y, layout.Options.CurbHeight - 0.05f, layout.Options.CurbHeight + 0.05f);
    }

    /// <summary>
    /// The result's Y holds a world Z, which is why callers compare centre.Y with Z coordinates.
    /// </summary>
    private static Vector2 Centre(Rect2 r) => new((r.MinX + r.MaxX) / 2f, (r.MinZ + r.MaxZ) / 2f);

    /// <summary>Flat distance from <paramref name="p"/> to the nearest solid part of the car.</summary>
    private static float Gap(main_car_ai_script car, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var c in car.GameObject.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger) continue;
            var b = c.Bounds;
            // Clamping gives the point of the bounding box nearest to p, or p itself when it lies
            // inside, which makes the gap 0. A car without solid colliders returns float.MaxValue
            // and so fails the 6 m filter.
            var q = Vector3.Clamp(p, b.Min, b.Max);
            best = MathF.Min(best, new Vector2(q.X - p.X, q.Z - p.Z).Length());
        }
        return best;
    }
}
