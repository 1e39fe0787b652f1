using System.Numerics;
using Overcity.Engine;
using Overcity.Game;

namespace Overcity.Game.Tests.Npc;

/// <summary>Two wanderers on one path, the second woken beside or behind the first, walking the same way.</summary>
public class PersonSpacingTests
{
    [Theory]
    [InlineData(0f, 0f)]     // woken on the same node
    [InlineData(0.3f, 0f)]   // side by side, shoulders touching
    [InlineData(0f, 0.7f)]   // one a step behind the other
    [InlineData(0.2f, 0.5f)]
    public void People_walking_together_keep_a_shoulder_s_room(float side, float behind)
    {
        using var w = new PeopleWorld();
        var path = w.Path(new(0, 0, 0), new(40, 0, 0), new(40, 0, 40), new(0, 0, 40));
        var a = w.Person();
        var b = w.Person(look: 1);
        AI_Manager.count = 0;
        w.Wake(a, path, 0);
        AI_Manager.count = 0;
        w.Wake(b, path, 0);
        b.Transform.Position = a.Transform.Position + new Vector3(-behind, 0f, side);
        var start = a.Transform.Position;
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 12; i++)
        {
            w.Host.Step();
            var d = a.Transform.Position - b.Transform.Position;
            if (i >= 120) closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
        }
        float radii = a.agent.Radius + b.agent.Radius;
        Assert.Equal(AI_Behaviour_Wander.Wandering_forward, b.ai_behaviour_wandering);
        Assert.True(closest >= radii + 0.15f, $"came within {closest:0.00} m (radii {radii})");
        // both still walk their way
        Assert.True(a.Transform.Position.X - start.X > 8f && b.Transform.Position.X - start.X > 8f, $"{a.Transform.Position} {b.Transform.Position}");
    }
}
