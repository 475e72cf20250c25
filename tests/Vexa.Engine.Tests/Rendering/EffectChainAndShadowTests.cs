/*
 * Checks the chain of image effects on a camera, the size of its screen texture, and when a shadow
 * caster shows its blob. The effect and shadow tests swap in small backends that record blits or
 * claim to project shadows, run a frame and look at the outcome. ShadowProjector.Registry is
 * static and outlives a test's engine, so the tests that set it save the old value and restore it
 * in a finally block.
 */
using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

public sealed class EffectChainAndShadowTests
{
    private sealed class Failing : Behaviour, IImageEffect
    {
        public void OnRenderImage(RenderTexture source, RenderTexture destination) => throw new InvalidOperationException("broken effect");
    }

    private sealed class Tinting : Behaviour, IImageEffect
    {
        /// <summary>
        /// Counts calls, so a test can tell that the effect ran once and was neither skipped nor
        /// repeated.
        /// </summary>
        public int Runs;

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Runs++;
            Graphics.Blit(source, destination, new Material("Custom/ColorAdjust"), 0);
        }
    }

    [Fact]
    public void AnEffectThatThrowsPassesItsImageOnAndTheRestStillRun()
    {
        using var engine = new TestEngine();
        var backend = new RecordingRenderBackend();
        RenderSystem.Current.Backend = backend;
        var camera = new SceneObject("cam").AddComponent<Camera>();
        // Added before the Tinting effect, so the failure comes first in the chain and the later
        // effect depends on the image being passed on.
        camera.SceneObject.AddComponent<Failing>();
        var after = camera.SceneObject.AddComponent<Tinting>();
        engine.Host.RunFrames(1);

        Assert.Equal(1, after.Runs);
        // Two blits in order: the first passes on the failed effect's image off screen, the second
        // is the tint, which as the last effect draws to the screen.
        Assert.Equal([(string.Empty, false), ("Custom/ColorAdjust", true)], backend.Blits.Select(b => (b.Shader, b.ToScreen)));
        Assert.Single(engine.Errors, e => e.Contains("Failing") && e.Contains("broken effect"));
        // The textures borrowed for the chain must all be back in the pool, even though one effect
        // threw while using them.
        Assert.Equal(0, engine.Host.GetService(static _ => new RenderTexturePool()).InUse);
    }

    [Fact]
    public void TheScreenTextureFollowsTheViewport()
    {
        using var engine = new TestEngine();
        var chain = new ImageEffectChain();
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var screen = chain.ScreenOf(camera);
        Assert.Equal((1280, 720), (screen.Width, screen.Height));
        // Half of 1280 by 720 each way gives 640 by 360. The texture is resized in place and not
        // replaced, so references to it stay valid.
        camera.Rect = new Rect(0, 0, 0.5f, 0.5f);
        Assert.Same(screen, chain.ScreenOf(camera));
        Assert.Equal((640, 360), (screen.Width, screen.Height));
        Assert.True(chain.IsScreen(screen));
        // The source texture is taken for the same camera, so IsScreen must tell textures apart by
        // identity and not by their camera.
        Assert.False(chain.IsScreen(ImageEffectChain.TakeSource(camera)));
    }

    private sealed class Registry : IShadowProjectorRegistry
    {
        public List<ShadowProjector> Casters { get; } = new();

        public Vector3 ProjectionDirection => -Vector3.UnitY;

        public void AddProjector(ShadowProjector projector) => Casters.Add(projector);

        public void RemoveProjector(ShadowProjector projector) => Casters.Remove(projector);
    }

    private sealed class ProjectingBackend : IRenderBackend, IProjectorShadowBackend
    {
        public int ScreenWidth => 1280;

        public int ScreenHeight => 720;

        /// <summary>
        /// Can be changed during a test, to act as a backend that finds out only later that it
        /// cannot project.
        /// </summary>
        public bool ProjectsShadows { get; set; } = true;

        public void Render(RenderFrame frame)
        {
        }
    }

    /// <summary>
    /// The blob is hidden in just one case: a registry is present and the backend both can project
    /// and says that it does. If any of these is missing, the caster needs its blob.
    /// </summary>
    public static TheoryData<bool, bool?, bool> BlobCases => new()
    {
        // (manager present, backend projects: null = a backend that cannot, expected blob)
        { false, true, true },
        { true, null, true },
        { true, false, true },
        { true, true, false },
    };

    [Theory]
    [MemberData(nameof(BlobCases))]
    public void TheBlobStandsInOnlyWhereNothingProjectsTheShadow(bool manager, bool? projects, bool blob)
    {
        using var engine = new TestEngine();
        var saved = ShadowProjector.Registry;
        try
        {
            ShadowProjector.Registry = manager ? new Registry() : null;
            // A null gives a backend without IProjectorShadowBackend, which is a different case
            // from one that has the interface and answers false.
            RenderSystem.Current.Backend = projects is { } p ? new ProjectingBackend { ProjectsShadows = p } : new NullRenderBackend();
            var caster = new SceneObject("hero").AddComponent<ShadowProjector>();
            engine.Host.RunFrames(1);
            Assert.Equal(blob, caster.Blob!.SceneObject.ActiveSelf);
        }
        finally
        {
            ShadowProjector.Registry = saved;
        }
    }

    [Fact]
    public void TheBlobComesBackWhenTheWindowFindsItCannotProject()
    {
        using var engine = new TestEngine();
        var saved = ShadowProjector.Registry;
        try
        {
            ShadowProjector.Registry = new Registry();
            var backend = new ProjectingBackend();
            RenderSystem.Current.Backend = backend;
            var caster = new SceneObject("hero").AddComponent<ShadowProjector>();
            engine.Host.RunFrames(1);
            Assert.False(caster.Blob!.SceneObject.ActiveSelf);
            // The caster already exists and its blob is hidden, so it must ask the backend again
            // in the next frame and not rely on the first answer.
            backend.ProjectsShadows = false;
            engine.Host.RunFrames(1);
            Assert.True(caster.Blob.SceneObject.ActiveSelf);
        }
        finally
        {
            ShadowProjector.Registry = saved;
        }
    }

    [Fact]
    public void AQuadMaterialGivenAfterCreationReachesTheQuad()
    {
        using var engine = new TestEngine();
        var caster = new SceneObject("hero").AddComponent<ShadowProjector>();
        var material = new Material("Other/ShadowQuad");
        // Set after AddComponent and checked without a frame, so the assignment itself must hand
        // the material to the quad, as the same instance and not a copy.
        caster._Material = material;
        Assert.Same(material, caster.Dummy!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
    }
}
