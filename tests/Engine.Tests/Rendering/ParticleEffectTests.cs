/*
 * Checks how a particle effect emits, ages, moves and blends its particles, stepping a headless
 * world by a known number of frames. Make adds the effect to a new object and applies the test's
 * settings, and the test then calls Play itself. Counts are predicted from rate, duration and
 * lifetime, with a small margin where frame rounding can shift a birth.
 */
using System.Numerics;
using Calendra.Engine;

namespace Calendra.Engine.Tests.Rendering;

[Collection(AllocationCounting.Name)]
public class ParticleEffectTests
{
    /// <summary>
    /// Setup runs after the one-second lifetime is set, so a test can override it.
    /// </summary>
    private static ParticleEffect Make(HeadlessHost host, Action<ParticleEffect>? setup = null)
    {
        var fx = host.World.CreateObject("fx").Add<ParticleEffect>();
        fx.Lifetime = 1f;
        setup?.Invoke(fx);
        return fx;
    }

    [Fact]
    public void Burst_EmitsItsCount_ThenEveryParticleDiesAfterItsLifetime()
    {
        using var host = new HeadlessHost();
        var fx = Make(host, f => f.BurstCount = 12);
        fx.Play();
        Assert.Equal(12, fx.ParticleCount);
        Assert.False(fx.IsEmitting);

        host.StepFrames(54, 1f / 60f); // 0.9 s
        Assert.Equal(12, fx.ParticleCount);
        // 61 frames make 1.017 s, just past the one-second lifetime; the extra frame absorbs
        // rounding in the summed steps.
        host.StepFrames(7, 1f / 60f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Burst_BeyondCapacity_IsCutToCapacity()
    {
        using var host = new HeadlessHost();
        var fx = Make(host, f =>
        {
            f.Capacity = 10;
            f.BurstCount = 25;
        });
        fx.Play();
        Assert.Equal(10, fx.ParticleCount);
    }

    [Fact]
    public void RateEmission_EmitsRatePerSecond_ForItsDuration_OrUntilStopped()
    {
        using var host = new HeadlessHost();
        var timed = Make(host, f =>
        {
            f.BurstCount = 0;
            f.EmissionRate = 30f;
            f.Duration = 0.5f;
            f.Lifetime = 5f;
            f.Capacity = 200;
        });
        timed.Play();
        host.StepFrames(60, 1f / 60f);
        // 30 per second for 0.5 s gives 15, one either way for rounding. The 5 s lifetime and
        // capacity of 200 keep deaths and the cap out of the count.
        Assert.InRange(timed.ParticleCount, 14, 16);
        Assert.False(timed.IsEmitting);

        var looping = Make(host, f =>
        {
            f.BurstCount = 0;
            f.EmissionRate = 30f;
            f.Looping = true;
            f.Lifetime = 5f;
            f.Capacity = 200;
        });
        looping.Play();
        host.StepFrames(60, 1f / 60f);
        Assert.InRange(looping.ParticleCount, 29, 31);
        looping.Stop();
        int atStop = looping.ParticleCount;
        host.StepFrames(30, 1f / 60f);
        Assert.Equal(atStop, looping.ParticleCount);
        // Stop ends the births only: the living particles go on, and the effect counts as playing
        // while they do.
        Assert.True(looping.IsPlaying);
    }

    [Fact]
    public void ColourAndSize_BlendFromStartToEndOverLife()
    {
        using var host = new HeadlessHost();
        var fx = Make(host, f =>
        {
            f.StartColor = new Vector4(1f, 0f, 0f, 1f);
            f.EndColor = new Vector4(0f, 0f, 1f, 0f);
            f.StartSize = 0.4f;
            f.EndSize = 0.0f;
            f.BurstCount = 1;
        });
        Assert.Equal(new Vector4(0.5f, 0f, 0.5f, 0.5f), fx.ColorAt(0.5f));
        // Three quarters of the way from 0.4 to 0 leaves 0.4 * 0.25 = 0.1. An age beyond 1, as in
        // the next check, is held at the end value.
        Assert.Equal(0.1f, fx.SizeAt(0.75f), 5);
        Assert.Equal(fx.EndColor, fx.ColorAt(2f));

        fx.Play();
        host.StepFrames(15, 1f / 60f);
        Assert.Equal(0.25f, fx.NormalizedAge(0), 3);
    }

    [Fact]
    public void Gravity_PullsParticlesDown_AndConeEmitsAroundUp()
    {
        using var host = new HeadlessHost();
        var fx = Make(host, f =>
        {
            f.BurstCount = 40;
            f.StartSpeed = 3f;
            f.Spread = 20f;
            f.ShapeRadius = 0f;
            f.Gravity = Vector3.Zero;
        });
        fx.Play();
        host.StepFrames(6, 1f / 60f);
        // After 0.1 s at speed 3 a particle has gone 0.3 units. Tilted by the full 20 degrees it
        // is still 0.28 up, and its sideways share is tan 20 = 0.36 of its height, under the 0.5
        // allowed.
        foreach (var p in fx.ParticlePositions)
            Assert.True(p.Y > 0.2f && MathF.Sqrt(p.X * p.X + p.Z * p.Z) < p.Y * 0.5f);

        fx.Gravity = new Vector3(0f, -50f, 0f);
        // Half a second at -50 pulls down by about 6 units against some 1.5 gained from the start
        // speed, and at 0.6 s the particles are still alive.
        host.StepFrames(30, 1f / 60f);
        Assert.Contains(fx.ParticlePositions.ToArray(), p => p.Y < 0f);
    }

    [Fact]
    public void SameSeed_SameParticles()
    {
        // Each run has its own world with the same seed, and copies the positions out before that
        // world is disposed.
        Vector3[] Run()
        {
            using var host = new HeadlessHost(seed: 7);
            var fx = Make(host, f => f.Shape = EmitShape.Sphere);
            fx.Play();
            host.StepFrames(10);
            return fx.ParticlePositions.ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void SteadyEmission_AllocatesNothing()
    {
        using var host = new HeadlessHost();
        var fx = Make(host, f =>
        {
            f.EmissionRate = 100f;
            f.Looping = true;
            f.Lifetime = 0.3f;
        });
        fx.Play();
        // Reaches the steady state before measuring: 100 per second living 0.3 s is about 30
        // particles. The final count shows that the measured frames really had particles to
        // handle.
        host.StepFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(fx.ParticleCount > 10);
    }
}
