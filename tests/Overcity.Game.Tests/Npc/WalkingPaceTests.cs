/*
 * Measures walking pace by sampling a position, stepping the host for a fixed time and dividing
 * the distance by that time. One test follows a lone person on a square path in a PeopleWorld, the
 * other the first person of the yard scene in a GameSession. Both let a second pass before the
 * first sample, so that setting off does not count.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Npc;

/// <summary>The agent's 0.5 m/s and the walk clip's root motion add up to a natural pace.</summary>
public class WalkingPaceTests
{
    [Fact]
    public void A_wanderer_walks_at_a_natural_pace_and_stays_on_the_ground()
    {
        using var w = new PeopleWorld();
        var path = w.Path(new(0, 0, 0), new(40, 0, 0), new(40, 0, 40), new(0, 0, 40));
        var p = w.Person();
        AI_Manager.count = 0;
        w.Wake(p, path, 0);
        w.Host.StepSeconds(1f);
        var from = p.Transform.Position;
        float fastestFall = 0f;
        // Fifty steps of 0.1 s make the 5 s divided by below. Even at 1.45 m/s the walker covers
        // under 9 m, far short of the first 40 m side, so the straight distance is the distance
        // walked.
        for (int i = 0; i < 50; i++)
        {
            w.Host.StepSeconds(0.1f);
            fastestFall = MathF.Min(fastestFall, p.m_Rigidbody.Velocity.Y);
        }
        float pace = Vector3.Distance(from, p.Transform.Position) / 5f;
        Assert.InRange(pace, 1.0f, 1.45f);
        // the ground carries the body; no fall speed builds up under a walker
        Assert.True(fastestFall > -1f, $"fell at {fastestFall} m/s");
        Assert.True(p.m_IsGrounded);
    }

    [Fact]
    public void The_yard_s_people_walk_on_the_sidewalk_top_at_a_natural_pace()
    {
        using var session = new GameSession();
        var host = session.Host;
        host.Load(PeopleYardScene.Build);
        var director = GameObject.Find("Yard Director").GetComponent<PeopleYardDirector>();
        director.first_shot = -1f;
        host.StepSeconds(1f);
        var walker = director.people[0].Transform;
        var from = walker.Position;
        host.StepSeconds(3f);
        var to = walker.Position;
        Assert.True(Vector3.Distance(from, to) / 3f >= 1.0f, $"walked {from} to {to}");
        Assert.InRange(to.Y, 0.15f - NavAgent.HeightTolerance, 0.15f + NavAgent.HeightTolerance);
    }
}
