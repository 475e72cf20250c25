using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Client.Cameras;
using Vexa.Engine;
using Vexa.Engine.Particles;
using Vexa.Engine.Rendering;

namespace Vexa.Bench;

/// <summary>
/// A headless frame with 5,000 live particles (20 emitters at steady state) drawn as billboards and the full
/// post-effect chain (main camera: blur, colour adjust, wave, mobile bloom; UI camera: threshold bloom) on the
/// recording backend, against a plain loop that integrates 5,000 particles into the same vertex array. The
/// frame's particle step runs in the pass that writes the quads (see <see cref="ParticleBillboards.Fill"/>).
/// </summary>
[MemoryDiagnoser]
public class CameraEffectsBenchmarks
{
    private const int Emitters = 20;
    private const int Particles = 5_000;

    private EngineHost _host = null!;
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _velocities = Array.Empty<Vector3>();
    private ParticleVertex[] _vertices = Array.Empty<ParticleVertex>();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        _host = EngineHost.Reset(new ManualTimeSource());
        CameraSetup.Attach();
        RenderSystem.Current.Backend = new RecordingRenderBackend();
        var main = new SceneObject("MainCamera") { Tag = "MainCamera" }.AddComponent<Camera>();
        main.Transform.Position = new Vector3(0, 5, -20);
        var blur = main.SceneObject.AddComponent<GuassBlurEffect>();
        blur.shader = Shader.Find("Custom/GuassBlur");
        blur.Enabled = true;
        main.SceneObject.AddComponent<ColorAdjustEffect>().Enabled = true;
        main.SceneObject.AddComponent<WaveEffect>().Enabled = true;
        main.SceneObject.AddComponent<MobileBloom>();
        var ui = new SceneObject("UICamera").AddComponent<Camera>();
        ui.Depth = 10;
        // Like the client's interface camera it sees the interface layers, not the world's particles.
        ui.CullingMask = 1 << (int)Vexa.Client.UI.ELayer.UI;
        ui.SceneObject.AddComponent<Bloom>();

        for (var i = 0; i < Emitters; i++)
        {
            var obj = new SceneObject("fx" + i);
            obj.Transform.Position = new Vector3((i % 5) * 3f, 0, (i / 5) * 3f);
            var ps = obj.AddComponent<ParticleSystem>();
            ps.rateOverTime = Particles / Emitters;
            ps.startLifetime = 1f;
            ps.maxParticles = (Particles / Emitters) + 10;
            ps.simulationSpace = ParticleSimulationSpace.World;
            ps.useAutoRandomSeed = false;
            ps.randomSeed = (uint)(i + 1);
            obj.AddComponent<ParticleSystemRenderer>();
        }

        _host.RunFrames(120);

        var random = new Random(3);
        _positions = new Vector3[Particles];
        _velocities = new Vector3[Particles];
        for (var i = 0; i < Particles; i++)
        {
            _velocities[i] = new Vector3((float)random.NextDouble(), 5f, (float)random.NextDouble());
        }

        _vertices = new ParticleVertex[Particles * 4];
    }

    [Benchmark(Description = "frame: 5,000 particles as billboards + the full post-effect chain")]
    public void Frame() => _host.RunFrames(1);

    [Benchmark(Baseline = true, Description = "floor: integrate 5,000 particles into the vertex array")]
    public int Floor()
    {
        const float dt = 1f / 30f;
        var right = Vector3.UnitX * 0.5f;
        var up = Vector3.UnitY * 0.5f;
        var color = new Color32(64, 255, 64, 255);
        for (var i = 0; i < Particles; i++)
        {
            _velocities[i].Y -= 9.81f * 0.1f * dt;
            var p = _positions[i] += _velocities[i] * dt;
            var o = i * 4;
            _vertices[o] = new ParticleVertex { Position = p - right - up, Uv = new Vector2(0, 1), Color = color };
            _vertices[o + 1] = new ParticleVertex { Position = p + right - up, Uv = new Vector2(1, 1), Color = color };
            _vertices[o + 2] = new ParticleVertex { Position = p + right + up, Uv = new Vector2(1, 0), Color = color };
            _vertices[o + 3] = new ParticleVertex { Position = p - right + up, Uv = Vector2.Zero, Color = color };
        }

        return _vertices.Length;
    }
}
