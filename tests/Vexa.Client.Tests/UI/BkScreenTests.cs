/*
 * Checks a black screen fade by stepping the host by hand and reading the cameras and the dark
 * image after each stretch. The constructor builds a small scene: a tagged main camera with known
 * depth, mask and clear flags, and an inactive root whose children are a dark camera and a dark
 * image. The fade tests use that scene, so the values set there are the ones a finished fade has
 * to restore. The last test loads the sample template instead and takes only the main camera's
 * depth from the constructor.
 */
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI;

public sealed class BkScreenTests : IDisposable
{
    private readonly UIWorld _world = new();
    private readonly Camera _main;
    private readonly BkScreen _screen;
    private readonly Image _image;

    public BkScreenTests()
    {
        var mainObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _main = mainObj.AddComponent<Camera>();
        _main.CullingMask = LayerMask.GetMask("Default", "Scene");
        _main.Depth = 3f;
        _main.ClearFlags = CameraClearFlags.Skybox;

        var root = new SceneObject("BkScreen");
        // The root stays inactive until its children and the curve are in place, so BkScreen
        // becomes active with the whole tree present.
        root.SetActive(false);
        var dark = new SceneObject("DarkCamera");
        dark.Transform.SetParent(root.Transform, false);
        dark.AddComponent<Camera>().CullingMask = LayerMask.GetMask("Scene");
        var image = new SceneObject("DarkImage", typeof(RectTransform));
        image.Transform.SetParent(root.Transform, false);
        _image = image.AddComponent<Image>();
        _image.Color = new Color(0.1f, 0.1f, 0.1f, 0f);
        _screen = root.AddComponent<BkScreen>();
        _screen.colorInert = new[] { 0.2f, 1f };
        root.SetActive(true);

        // Fixed steps reach a behaviour once it has started.
        _world.Frames();
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_of_no_length_is_ignored(float seconds)
    {
        _screen.startBlack(seconds);
        // Five frames give a wrongly started fade time to switch on the dark camera or lower the
        // main camera from depth 3.
        _world.Host.RunFrames(5, 0.02f);

        Assert.False(_screen.bStart);
        Assert.False(_screen.darkCamera!.Enabled);
        Assert.Equal(3f, _main.Depth);
    }

    [Fact]
    public void The_dark_image_follows_the_curve_over_the_fade_and_the_main_camera_is_restored()
    {
        Assert.False(_screen.darkCamera!.Enabled);
        _screen.startBlack(2f);

        // A little over one fixed step, so exactly one step runs.
        _world.Host.RunFrames(1, 0.03f);
        Assert.True(_screen.darkCamera.Enabled);
        Assert.Equal(0f, _main.Depth);
        Assert.Equal(CameraClearFlags.Depth, _main.ClearFlags);
        Assert.False(_main.DrawsLayer(LayerMask.NameToLayer("Scene")));
        Assert.Equal(0.2f, _image.Color.A, 2);

        // Fifty frames of 0.02 s bring the 2 s fade to about its middle. The curve runs from 0.2
        // to 1, so alpha is near 0.2 + 0.8 × 0.5 = 0.6. Red keeps its 0.1, because only alpha
        // follows the curve.
        _world.Host.RunFrames(50, 0.02f);
        Assert.Equal(0.6f, _image.Color.A, 1);
        Assert.Equal(0.1f, _image.Color.R, 3);

        // Another 1.2 s takes the total to about 2.23 s, past the end of the fade.
        _world.Host.RunFrames(60, 0.02f);
        Assert.False(_screen.bStart);
        Assert.False(_screen.darkCamera.Enabled);
        Assert.Equal(3f, _main.Depth);
        Assert.Equal(CameraClearFlags.Skybox, _main.ClearFlags);
        Assert.True(_main.DrawsLayer(LayerMask.NameToLayer("Scene")));
    }

    [Fact]
    public void The_sample_black_screen_draws_its_dark_image_through_its_own_camera_behind_the_world()
    {
        Vexa.Client.UI.UIBindings.RegisterComponents();
        ComponentRegistry.Register<Camera>();
        var file = Path.Combine(Vexa.Client.Tests.Boot.BootWorld.SampleContent(), "ui", Vexa.Client.Cameras.CameraManager.BlackScreenPath + ".json");
        var template = ObjectTemplate.FromJson("BlackScreen", File.ReadAllText(file));
        var obj = EngineObject.Instantiate(template);
        var screen = obj.GetComponent<BkScreen>()!;

        // An overlay canvas would draw the fade over the whole picture instead of behind the world.
        var canvas = screen.darkImage!.GetComponentInParent<Canvas>()!;
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.NotNull(screen.darkCamera);
        Assert.Same(screen.darkCamera, canvas.EventCamera);
        Assert.True(screen.darkCamera.Depth < _main.Depth);
    }
}
