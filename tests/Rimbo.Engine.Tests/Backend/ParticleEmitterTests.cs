/*
 * Drives a particle emitter by hand with fixed time steps and checks emission, ageing, simulation
 * space and curves. Emitter builds a quiet one: it does not start by itself, emits nothing over
 * time and gives particles a one-second life unless the test's setup says otherwise. Tests then
 * call Play or Emit, advance with Simulate and read the particles back.
 */
using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Rendering;

namespace Rimbo.Engine.Tests.Backend;

[Collection("statics")]
public sealed class ParticleEmitterTests
{
    private static ParticleEmitter Emitter(HeadlessHost host, Action<ParticleEmitter> setup)
    {
        var scene = host.CreateScene();
        var e = new ParticleEmitter { PlayOnEnable = false, StartLifetime = new(1f, 1f), RateOverTime = 0 };
        // Setup runs before the component joins the scene, so its settings are in place when the
        // emitter is enabled.
        setup(e);
        scene.CreateNode("fx").AddComponent(e);
        return e;
    }

    [Fact]
    public void Rate_emits_per_second_and_particles_die_at_their_lifetime()
    {
        using var host = new HeadlessHost();
        var e = Emitter(host, p => { p.RateOverTime = 10; p.Duration = 0.5f; p.Looping = false; });
        e.Play();
        // At 10 per second each 0.1 s step yields one particle, leaving ages of about 0, 0.1, 0.2,
        // 0.3 and 0.4 s.
        for (int i = 0; i < 5; i++) e.Simulate(0.1f);
        Assert.Equal(5, e.ParticleCount);
        Assert.False(e.IsPlaying);                 // one cycle of 0.5 s, not looping
        e.Simulate(0.65f);
        Assert.Equal(4, e.ParticleCount);          // the oldest (0.4 s) passed its one-second life
        // The youngest is now about 1.05 s old, so none is left, and the finished cycle adds no
        // more.
        e.Simulate(0.4f);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle()
    {
        using var host = new HeadlessHost();
        // The ten-second life outlasts both cycles, so the count equals the number emitted: 3,
        // then 6.
        var e = Emitter(host, p => { p.Duration = 1f; p.Bursts.Add(new ParticleBurst(0.25f, 3)); p.StartLifetime = new(10, 10); });
        e.Play();
        for (int i = 0; i < 10; i++) e.Simulate(0.1f);   // one cycle
        Assert.Equal(3, e.ParticleCount);
        for (int i = 0; i < 10; i++) e.Simulate(0.1f);   // the second
        Assert.Equal(6, e.ParticleCount);
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 5f)]
    public void World_particles_stay_behind_when_the_node_moves_local_ones_follow(SimulationSpace space, float expectedX)
    {
        using var host = new HeadlessHost();
        // With no start speed, a change in X can only come from moving the node.
        var e = Emitter(host, p => { p.Space = space; p.StartSpeed = new(0, 0); });
        e.Emit(1);
        e.Node.Position = new Vector3(5, 0, 0);
        Assert.Equal(expectedX, e.WorldPosition(e.Particles[0]).X, 4);
    }

    [Fact]
    public void Colour_and_size_follow_their_curves_over_life()
    {
        using var host = new HeadlessHost();
        var e = Emitter(host, p =>
        {
            p.StartSize = new(2, 2); p.StartSpeed = new(0, 0);
            p.SizeOverLifetime = new[] { 0f, 1f };
            p.ColorOverLifetime = new[] { Color.White, new Color(1, 1, 1, 0) };
        });
        e.Emit(1);
        e.Simulate(0.25f);
        var p = e.Particles[0];
        // At a quarter of its life the size curve gives 0.25, times the start size 2 is 0.5; alpha
        // falls from 1 to 0.75.
        Assert.Equal(0.5f, e.SizeOf(p), 4);
        Assert.Equal(0.75f, e.ColorOf(p).A, 4);
    }
}
