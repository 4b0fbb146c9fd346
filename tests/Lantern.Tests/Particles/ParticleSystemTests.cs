/*
 * Tests the emitter's simulation without a renderer. Make places one emitter at (1, 2, 3) and lets
 * the test configure it; most tests then call Play or Emit and advance time themselves through
 * Simulate, which gives exact ages, while the last one leaves starting and advancing to the host's
 * frames. Counts and particle values are read directly from the emitter.
 */
using System.Numerics;
using Lantern.Tests.Core;

namespace Lantern.Tests.Particles;

public class ParticleSystemTests
{
    private static (HeadlessHost host, ParticleSystem ps) Make(Action<ParticleSystem> configure)
    {
        ParticleSystem? ps = null;
        var host = TestScenes.HostWith(_ =>
        {
            ps = new SceneObject("Sparkle").AddComponent<ParticleSystem>();
            ps.Transform.Position = new Vector3(1f, 2f, 3f);
            configure(ps);
        });
        return (host, ps!);
    }

    [Fact]
    public void A_burst_lives_between_its_shortest_and_longest_lifetime_and_then_is_gone()
    {
        var (host, ps) = Make(p => { p.Bursts = new[] { new ParticleBurst(0f, 30) }; p.MinLifetime = 0.5f; p.MaxLifetime = 1f; p.Duration = 0.2f; });
        using var _ = host;
        ps.Play();
        // A burst at time 0 is emitted by Play itself, before any simulated time has passed.
        Assert.Equal(30, ps.ParticleCount);
        ps.Simulate(0.49f);
        Assert.Equal(30, ps.ParticleCount);
        // IsPlaying ends with the 0.2 s emission cycle although 30 particles still live;
        // IsRunning, checked at the end, is false once they are gone.
        Assert.False(ps.IsPlaying);   // one cycle, not looping
        ps.Simulate(0.2f);
        // At 0.69 s the particles with a lifetime below that are dead. Lifetimes vary between 0.5
        // and 1, so only a range can be asked for; at 1.01 s even the longest has run out.
        Assert.InRange(ps.ParticleCount, 1, 29);
        ps.Simulate(0.32f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsRunning);
    }

    [Fact]
    public void A_steady_rate_emits_its_count_per_second_and_a_loop_repeats_its_bursts()
    {
        // Lifetimes of 10 s and a pool of 500 keep deaths and the size limit out of the count, so
        // it equals the number emitted.
        var (host, ps) = Make(p => { p.RateOverTime = 20f; p.Bursts = new[] { new ParticleBurst(0.5f, 5) }; p.Looping = true; p.Duration = 1f; p.MinLifetime = p.MaxLifetime = 10f; p.MaxParticles = 500; });
        using var _ = host;
        ps.Play();
        for (int i = 0; i < 200; i++) ps.Simulate(0.01f);   // two cycles
        // Two seconds at 20 a second give 40, plus 5 from the burst in each cycle. One fewer is
        // accepted because 200 float steps of 0.01 may fall just short of the last emission.
        Assert.InRange(ps.ParticleCount, 40 + 10 - 1, 40 + 10);
    }

    [Fact]
    public void The_pool_never_holds_more_than_its_size()
    {
        var (host, ps) = Make(p => { p.MaxParticles = 8; p.MinLifetime = p.MaxLifetime = 5f; });
        using var _ = host;
        ps.Emit(20);
        Assert.Equal(8, ps.ParticleCount);
    }

    [Fact]
    public void Size_and_colour_follow_the_life_and_speed_carries_them_out_from_the_emitter()
    {
        var (host, ps) = Make(p =>
        {
            p.MinLifetime = p.MaxLifetime = 2f;
            p.MinSpeed = p.MaxSpeed = 3f;
            p.MinSize = p.MaxSize = 0.4f;
            p.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            p.StartColor = new Color(1f, 1f, 1f, 1f);
            p.EndColor = new Color(1f, 0.5f, 0f, 0f);
        });
        using var _ = host;
        ps.Emit(3);
        ps.Simulate(1f);
        foreach (var p in ps.Particles)
        {
            // One second of a two-second life is age 0.5: size 0.4 * 0.5 = 0.2, green halfway from
            // 1 to 0.5 is 0.75, and alpha halfway from 1 to 0 is 0.5.
            Assert.Equal(0.5f, p.NormalizedAge, 3);
            Assert.Equal(0.2f, p.Size, 3);
            Assert.Equal(0.75f, p.Color.G, 3);
            Assert.Equal(0.5f, p.Color.A, 3);
            // Only the distance is checked, 3 m/s for 1 s, so the test does not depend on the
            // direction of emission.
            Assert.Equal(3f, Vector3.Distance(p.Position, new Vector3(1f, 2f, 3f)), 3);
        }
    }

    [Fact]
    public void Emitting_and_simulating_allocate_nothing()
    {
        // Switches on rate, burst, loop, gravity and size curve together, so that the allocation
        // check covers each of these paths.
        var (host, ps) = Make(p => { p.RateOverTime = 200f; p.Looping = true; p.Bursts = new[] { new ParticleBurst(0f, 10) }; p.MinLifetime = 0.2f; p.MaxLifetime = 0.6f; p.Gravity = new Vector3(0f, -1f, 0f); p.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f); });
        using var _ = host;
        ps.Play();
        // Warms up for 1.6 s, longer than the longest lifetime, so particles have already died and
        // been replaced before counting begins.
        for (int i = 0; i < 100; i++) ps.Simulate(0.016f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) ps.Simulate(0.016f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void It_runs_on_the_frame_and_plays_on_awake_when_asked()
    {
        var (host, ps) = Make(p => { p.PlayOnAwake = true; p.Bursts = new[] { new ParticleBurst(0f, 4) }; p.MinLifetime = p.MaxLifetime = 0.5f; });
        using var _ = host;
        // Neither Play nor Simulate is called in this test; the first frame alone has to show the
        // burst.
        host.Step();
        Assert.Equal(4, ps.ParticleCount);
        host.Run(0.6f);
        Assert.Equal(0, ps.ParticleCount);
    }
}
