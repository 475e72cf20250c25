using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

// A backend that draws cameras on demand must know where in the frame each one goes: before the camera whose
// notices asked for it, after the frame's earlier cameras.
public sealed class OnDemandRenderTests
{
    private sealed class Backend : IRenderBackend, IOnDemandRender
    {
        public List<(string Camera, int Before, string? Shader, RenderTexture? Target, int Renderers)> Asked { get; } = new();

        public int ScreenWidth => 1280;

        public int ScreenHeight => 720;

        public void Render(RenderFrame frame)
        {
        }

        public void RenderPass(CameraPass pass) =>
            Asked.Add((pass.Camera.SceneObject.Name, pass.DrawsBefore, pass.Camera.ReplacementShader?.Name, pass.Camera.TargetTexture, pass.Renderers.Count));
    }

    private sealed class Asker : Behaviour, ICameraCallbacks
    {
        public Camera? Other;
        public Shader? Replacement;
        public bool InPostRender;

        public void OnPreRender()
        {
            if (!InPostRender)
            {
                Ask();
            }
        }

        public void OnPostRender()
        {
            if (InPostRender)
            {
                Ask();
            }
        }

        private void Ask()
        {
            if (Replacement is null)
            {
                Other!.Render();
            }
            else
            {
                Other!.RenderWithShader(Replacement, string.Empty);
            }
        }
    }

    [Fact]
    public void EachRequestNamesTheFrameCameraItDrawsBefore()
    {
        using var engine = new TestEngine();
        var backend = new Backend();
        RenderSystem.Current.Backend = backend;
        var mask = new SceneObject("mask").AddComponent<Camera>();
        mask.Depth = -999;
        mask.CullingMask = 1 << 5;
        mask.TargetTexture = new RenderTexture(80, 45);
        var thing = new SceneObject("thing") { Layer = 5 };
        thing.Transform.Position = new System.Numerics.Vector3(0, 0, 5);
        thing.AddComponent<MeshRenderer>();
        thing.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
        var main = new SceneObject("main").AddComponent<Camera>();
        main.SceneObject.AddComponent<Asker>().Replacement = new Shader("Test/Mask", [new ShaderPass { Name = "Mask" }]);
        main.SceneObject.GetComponent<Asker>()!.Other = mask;
        var ui = new SceneObject("ui").AddComponent<Camera>();
        ui.Depth = 10;
        var late = ui.SceneObject.AddComponent<Asker>();
        late.Other = mask;
        late.InPostRender = true;

        mask.Render();
        engine.Host.RunFrames(1);

        // Outside a frame's build: before the first camera. From the main camera's pre-render: before it (index 1,
        // after the mask camera's own pass). From the last camera's post-render: after it.
        Assert.Equal([("mask", 0, (string?)null), ("mask", 1, "Test/Mask"), ("mask", 3, null)], backend.Asked.Select(a => (a.Camera, a.Before, a.Shader)));
        Assert.All(backend.Asked, a => Assert.Same(mask.TargetTexture, a.Target));
        Assert.All(backend.Asked, a => Assert.Equal(1, a.Renderers));
        Assert.Null(mask.ReplacementShader);

        // The next request outside a build is again before the first camera.
        backend.Asked.Clear();
        mask.Render();
        Assert.Equal(0, backend.Asked.Single().Before);
    }
}
