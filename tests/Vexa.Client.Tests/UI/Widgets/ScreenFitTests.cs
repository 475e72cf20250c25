/*
 * Checks the components that adapt the UI to the screen's shape: background scale, UI camera size,
 * canvas scaler matching and the canvas camera. The constructor installs a NullRenderBackend whose
 * size Screen can set, so each test picks its resolution before adding the component. Background
 * and scaler results are read after a frame, camera and canvas results straight after
 * AddComponent.
 */
using System.Numerics;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI.Widgets;

public sealed class ScreenFitTests : IDisposable
{
    private readonly UIWorld _world = new();
    private readonly NullRenderBackend _screen = new();

    public ScreenFitTests() => RenderSystem.Current.Backend = _screen;

    public void Dispose() => _world.Dispose();

    private void Screen(int w, int h)
    {
        _screen.ScreenWidth = w;
        _screen.ScreenHeight = h;
    }

    /// <summary>
    /// The reference shape is 16:9, or 1.7778. 1024x768 is 1.3333, and 1.3333 / 1.7778 = 0.75
    /// shrinks X; 1440x720 is 2, and 1.7778 / 2 = 0.8889 shrinks Y.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0.75f, 1f)]
    [InlineData(1440, 720, 1f, 0.8888889f)]
    [InlineData(1280, 720, 1f, 1f)]
    public void The_background_fills_the_screen_one_way_and_keeps_its_aspect(int w, int h, float sx, float sy)
    {
        Screen(w, h);
        var bg = new SceneObject("Bg").AddComponent<UIBackgroundAdjustor>();
        _world.Frames();
        Assert.Equal(sx, bg.Transform.LocalScale.X, 5);
        Assert.Equal(sy, bg.Transform.LocalScale.Y, 5);
    }

    [Fact]
    public void A_resized_window_fits_the_background_again_and_a_zero_size_skips_the_fit()
    {
        Screen(1280, 720);
        var bg = new SceneObject("Bg").AddComponent<UIBackgroundAdjustor>();
        _world.Frames();
        Screen(1024, 768);
        _world.Frames();
        Assert.Equal(0.75f, bg.Transform.LocalScale.X, 5);
        // A width of 0 would give an X scale of 0, so the component must keep the last good fit.
        Screen(0, 768);
        _world.Frames();
        Assert.Equal(0.75f, bg.Transform.LocalScale.X, 5);
    }

    /// <summary>
    /// On 1024x768 the size becomes 1.3333, which is 16:9 divided by 4:3; on the wider 1440x720 the
    /// 5 set beforehand is left alone.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 1.3333334f)]
    [InlineData(1440, 720, 5f)]
    public void The_ui_camera_widens_only_on_narrow_screens(int w, int h, float size)
    {
        Screen(w, h);
        var go = new SceneObject("UICamera");
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        go.AddComponent<UICameraAdjustor>();
        Assert.Equal(size, camera.OrthographicSize, 5);
    }

    /// <summary>
    /// One extra pixel of height brings the aspect just below 16:9, to about 1.776, and flips the
    /// match from height (1) to width (0).
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1920, 1081, 0f)]
    [InlineData(2560, 1080, 1f)]
    public void The_scaler_matches_height_from_sixteen_by_nine_up(int w, int h, float match)
    {
        Screen(w, h);
        var go = new SceneObject("Canvas", typeof(RectTransform));
        var scaler = go.AddComponent<CanvasScaler>();
        // Starting halfway makes either result prove that the component wrote the value.
        scaler.MatchWidthOrHeight = 0.5f;
        go.AddComponent<UIScreenMatch>();
        _world.Frames();
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void A_canvas_set_to_the_ui_camera_renders_through_it_at_scale_one()
    {
        var go = new SceneObject("Panel", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        // The scale is set away from one first, so the final check shows that the component resets
        // it.
        go.Transform.LocalScale = new Vector3(3f);
        go.AddComponent<AutoSetUICamera>();
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Same(_world.Panels.uiCamera, canvas.WorldCamera);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }
}
