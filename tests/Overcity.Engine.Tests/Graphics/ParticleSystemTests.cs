/*
 * Runs particle systems in a headless scene and checks counts and state after a set number of
 * steps. Make builds the system while the scene loads, and the tests then advance time with
 * host.Step, at 60 steps to the second. Counts that depend on how emission falls on the steps are
 * given as ranges, while bursts and the end states are exact.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.Graphics;

public class ParticleSystemTests
{
    /// <summary>
    /// The setup callback runs inside the load, right after the component is added, so its settings
    /// are in place before the first step. The fixed seed makes random shapes and speeds repeat
    /// from run to run.
    /// </summary>
    private static ParticleSystem Make(HeadlessHost host, Action<ParticleSystem> setup)
    {
        ParticleSystem ps = null;
        host.Load(_ =>
        {
            var go = new GameObject("Fx");
            ps = go.AddComponent<ParticleSystem>();
            ps.RandomSeed = 7;
            setup(ps);
        });
        return ps;
    }

    [Fact]
    public void Emits_at_its_rate_and_each_particle_dies_after_its_lifetime()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => { p.EmissionRate = 30; p.StartLifetime = 0.5f; p.LifetimeRandomness = 0; p.Duration = 1f; p.Loop = false; });
        host.Step(15); // 0.25 s
        // 30 a second for 0.25 s is 7.5 particles.
        Assert.InRange(ps.ParticleCount, 6, 8);
        // After 62 steps the living ones are those emitted in the last half second: 30 * 0.5 = 15,
        // less any that died since emission stopped.
        host.Step(47); // just past 1 s: steady state of rate * lifetime, emission over
        Assert.InRange(ps.ParticleCount, 13, 16);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        host.Step(31); // past the last particle's half second
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_respect_the_cap()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            p.EmissionRate = 0; p.StartLifetime = 10; p.Duration = 1f; p.Loop = true;
            p.MaxParticles = 25;
            p.Bursts = new[] { new ParticleBurst(0f, 10) };
        });
        // A lifetime of 10 s outlasts the test, so the count can only grow. Steps 1, 31, 66 and
        // 126 fall in cycles one, one, two and three; the third burst would make 30 and is cut to
        // 25.
        host.Step(1);
        Assert.Equal(10, ps.ParticleCount);
        host.Step(30);
        Assert.Equal(10, ps.ParticleCount);
        host.Step(35); // second cycle
        Assert.Equal(20, ps.ParticleCount);
        host.Step(60); // third cycle hits the cap
        Assert.Equal(25, ps.ParticleCount);
    }

    [Fact]
    public void Particles_move_fall_and_change_over_their_life()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            p.PlayOnAwake = false; p.Shape = ParticleSystemShape.Point; p.StartSpeed = 0; p.SpeedRandomness = 0;
            p.GravityModifier = 1; p.StartLifetime = 1; p.LifetimeRandomness = 0; p.StartSize = 1; p.EndSizeMultiplier = 3;
            p.ColorOverLifetime = true; p.StartColor = Color.White; p.EndColor = Color.Black;
        });
        ps.Transform.Position = new Vector3(0, 10, 0);
        ps.Emit(1);
        host.Step(30);
        var p = ps.Particles[0];
        // Half a second of free fall at 9.81 is about 1.23, and the range leaves room for the
        // error of stepping. At half its life the size is midway from 1 to 3 and the colour midway
        // from white to black.
        Assert.True(p.Position.Y < 10f - 0.9f && p.Position.Y > 10f - 1.5f, $"fell to {p.Position.Y}");
        Assert.InRange(p.Size, 1.9f, 2.1f);
        Assert.InRange(p.Color.R, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(ParticleSystemStopAction.None)]
    [InlineData(ParticleSystemStopAction.Disable)]
    [InlineData(ParticleSystemStopAction.Destroy)]
    public void Stop_action_runs_once_the_last_particle_is_gone(ParticleSystemStopAction action)
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            p.Loop = false; p.Duration = 0.2f; p.EmissionRate = 50; p.StartLifetime = 0.3f; p.LifetimeRandomness = 0;
            p.StopAction = action;
        });
        // Fetched while the system still exists, since the Destroy case asks about the object
        // after it has gone.
        var go = ps.GameObject;
        // 20 steps are 0.33 s: emission ended at 0.2 s, but the last particles live until about
        // 0.5 s. The action must wait for them, or they would vanish in mid-flight.
        host.Step(20); // emitting has ended, particles still flying
        Assert.False(ps.IsPlaying);
        Assert.True(ps.ParticleCount > 0);
        Assert.True(go.ActiveSelf);
        host.Step(30);
        Assert.Equal(0, ps.ParticleCount);
        switch (action)
        {
            case ParticleSystemStopAction.None: Assert.True(go.ActiveSelf); Assert.False(go.IsDestroyed); break;
            case ParticleSystemStopAction.Disable: Assert.False(go.ActiveSelf); Assert.False(go.IsDestroyed); break;
            case ParticleSystemStopAction.Destroy: Assert.True(go.IsDestroyed); break;
        }
    }

    [Fact]
    public void Stop_lets_particles_finish_while_clear_and_stop_with_clear_remove_them()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => { p.EmissionRate = 100; p.StartLifetime = 1; });
        host.Step(10);
        int before = ps.ParticleCount;
        Assert.True(before > 0);
        ps.Stop();
        host.Step(1);
        // With emission stopped the count may fall but not rise.
        Assert.InRange(ps.ParticleCount, 1, before);
        Assert.True(ps.IsAlive);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        host.Step(5);
        Assert.True(ps.ParticleCount > 0);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Local_space_particles_follow_the_emitter()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            p.PlayOnAwake = false; p.SimulationSpace = ParticleSystemSimulationSpace.Local; p.Shape = ParticleSystemShape.Point;
            p.StartSpeed = 0; p.SpeedRandomness = 0; p.StartLifetime = 5;
        });
        ps.Emit(1);
        ps.Transform.Position = new Vector3(5, 0, 0);
        host.Step(1);
        // The particle was emitted at the origin, before the move. It has no speed, so its world
        // position equals the emitter's new one.
        Assert.Equal(new Vector3(5, 0, 0), ps.GetWorldPosition(ps.Particles[0]));
    }
}
