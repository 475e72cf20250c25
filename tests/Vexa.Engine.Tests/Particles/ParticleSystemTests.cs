using System.Numerics;
using Vexa.Engine.Animation;
using Vexa.Engine.Particles;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Particles;

public sealed class ParticleSystemTests
{
    private const float Dt = 0.1f;

    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var system = new SceneObject("fx").AddComponent<ParticleSystem>();
        system.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        system.useAutoRandomSeed = false;
        system.randomSeed = 42;
        setup(system);
        system.Play(false);
        return system;
    }

    public static TheoryData<string, int, int> Emissions => new()
    {
        // setup, frames of 0.1 s, particles alive after them
        { "rate10", 10, 10 },
        { "rate10-delay0.5", 10, 5 },
        { "burst30", 1, 30 },
        { "burst30-cap5", 1, 5 },
        { "burst3x2", 3, 6 },
        { "rate10-life0.35", 10, 4 },
        { "noloop-rate10-duration0.5", 10, 5 },
    };

    [Theory]
    [MemberData(nameof(Emissions))]
    public void EmissionCountsFollowRateBurstsDelayCapAndLifetime(string setup, int frames, int alive)
    {
        using var engine = new TestEngine();
        var system = Make(p =>
        {
            p.rateOverTime = setup.Contains("rate10") ? 10f : 0f;
            p.startDelay = setup.Contains("delay0.5") ? 0.5f : 0f;
            p.startLifetime = setup.Contains("life0.35") ? 0.35f : 5f;
            p.loop = !setup.Contains("noloop");
            p.duration = setup.Contains("duration0.5") ? 0.5f : 5f;
            p.maxParticles = setup.Contains("cap5") ? 5 : 1000;
            p.bursts = setup.Contains("burst30") ? [new ParticleBurst(0f, 30)]
                : setup.Contains("burst3x2") ? [new ParticleBurst(0f, 3, cycles: 2, repeatInterval: 0.15f)]
                : [];
        });

        engine.Host.RunFrames(frames, Dt);

        Assert.Equal(alive, system.particleCount);
    }

    [Fact]
    public void AOneShotSystemStopsOnceItsLastParticleIsGone()
    {
        using var engine = new TestEngine();
        var system = Make(p =>
        {
            p.loop = false;
            p.duration = 0.2f;
            p.rateOverTime = 0f;
            p.bursts = [new ParticleBurst(0f, 4)];
            p.startLifetime = 0.5f;
        });

        engine.Host.RunFrames(2, Dt);
        Assert.True(system.isPlaying);
        Assert.False(system.isEmitting);
        engine.Host.RunFrames(6, Dt);

        Assert.True(system.isStopped);
        Assert.Equal(0, system.particleCount);
    }

    [Fact]
    public void ParticlesFallByTheGravityModifierAndTakeColourAndSizeOverLife()
    {
        using var engine = new TestEngine();
        var system = Make(p =>
        {
            p.rateOverTime = 0f;
            p.shape = ParticleShape.Point;
            p.startSpeed = 0f;
            p.gravityModifier = 1f;
            p.startLifetime = 1f;
            p.startSize = 2f;
            p.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            var fade = new Gradient();
            fade.SetKeys([new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
            p.colorOverLifetime = fade;
        });
        system.Emit(1);

        engine.Host.RunFrames(5, Dt);

        var y = system.Positions[0].Y;
        // Half g t² at t = 0.5 s, give or take the step integration.
        Assert.InRange(y, -0.5f * 9.81f * 0.25f * 1.3f, -0.5f * 9.81f * 0.25f * 0.9f);
        Assert.Equal(1f, system.Sizes[0], 2);
        Assert.Equal(0.5f, system.Colors[0].A, 2);
    }

    [Fact]
    public void WithoutCurvesParticlesFollowTheStartColourAndTheirQuadsEachTakeTheirOwnColour()
    {
        using var engine = new TestEngine();
        var system = Make(p =>
        {
            p.rateOverTime = 0f;
            p.startLifetime = 5f;
            p.startSize = 1f;
            p.startColor = Color.Red;
        });
        system.Emit(2);
        engine.Host.RunFrames(1, Dt);
        system.startColor = Color.Green;
        engine.Host.RunFrames(1, Dt);
        Assert.All(system.Colors.ToArray(), c => Assert.Equal(Color.Green, c));

        // A fading system gives neighbouring particles different colours; each quad keeps its particle's.
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        system.colorOverLifetime = fade;
        engine.Host.RunFrames(10, Dt);
        system.Emit(1);
        engine.Host.RunFrames(1, Dt);
        var quads = new ParticleVertex[system.particleCount * 4];
        ParticleBillboards.Fill(system, Vector3.UnitX, Vector3.UnitY, quads);
        for (var i = 0; i < system.particleCount; i++)
        {
            Assert.All(quads.AsSpan(i * 4, 4).ToArray(), v => Assert.Equal(system.Colors[i].ToColor32(), v.Color));
        }

        Assert.NotEqual(quads[0].Color, quads[^1].Color);
    }

    [Fact]
    public void AFixedSeedRepeatsTheSameParticles()
    {
        using var engine = new TestEngine();
        Vector3[] Run()
        {
            var system = Make(p =>
            {
                p.shape = ParticleShape.Sphere;
                p.rateOverTime = 20f;
            });
            engine.Host.RunFrames(5, Dt);
            return system.Positions.ToArray();
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void PlayStopAndPauseReachTheSystemsBelow()
    {
        using var engine = new TestEngine();
        var parent = Make(p => p.rateOverTime = 10f);
        var child = new SceneObject("child").AddComponent<ParticleSystem>();
        child.Transform.SetParent(parent.Transform);

        parent.Pause();
        Assert.True(child.isPaused && parent.isPaused);
        parent.Play();
        Assert.True(child.isPlaying && parent.isPlaying);
        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(child.isStopped && parent.isStopped);
    }

    [Fact]
    public void ASteadySystemAllocatesNothingPerFrame()
    {
        using var engine = new TestEngine();
        Make(p =>
        {
            p.rateOverTime = 200f;
            p.startLifetime = 0.5f;
            p.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        });
        engine.Host.RunFrames(20, Dt);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++)
        {
            EngineHost.Current.RunFrame(Dt);
        }

        var used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used < 2048, $"{used} bytes over 30 frames");
    }
}
