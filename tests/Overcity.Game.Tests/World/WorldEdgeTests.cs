/*
 * Checks that the world's edge holds: a wall stops a walking player, and a guard brings back a
 * player or loose body found outside. Every test builds its world through one helper, which
 * creates the border during the load and keeps the guard in a static field for the assertions.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Player;

namespace Overcity.Game.Tests.World;

public class WorldEdgeTests
{
    /// <summary>
    /// Replaced each time the helper builds a world, so read it only after that call.
    /// </summary>
    private static World_edge_guard guard;

    /// <summary>The player on a 200 m ground box, with the world's edge drawn 20 m out each way.</summary>
    private static PlayerWorld Edged(Action<Scene> extra = null) => new(extra: scene =>
    {
        // The edge lies at -20 and 20 on both axes, well inside the larger ground box, so there is
        // still ground under a player who gets past it.
        guard = CityBorder.Build(new CityLayout { Ground = new Rect2(-20f, -20f, 20f, 20f) });
        extra?.Invoke(scene);
    });

    [Fact]
    public void Walking_into_the_border_stops_at_the_wall()
    {
        using var w = Edged();
        w.PlayerObject.Transform.Position = new Vector3(0f, 0f, 14f);
        w.Step(10);
        w.Input.Axes["Vertical"] = 1f;
        w.Host.StepSeconds(12f);
        var p = w.PlayerObject.Transform.Position;
        // The lower bound proves the player really walked on from z = 14; the upper one keeps it
        // short of the wall's inner face.
        Assert.InRange(p.Z, 16f, 20f - CityBorder.wall_thickness);
        Assert.True(p.Y > -0.5f);
        Assert.Equal(0, guard.returns); // the wall held: nothing needed returning
    }

    [Theory]
    [InlineData(0f, -60f, 0f)]      // fell through the ground
    [InlineData(45f, 0.1f, 0f)]     // past the border
    [InlineData(float.NaN, 0f, 0f)] // physics blew up
    public void A_player_out_of_the_world_returns_near_the_last_place_it_stood(float x, float y, float z)
    {
        using var w = Edged();
        w.PlayerObject.Transform.Position = new Vector3(5f, 0f, 5f);
        w.Host.StepSeconds(1.5f); // grounded long enough to be remembered
        var safe = w.PlayerObject.Transform.Position;

        w.PlayerObject.Transform.Position = new Vector3(x, y, z);
        // One step must be enough to bring the player back.
        w.Step();
        var back = w.PlayerObject.Transform.Position;
        Assert.True(guard.is_inside(back));
        // where it stood, a step further in
        Assert.True(Vector3.Distance(safe, back) < 2.5f, $"returned to {back}, stood at {safe}");
        // The world's centre is the origin, so a shorter vector than the remembered spot near (5,
        // 0, 5) means further in.
        Assert.True(back.Length() < safe.Length());
        Assert.Equal(1, guard.returns);
    }

    [Fact]
    public void A_loose_body_that_fell_through_is_lifted_back_onto_the_ground()
    {
        GameObject crate = null;
        using var w = Edged(_ =>
        {
            crate = new GameObject("crate");
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
        });
        w.Step();
        // Only x and y are out of bounds. The z of -7 is inside, so it must survive the return to
        // within 1.
        crate.Transform.Position = new Vector3(60f, -200f, -7f);
        // The crate gets over a second to be found, unlike the player, who is back after a single
        // step.
        w.Host.StepSeconds(1.2f);
        var p = crate.Transform.Position;
        Assert.True(guard.is_inside(p), $"crate at {p}");
        Assert.Equal(-7f, p.Z, 1f);
    }
}
