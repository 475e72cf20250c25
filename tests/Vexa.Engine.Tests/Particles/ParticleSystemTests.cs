/*
 * Covers the particle system from emission through ageing to the quads written for drawing. Make
 * builds a system with a fixed seed, and the tests then run engine frames of known length and
 * compare counts, positions, sizes and colours with values worked out by hand or with a twin
 * system. Update only records a frame's step, which runs later when the particles are drawn or
 * read, so the order of changing settings, running a frame, reading and filling matters here.
 * ParticleBillboards.Fill writes four corners per particle.
 */
using System.Numerics;
using Vexa.Engine.Animation;
using Vexa.Engine.Particles;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Particles;

public sealed class ParticleSystemTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// The system is stopped and cleared before it is set up, so that emission starts at Play with
    /// the caller's settings and the fixed seed. Two systems given the same setup therefore draw
    /// the same random values, which the twin tests depend on. Play(false) leaves child systems
    /// alone.
    /// </summary>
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

    /// <summary>
    /// Ten frames make 1 s. A rate of 10 gives 10 particles, or 5 when half that time is delay or
    /// lies past the duration. With a life of 0.35 s only the ages of about 0, 0.1, 0.2 and 0.3 s
    /// remain, which is 4. The bursts at 0 and 0.15 s both fall within 0.3 s, giving 3 + 3 = 6.
    /// </summary>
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
            // Settings are picked by substring, so one name can combine several, and whatever it
            // leaves out gets a value that does not limit the count: no delay, a 5 s life and room
            // for 1000.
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

        // At 0.2 s the duration is over but the four particles live until 0.5 s: the system still
        // counts as playing though it no longer emits. Six more frames reach 0.8 s, and it must
        // have stopped without a call to Stop.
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
        // With the rate at 0 this is the only particle, so index 0 below is certain to be it.
        system.Emit(1);

        engine.Host.RunFrames(5, Dt);

        // The allowed range is about -1.59 to -1.10. Five steps that update velocity before
        // position fall 15 × 0.0981 = 1.47, which fits; updating position first would fall only
        // 0.98 and fail.
        var y = system.Positions[0].Y;
        // Half g t² at t = 0.5 s, give or take the step integration.
        Assert.InRange(y, -0.5f * 9.81f * 0.25f * 1.3f, -0.5f * 9.81f * 0.25f * 0.9f);
        // Halfway through its life the curve gives 0.5, and 0.5 times the start size of 2 is 1.
        // The alpha key pair gives 0.5 at the same moment.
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
        // The two particles were born red. Without a colour curve they take the system's present
        // start colour at the next step, not the one they were born with.
        system.startColor = Color.Green;
        engine.Host.RunFrames(1, Dt);
        Assert.All(system.Colors.ToArray(), c => Assert.Equal(Color.Green, c));

        // A fading system gives neighbouring particles different colours; each quad keeps its particle's.
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        system.colorOverLifetime = fade;
        engine.Host.RunFrames(10, Dt);
        // The first two particles are by now over 1 s into a 5 s life and partly faded, while this
        // one is nearly opaque. That difference lets the last assertion tell the first quad from
        // the last.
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
            // The first system is still in the scene during the second run, so the sequences match
            // only if one system's random draws do not disturb the other's. ToArray keeps the
            // first result from being changed by later frames.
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
        // The child is not built by Make, and Make started the parent with Play(false). The calls
        // below without arguments, and Stop with true, must reach it through the transform
        // hierarchy.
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
        // Two seconds are four lifetimes, so births and deaths balance at about 100 particles and
        // buffers have reached their working size before counting starts.
        engine.Host.RunFrames(20, Dt);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++)
        {
            EngineHost.Current.RunFrame(Dt);
        }

        var used = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit allows about 68 bytes a frame, far less than an array for 100 particles would
        // take. The counter covers this thread only.
        Assert.True(used < 2048, $"{used} bytes over 30 frames");
    }

    /// <summary>
    /// Gives both systems of a pair the same busy setup. Lives of 0.15 to 0.6 s make particles die
    /// during the run, and in the "cap" setups bursts of 20 against room for 12 make the limit cut
    /// in.
    /// </summary>
    private static void Twin(ParticleSystem p, string setup)
    {
        p.rateOverTime = 60f;
        p.startLifetime = new MinMax(0.15f, 0.6f);
        p.startSpeed = new MinMax(1f, 4f);
        p.startSize = new MinMax(0.5f, 1.5f);
        p.gravityModifier = 0.5f;
        p.shape = ParticleShape.Sphere;
        p.simulationSpace = setup.Contains("local") ? ParticleSimulationSpace.Local : ParticleSimulationSpace.World;
        p.startRotation = setup.Contains("rotated") ? new MinMax(-90f, 90f) : 0f;
        p.maxParticles = setup.Contains("cap") ? 12 : 1000;
        p.bursts = setup.Contains("cap") ? [new ParticleBurst(0.2f, 20, cycles: 3, repeatInterval: 0.25f)] : [];
        if (setup.Contains("curves"))
        {
            var fade = new Gradient();
            fade.SetKeys([new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
            p.colorOverLifetime = fade;
            p.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
        }

        if (setup.Contains("flipbook"))
        {
            p.tilesX = 4;
            p.tilesY = 2;
            p.flipbookCycles = 2f;
        }
    }

    [Theory]
    [InlineData("world")]
    [InlineData("local-rotated")]
    [InlineData("world-cap")]
    [InlineData("local-curves")]
    [InlineData("world-curves-flipbook-rotated")]
    public void DrawingRunsTheFramesStepInThePassThatWritesTheQuadsWithTheSameParticlesAsAStepThenAFill(string setup)
    {
        using var engine = new TestEngine();
        // Both systems have the same seed and settings. One has its step run by Fill, the other by
        // reading particleCount before its Fill, and the results must be identical.
        var drawn = Make(p => Twin(p, setup));
        var read = Make(p => Twin(p, setup));
        var right = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        var up = Vector3.UnitY;
        var died = false;
        for (var frame = 0; frame < 40; frame++)
        {
            var before = read.particleCount;
            // Both move by the same amount before the frame, so emission from a moving system is
            // covered in world and in local space.
            drawn.Transform.Position = read.Transform.Position = new Vector3(frame * 0.1f, 0f, 0f);
            engine.Host.RunFrames(1, 0.05f);

            // Update only took the step: the draw below runs it (a death then pulls the last particle in, as Age does).
            Assert.Equal(4 * drawn.maxParticles, ParticleBillboards.CornersNeeded(drawn));
            // The number of living particles is not known until the step has run, so the buffer is
            // sized for the maximum. Fill returns how many corners it really wrote.
            var fused = new ParticleVertex[ParticleBillboards.CornersNeeded(drawn)];
            // Fill must come before drawn's count or arrays are read, since a read would run the
            // waiting step and the combined pass would go untested.
            var fusedCorners = ParticleBillboards.Fill(drawn, right, up, fused);
            var count = read.particleCount;
            // A rate of 60 over 0.05 s gives three births a frame, so without a cap a gain of
            // fewer than three means that a particle died.
            died |= count < before + 3 && before > 0;
            var plain = new ParticleVertex[count * 4];
            var plainCorners = ParticleBillboards.Fill(read, right, up, plain);

            Assert.Equal(count, drawn.particleCount);
            Assert.Equal(plainCorners, fusedCorners);
            Assert.Equal(read.Positions.ToArray(), drawn.Positions.ToArray());
            Assert.Equal(read.Ages.ToArray(), drawn.Ages.ToArray());
            Assert.Equal(read.Sizes.ToArray(), drawn.Sizes.ToArray());
            Assert.Equal(read.Colors.ToArray(), drawn.Colors.ToArray());
            Assert.Equal(read.Frames.ToArray(), drawn.Frames.ToArray());
            Assert.Equal(read.Rotations.ToArray(), drawn.Rotations.ToArray());
            Assert.Equal(read.isEmitting, drawn.isEmitting);
            // Only the corners written are compared, as the combined buffer is longer. Values must
            // match exactly, with no tolerance.
            for (var i = 0; i < plainCorners; i++)
            {
                Assert.Equal(plain[i].Position, fused[i].Position);
                Assert.Equal(plain[i].Uv, fused[i].Uv);
                Assert.Equal(plain[i].Color, fused[i].Color);
            }
        }

        // Guards the test itself: without a death, the path that moves the last particle into the
        // gap would not have been exercised.
        Assert.True(died);
    }

    [Fact]
    public void TheRecordingBackendDrawsEveryParticleOfTheFramesStep()
    {
        using var engine = new TestEngine();
        RenderSystem.Current.Backend = new RecordingRenderBackend();
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var drawn = Make(p => Twin(p, "world-cap"));
        drawn.SceneObject.AddComponent<ParticleSystemRenderer>();
        // The second system has the same seed and settings but is on layer 5, which the camera's
        // mask leaves out. It is not drawn, so its step runs when its positions are read, and it
        // serves as the reference.
        var unseen = Make(p => Twin(p, "world-cap"));
        unseen.SceneObject.AddComponent<ParticleSystemRenderer>();
        unseen.SceneObject.Layer = 5;
        camera.CullingMask = ~(1 << 5);

        for (var frame = 0; frame < 30; frame++)
        {
            engine.Host.RunFrames(1, 0.05f);
            var backend = (RecordingRenderBackend)RenderSystem.Current.Backend;
            // The count covers this frame's drawing only. It would be too high if the masked
            // system were drawn too, and too low if the quads were written before the step's
            // births.
            Assert.Equal(drawn.particleCount, backend.ParticlesDrawn);
            Assert.Equal(unseen.Positions.ToArray(), drawn.Positions.ToArray());
        }
    }

    [Fact]
    public void SettingsChangedAfterUpdateApplyFromTheNextFramesStep()
    {
        using var engine = new TestEngine();
        var system = Make(p =>
        {
            p.rateOverTime = 20f;
            p.shape = ParticleShape.Point;
            p.startSpeed = 0f;
            p.startColor = Color.Red;
            p.simulationSpace = ParticleSimulationSpace.World;
        });

        engine.Host.RunFrames(1, Dt);
        // These three changes come after Update has recorded the step but before anything reads
        // it. The reads below must still show two red particles (20 × 0.1) at the origin.
        system.startColor = Color.Green;
        system.Transform.Position = new Vector3(5f, 0f, 0f);
        system.rateOverTime = 0f;

        Assert.Equal(2, system.particleCount);
        Assert.All(system.Colors.ToArray(), c => Assert.Equal(Color.Red, c));
        Assert.All(system.Positions.ToArray(), p => Assert.Equal(Vector3.Zero, p));
        // Now the new settings count: a rate of 0 adds none, so the same two particles remain and
        // turn green.
        engine.Host.RunFrames(1, Dt);
        Assert.Equal(2, system.particleCount);
        Assert.All(system.Colors.ToArray(), c => Assert.Equal(Color.Green, c));
    }

    /// <summary>
    /// A start size of 2 puts the corners one unit from the centre. Turning by 90 degrees is
    /// counter-clockwise, so bottom-left (-1, -1) goes to (1, -1) while its u, v stay (0, 1). v
    /// grows downwards, and with two tiles per side the first cell is the top-left quarter, 0 to
    /// 0.5 both ways.
    /// </summary>
    public static TheoryData<float, int, float[]> Corners => new()
    {
        // start rotation, tiles per side, then x, y, u, v of the bottom-left, bottom-right, top-right and top-left corners
        { 0f, 1, [-1f, -1f, 0f, 1f, 1f, -1f, 1f, 1f, 1f, 1f, 1f, 0f, -1f, 1f, 0f, 0f] },
        { 90f, 1, [1f, -1f, 0f, 1f, 1f, 1f, 1f, 1f, -1f, 1f, 1f, 0f, -1f, -1f, 0f, 0f] },
        { 0f, 2, [-1f, -1f, 0f, 0.5f, 1f, -1f, 0.5f, 0.5f, 1f, 1f, 0.5f, 0f, -1f, 1f, 0f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void AQuadRunsBottomLeftBottomRightTopRightTopLeftTurnedByItsRotationWithItsFlipbookCell(float rotation, int tiles, float[] expected)
    {
        using var engine = new TestEngine();
        var system = Make(p =>
        {
            p.rateOverTime = 0f;
            p.shape = ParticleShape.Point;
            p.startSpeed = 0f;
            p.startSize = 2f;
            p.startRotation = rotation;
            p.startColor = Color.Red;
            p.tilesX = p.tilesY = tiles;
            p.simulationSpace = ParticleSimulationSpace.World;
        });
        system.Emit(1);
        engine.Host.RunFrames(1, Dt);

        var quad = new ParticleVertex[ParticleBillboards.CornersNeeded(system)];
        // One living particle gives four corners, even if the buffer has room for more.
        Assert.Equal(4, ParticleBillboards.Fill(system, Vector3.UnitX, Vector3.UnitY, quad));
        for (var k = 0; k < 4; k++)
        {
            // Each corner takes four numbers of the expected row: corner k starts at k * 4 with x
            // and y, then u and v.
            Assert.Equal(expected[k * 4], quad[k].Position.X, 4);
            Assert.Equal(expected[(k * 4) + 1], quad[k].Position.Y, 4);
            Assert.Equal(0f, quad[k].Position.Z, 4);
            Assert.Equal(new Vector2(expected[(k * 4) + 2], expected[(k * 4) + 3]), quad[k].Uv);
            Assert.Equal(Color.Red.ToColor32(), quad[k].Color);
        }
    }
}
