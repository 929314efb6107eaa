/*
 * Checks ParticleSystem emission, playback control and buffer access, and the fade and removal
 * done by TimedEffect. Expected counts and positions come from rate, speed and elapsed time, so
 * each test fixes the frame length. Where emission order could shift a count by a frame, a small
 * range is accepted.
 */
using System.Numerics;

namespace IdleParty.Engine.Tests;

public class WorldParticleTests
{
    private static (EngineHost, ParticleSystem) Setup(Action<ParticleSystem> setup)
    {
        var host = new EngineHost();
        WorldSystems.Install(host);
        var o = host.CreateObject("fx");
        // The object stays inactive while it is configured, so the system first becomes active
        // with its final settings, bursts at time 0 included.
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        setup(ps);
        o.SetActive(true);
        return (host, ps);
    }

    [Fact]
    public void Particles_written_back_are_read_back_and_keep_moving_from_there()
    {
        // With no steady rate, the burst of 5 is the only source, and a lifetime of 2 outlasts the
        // test.
        var (host, ps) = Setup(p => { p.EmissionRate = 0; p.Bursts.Add(new ParticleBurst(0, 5)); p.Loop = false; p.Duration = 1; p.StartLifetimeMin = p.StartLifetimeMax = 2; });
        host.RunFrame(1 / 60f);
        var buffer = new Particle[1000];
        var n = ps.GetParticles(buffer);
        Assert.Equal(5, n);
        for (var i = 0; i < n; i++) { buffer[i].Position = new Vector3(i, 10, 0); buffer[i].Velocity = Vector3.UnitX; }
        // The last one is killed, so the four survivors keep indices 0 to 3 and can be compared by
        // index.
        buffer[4].RemainingLifetime = 0; // a killed particle is dropped
        ps.SetParticles(buffer, n);

        var back = new Particle[1000];
        Assert.Equal(4, ps.GetParticles(back));
        for (var i = 0; i < 4; i++) Assert.Equal(new Vector3(i, 10, 0), back[i].Position);
        // The step is 1/3 s; at 1 unit per second the first particle goes from x = 0 to 1/3.
        host.RunFrame(0.5f / 1.5f);
        ps.GetParticles(back);
        Assert.Equal(1f / 3f, back[0].Position.X, 3);
    }

    [Fact]
    public void Play_stop_clear_and_simulation_speed()
    {
        var (host, ps) = Setup(p => { p.EmissionRate = 60; p.StartLifetimeMin = p.StartLifetimeMax = 1; });
        Assert.True(ps.IsPlaying);
        host.RunFrames(30);
        // 60 per second for 0.5 s gives about 30, and with a lifetime of 1 s none has expired yet.
        Assert.InRange(ps.ParticleCount, 28, 31);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        var before = ps.ParticleCount;
        // After 0.67 s more, particles older than about 0.33 s at the stop have expired and the
        // younger ones remain.
        host.RunFrames(40);
        Assert.True(ps.ParticleCount < before && ps.ParticleCount > 0); // they live out their time
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);

        ps.Play();
        ps.SimulationSpeed = 2;
        // 15 frames at double speed simulate 0.5 s, hence the same range as for 30 frames above.
        host.RunFrames(15);
        Assert.InRange(ps.ParticleCount, 28, 31); // twice the emission per frame
        ps.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_timed_effect_fades_over_its_last_part_then_goes_away()
    {
        var host = new EngineHost();
        WorldSystems.Install(host);
        var o = host.CreateObject("effect");
        var ps = o.AddComponent<ParticleSystem>();
        var model = host.CreateObject("plain", o.Transform).AddComponent<ModelRenderer>();
        var fx = o.AddComponent<TimedEffect>();
        // The fade covers the second half, from 0.5 s to 1 s, so at 0.75 s alpha should be about
        // 0.5 on both the particles and the child model.
        fx.Lifetime = 1; fx.FadeTime = 0.5f;
        host.RunFrames(24); // 0.4 s
        Assert.Equal(1f, ps.Material.GetColor("_TintColor").W);
        host.RunFrames(21); // 0.75 s
        Assert.InRange(ps.Material.GetColor("_TintColor").W, 0.4f, 0.6f);
        Assert.InRange(model.Material.Color.W, 0.4f, 0.6f);
        // This makes 65 frames, about 1.08 s, just past the lifetime.
        host.RunFrames(20);
        Assert.True(o.IsDestroyed);
    }
}
