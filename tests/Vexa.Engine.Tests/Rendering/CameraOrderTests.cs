/*
 * Covers which cameras and renderers take part in a frame, in what order, and how cameras map
 * between world and screen. The ordering tests build a scene with the two factory helpers, run one
 * frame on a null backend, and read back the cameras it received or the frame the render system
 * kept. The projection tests need only the backend's size and call the camera directly without
 * running a frame.
 */
using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

public sealed class CameraOrderTests
{
    /// <summary>
    /// The default mask of -1 has all 32 bits set, so it lets every layer through.
    /// </summary>
    private static Camera MakeCamera(string name, float depth, int mask = -1)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = mask;
        return camera;
    }

    private static MeshRenderer MakeRenderer(string name, int layer, int queue = -1)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material { RenderQueue = queue };
        return renderer;
    }

    private static (NullRenderBackend Backend, RenderFrame Frame) Render(TestEngine engine)
    {
        var backend = new NullRenderBackend();
        // The backend has to be in place before the frame runs, or it would record nothing.
        RenderSystem.Current.Backend = backend;
        engine.Host.RunFrames(1);
        return (backend, RenderSystem.Current.LastFrame);
    }

    [Fact]
    public void CamerasDrawByAscendingDepthAndSkipDisabledOnes()
    {
        using var engine = new TestEngine();
        MakeCamera("Five", 5);
        MakeCamera("MinusOne", -1);
        MakeCamera("Two", 2);
        MakeCamera("Off", 0).Enabled = false;
        var inactive = MakeCamera("Inactive", 1);
        inactive.SceneObject.SetActive(false);
        // Same depth as "Two" but created later, so it shows that ties keep creation order.
        MakeCamera("AlsoTwo", 2);

        var (backend, _) = Render(engine);
        Assert.Equal(new[] { "MinusOne", "Two", "AlsoTwo", "Five" }, backend.LastCameras.Select(c => c.SceneObject.Name));
    }

    /// <summary>
    /// A renderer is kept when the bit of its layer is set: 1 &lt;&lt; 3 takes "Ground" on layer 3
    /// and leaves out layer 20, while 0 takes none.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { "Ground", "Default" })]
    [InlineData(1 << 3, new[] { "Ground" })]
    [InlineData(1 << 20, new[] { "Default" })]
    [InlineData(0, new string[0])]
    public void CullingMaskPicksRenderersByLayer(int mask, string[] expected)
    {
        using var engine = new TestEngine();
        MakeCamera("Camera", 0, mask);
        MakeRenderer("Ground", 3);
        MakeRenderer("Default", 20);
        // Shares layer 20 with "Default", so only its disabled state can keep it out of the list.
        MakeRenderer("Hidden", 20).Enabled = false;

        var (_, frame) = Render(engine);
        Assert.Equal(expected, frame.Cameras[0].Renderers.Select(r => r.SceneObject.Name));
    }

    [Fact]
    public void RenderersDrawByQueueThenSortingOrder()
    {
        using var engine = new TestEngine();
        MakeCamera("Camera", 0);
        MakeRenderer("Glass", 20, 3000);
        MakeRenderer("Solid", 20, 2000);
        MakeRenderer("Background", 20, 1000);
        var late = MakeRenderer("SolidLate", 20, 2000);
        // Sorting order counts only within one queue: -1 puts it ahead of "Solid", which was
        // created earlier, but still behind "Background" in queue 1000.
        late.SortingOrder = -1;

        var (_, frame) = Render(engine);
        Assert.Equal(new[] { "Background", "SolidLate", "Solid", "Glass" }, frame.Cameras[0].Renderers.Select(r => r.SceneObject.Name));
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledOneTaggedMainCamera()
    {
        using var engine = new TestEngine();
        MakeCamera("Other", 0);
        var main = MakeCamera("Main", 0);
        main.SceneObject.Tag = "MainCamera";
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        // "Other" is still enabled but has no tag, so there must be no fallback to it.
        Assert.Null(Camera.Main);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenAndWorldPointsRoundTrip(bool orthographic)
    {
        using var engine = new TestEngine();
        RenderSystem.Current.Backend = new NullRenderBackend(1280, 720);
        var camera = MakeCamera("Camera", 0);
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(1, 2, -10);
        camera.Transform.Rotation = MathEx.FromEulerDegrees(15, -30, 0);
        // The right half of a 1280 by 720 screen spans x from 640 to 1280, so its centre is (960,
        // 360).
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);

        var ahead = camera.Transform.Position + (camera.Transform.Forward * 7f);
        var centre = camera.WorldToScreenPoint(ahead);
        Assert.Equal(960f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        // The third screen component is the distance along the camera's forward axis, here the 7
        // units used above.
        Assert.Equal(7f, centre.Z, 3);

        // A point off the view axis, so errors in x, y or depth can't cancel out as they might at
        // the centre.
        var world = new Vector3(2.5f, 1f, 3f);
        var back = camera.ScreenToWorldPoint(camera.WorldToScreenPoint(world));
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
    }

    [Fact]
    public void RightOfTheCameraIsRightOnScreen()
    {
        using var engine = new TestEngine();
        RenderSystem.Current.Backend = new NullRenderBackend(1280, 720);
        var camera = MakeCamera("Camera", 0);
        camera.Transform.Position = new Vector3(0, 0, -10);
        var p = camera.WorldToScreenPoint(new Vector3(1, 1, 0));
        // The screen centre is (640, 360), and y grows upwards, so a point up and to the right
        // must exceed both.
        Assert.True(p.X > 640 && p.Y > 360, $"(1, 1, 0) seen from -Z should be up and right, got {p}");
    }
}
