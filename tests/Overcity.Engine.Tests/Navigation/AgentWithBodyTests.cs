using System.Numerics;
using Xunit;

namespace Overcity.Engine.Tests.Navigation;

/// <summary>An agent that moves an object whose rigid body also moves it (root-motion walkers).</summary>
public class AgentWithBodyTests
{
    private static (NavAgent agent, Rigidbody body) Walker(HeadlessHost host, Vector3 push)
    {
        NavAgent agent = null;
        Rigidbody body = null;
        host.Load(_ =>
        {
            var ground = new GameObject("floor");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            NavFixtures.Ground(Vector3.Zero, 200f, 200f);
            agent = NavFixtures.Agent(Vector3.Zero, 0.5f);
            body = agent.GameObject.AddComponent<Rigidbody>();
            body.FreezeRotation = true;
            var capsule = agent.GameObject.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            agent.GameObject.AddComponent<KeepVelocity>().push = push;
        });
        host.Step();
        agent.SetDestination(new Vector3(60f, 0f, 0f));
        return (agent, body);
    }

    [Fact]
    public void A_body_the_agent_moves_keeps_its_ground_contact_and_adds_its_own_velocity()
    {
        using var host = new HeadlessHost();
        var (agent, body) = Walker(host, new Vector3(0.8f, 0f, 0f));
        host.StepSeconds(1f);
        var from = agent.Transform.Position;
        host.StepSeconds(5f);
        var to = agent.Transform.Position;
        float pace = (to.X - from.X) / 5f;
        // agent 0.5 + body 0.8, less a little ground friction
        Assert.InRange(pace, 1.0f, 1.35f);
        // the ground holds the body up: no fall speed builds while the agent keeps it on the surface
        Assert.InRange(body.Velocity.Y, -0.5f, 0.5f);
        Assert.InRange(to.Y, -NavAgent.HeightTolerance, NavAgent.HeightTolerance);
    }

    [Fact]
    public void An_agent_alone_still_puts_its_pivot_on_the_surface()
    {
        using var host = new HeadlessHost();
        NavAgent agent = null;
        host.Load(_ =>
        {
            NavFixtures.Ground(Vector3.Zero, 40f, 40f, 0.5f);
            agent = NavFixtures.Agent(new Vector3(0f, 0.52f, 0f), 2f);
        });
        host.Step();
        agent.SetDestination(new Vector3(10f, 0.5f, 0f));
        host.StepSeconds(1f);
        Assert.Equal(0.5f, agent.Transform.Position.Y, 4);
        // lifted well off the surface, it is put back
        agent.Transform.Position += new Vector3(0f, 1f, 0f);
        host.Step(2);
        Assert.Equal(0.5f, agent.Transform.Position.Y, 4);
    }

    /// <summary>Sets the body's horizontal velocity every frame, as a root-motion handler does.</summary>
    private sealed class KeepVelocity : Behaviour
    {
        public Vector3 push;

        public override void LateUpdate()
        {
            var rb = GetComponent<Rigidbody>();
            var v = push;
            v.Y = rb.Velocity.Y;
            rb.Velocity = v;
        }
    }
}
