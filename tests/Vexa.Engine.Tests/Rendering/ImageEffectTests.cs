/*
 * Runs cameras, image effects, command buffers, particles and queued meshes through a test engine
 * and inspects what came out. Most tests assign a RecordingRenderBackend before running frames,
 * then read its blits and command draws or the render system's last frame. Two private behaviours
 * act as probes: Recorder notes camera callbacks and performs a two-step blit, and Queuer submits
 * a mesh in LateUpdate. The billboard test needs no frame, because it emits a particle and fills
 * the vertex buffer directly.
 */
using System.Numerics;
using Vexa.Engine.Particles;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

public sealed class ImageEffectTests
{
    /// <summary>
    /// Each image call makes two blits, source to a half-size texture and that texture to the
    /// destination, so the expected blit count is twice the number of enabled effects.
    /// </summary>
    private sealed class Recorder : Behaviour, IImageEffect, ICameraCallbacks
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Overwritten on each call, so it holds the size seen most recently.
        /// </summary>
        public (int W, int H) Source;

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Source = (source.Width, source.Height);
            Calls.Add("image");
            var half = RenderTexture.GetTemporary(source.Width / 2, source.Height / 2);
            Graphics.Blit(source, half, new Material("Vexa/Unlit"), 0);
            Graphics.Blit(half, destination);
            // The texture must go back to the pool, or the in-use count checked below would not
            // return to zero.
            RenderTexture.ReleaseTemporary(half);
        }

        public void OnPreCull() => Calls.Add("cull");

        public void OnPreRender() => Calls.Add("pre");

        public void OnPostRender() => Calls.Add("post");
    }

    [Fact]
    public void EnabledEffectsRunInComponentOrderFromAViewportSizedSourceIntoTheScreen()
    {
        using var engine = new TestEngine();
        var backend = new RecordingRenderBackend();
        RenderSystem.Current.Backend = backend;
        var camera = new SceneObject("cam").AddComponent<Camera>();
        // Half the screen's width makes the effect source 640 by 720, and the effect's own
        // temporary 320 by 360.
        camera.Rect = new Rect(0, 0, 0.5f, 1);
        var first = camera.SceneObject.AddComponent<Recorder>();
        var off = camera.SceneObject.AddComponent<Recorder>();
        off.Enabled = false;
        var second = camera.SceneObject.AddComponent<Recorder>();
        engine.Host.RunFrames(2);

        // Two frames have run, so only the first four entries are compared. The image effect comes
        // after the post-render callback.
        Assert.Equal(["cull", "pre", "post", "image"], first.Calls.Take(4));
        Assert.DoesNotContain("image", off.Calls);
        Assert.Equal((640, 720), first.Source);
        // Two enabled effects with two blits each make 4. Two frames ran, so the recorded list
        // covers one frame, not the sum.
        Assert.Equal(4, backend.Blits.Count);
        // The first effect's final blit goes to an intermediate texture that feeds the second
        // effect; just the last blit of the chain reaches the screen.
        Assert.Equal([false, false, false, true], backend.Blits.Select(b => b.ToScreen));
        Assert.Equal((320, 360), (backend.Blits[0].DestinationWidth, backend.Blits[0].DestinationHeight));

        // Temporary textures come back and are handed out again: none made after the first frame.
        var pool = engine.Host.GetService(static _ => new RenderTexturePool());
        var made = pool.Created;
        engine.Host.RunFrames(3);
        Assert.Equal((made, 0), (pool.Created, pool.InUse));
        _ = second;
    }

    [Fact]
    public void TheNullBackendRunsNoImageEffectsAndCapturesReadTransparentBlack()
    {
        using var engine = new TestEngine();
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var effect = camera.SceneObject.AddComponent<Recorder>();
        engine.Host.RunFrames(1);
        Assert.DoesNotContain("image", effect.Calls);
        // The requested size is clamped at both ends: 9000 comes down to 8192 and 0 is raised to
        // 1.
        var shot = CameraCapture.CaptureSized(camera, 9000, 0)!;
        Assert.Equal((8192, 1, (byte)0), (shot.Width, shot.Height, shot.GetPixel(5, 0).A));
    }

    [Fact]
    public void CommandListsAreReplayedAfterImageEffectsUntilRemoved()
    {
        using var engine = new TestEngine();
        var backend = new RecordingRenderBackend();
        RenderSystem.Current.Backend = backend;
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var renderer = new SceneObject("r").AddComponent<MeshRenderer>();
        var buffer = new CommandBuffer();
        buffer.DrawRenderer(renderer, new Material());
        camera.AddCommandBuffer(CameraEvent.AfterImageEffects, buffer);
        engine.Host.RunFrames(1);
        Assert.Equal(1, backend.CommandDraws);
        camera.RemoveCommandBuffer(CameraEvent.AfterImageEffects, buffer);
        engine.Host.RunFrames(1);
        // The count drops to 0 instead of staying at 1, so it describes the latest frame and is
        // not a running total.
        Assert.Equal(0, backend.CommandDraws);
    }

    [Fact]
    public void BillboardsFaceTheCameraAndCutTheFlipbookCell()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("fx");
        var ps = obj.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.startSize = 2f;
        // Zero speed and a point shape keep the particle at the origin, so a size of 2 puts the
        // corners at exactly -1 and 1.
        ps.startSpeed = 0f;
        ps.shape = ParticleShape.Point;
        ps.tilesX = 4;
        ps.tilesY = 2;
        ps.useAutoRandomSeed = false;
        ps.Emit(1);
        var vertices = new ParticleVertex[8];
        // The return value counts vertices, not particles: one particle gives 4, although the
        // buffer has room for two quads.
        var n = ParticleBillboards.Fill(ps, Vector3.UnitX, Vector3.UnitY, vertices);
        Assert.Equal(4, n);
        Assert.Equal(new Vector3(-1, -1, 0), vertices[0].Position);
        Assert.Equal(new Vector3(1, 1, 0), vertices[2].Position);
        // With 4 by 2 tiles a cell is 0.25 wide and 0.5 high. The lower corner has V 0.5 and the
        // upper one V 0, so V grows downwards and the first cell is the top-left one.
        Assert.Equal(new Vector2(0, 0.5f), vertices[0].Uv);
        Assert.Equal(new Vector2(0.25f, 0f), vertices[2].Uv);
        // Three slots cannot hold a quad, so nothing is counted, not even a partial one.
        Assert.Equal(0, ParticleBillboards.Fill(ps, Vector3.UnitX, Vector3.UnitY, vertices.AsSpan(0, 3)));
    }

    [Fact]
    public void OneFrameMeshDrawsReachOnlyTheCamerasThatSeeTheirLayer()
    {
        using var engine = new TestEngine();
        var seeing = new SceneObject("a").AddComponent<Camera>();
        var blind = new SceneObject("b").AddComponent<Camera>();
        // A mask of 0 has no layer bit set, so this camera must receive no mesh at all.
        blind.CullingMask = 0;
        var block = new MaterialPropertyBlock();
        block.SetMatrix("_M", Matrix4x4.Identity);
        RenderSystem.Current.Backend = new RecordingRenderBackend();
        var system = RenderSystem.Current;
        new SceneObject("q").AddComponent<Queuer>().Block = block;
        engine.Host.RunFrames(1);
        var frame = system.LastFrame;
        Assert.Single(frame.Cameras.Single(p => p.Camera == seeing).Meshes);
        Assert.Empty(frame.Cameras.Single(p => p.Camera == blind).Meshes);
    }

    /// <summary>
    /// A queued draw lasts one frame, so it is submitted again in each LateUpdate, in time for that
    /// frame's cameras.
    /// </summary>
    private sealed class Queuer : Behaviour
    {
        public MaterialPropertyBlock? Block;

        protected internal override void LateUpdate() => Graphics.DrawMesh(PrimitiveMeshes.Quad(), Matrix4x4.Identity, new Material(), 0, null, 0, Block);
    }
}
