/*
 * Checks the camera that draws the interface and the canvases that hang on it: its settings, its
 * viewport on a taller screen, the layers drawn in each state, and the roots that panels and
 * notices sit under. The tests reach it through the panel manager, which hands out one shared
 * camera, and read the calls it makes to the scripts from UIWorld's spy. Every test gets a new
 * UIWorld, so counts of script calls start from zero.
 */
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI;

public sealed class UICameraTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_ui_camera_is_made_once_and_tells_the_scripts_its_normal_state_once()
    {
        var camera = _world.Panels.uiCamera;

        Assert.Same(camera, _world.Panels.uiCamera);
        Assert.Equal("UICamera", camera.SceneObject.Name);
        Assert.Equal("GuiCamera", camera.SceneObject.Tag);
        Assert.Equal(10f, camera.Depth);
        Assert.Equal(CameraClearFlags.Depth, camera.ClearFlags);
        // Single fails on a second call as well as on none, so reading the camera again must not
        // report the state again.
        Assert.Equal(new object?[] { EPanelType.NormalUI }, _world.Scripts.ArgsOf("COMMONCTRL.SetUILayerState").Single());
    }

    /// <summary>
    /// With the widths equal, 720 / 960 gives a height of 0.75, and the remaining 0.25 is split
    /// into 0.125 below and above. A width one unit off the design, 1281, keeps the full viewport
    /// even though the height differs.
    /// </summary>
    [Theory]
    [InlineData(1280, 960, 1280, 720, 0.125f, 0.75f)]
    [InlineData(1280, 720, 1280, 720, 0f, 1f)]
    [InlineData(1281, 960, 1280, 720, 0f, 1f)]
    public void The_ui_camera_viewport_follows_the_screen_fit(int scaleWidth, int scaleHeight, int designWidth, int designHeight, float y, float height)
    {
        // The fit is filled in before the first use of uiCamera in this test, so the camera
        // already finds it when it is made.
        var fit = new SceneObject("StartScene").AddComponent<Vexa.Client.Platform.ScreenResolution>();
        fit.scaleWidth = scaleWidth;
        fit.scaleHeight = scaleHeight;
        fit.designWidth = designWidth;
        fit.designHeight = designHeight;

        var rect = _world.Panels.uiCamera.Rect;
        EngineObject.DestroyImmediate(fit.SceneObject);

        Assert.Equal(y, rect.Y, 4);
        Assert.Equal(height, rect.Height, 4);
        Assert.Equal(1f, rect.Width, 4);
    }

    /// <summary>
    /// The value 9 has no layers of its own: nothing is drawn, yet the state is still stored and
    /// sent to the scripts.
    /// </summary>
    [Theory]
    [InlineData(EPanelType.NormalUI, "UI,UIModel,UIEffect,TipsPenetrate,GloableUI,Photo")]
    [InlineData(EPanelType.PlotUI, "Plot,GloableUI")]
    [InlineData(EPanelType.TalkUI, "Plot,GloableUI")]
    [InlineData(EPanelType.PhotoUI, "Photo")]
    [InlineData((EPanelType)9, "")]
    public void Each_layer_state_draws_its_layers(EPanelType state, string layers)
    {
        _world.Panels.SetUILayerState(state);

        var camera = _world.Panels.uiCamera;
        var drawn = Enumerable.Range(0, 32).Where(camera.DrawsLayer).Select(LayerMask.LayerToName);
        Assert.Equal(layers.Split(',', StringSplitOptions.RemoveEmptyEntries).Order(), drawn.Order());
        Assert.Equal(state, _world.Panels.UiState);
        // The last call is the one to read, because making the camera reports NormalUI by itself.
        Assert.Equal(state, _world.Scripts.ArgsOf("COMMONCTRL.SetUILayerState")[^1][0]);
    }

    [Fact]
    public void The_notice_root_is_made_again_with_the_same_settings_after_it_was_destroyed()
    {
        var first = _world.Panels.GetNotifyTrans();
        EngineObject.DestroyImmediate(first.SceneObject);

        var second = _world.Panels.GetNotifyTrans();

        Assert.NotSame(first, second);
        var canvas = second.SceneObject.GetComponent<Canvas>()!;
        Assert.Equal(20000, canvas.SortingOrder);
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Same(_world.Panels.uiCamera, canvas.WorldCamera);
        Assert.Equal(PanelManager.DEFAULT_DISTANCE, canvas.PlaneDistance);
        Assert.Equal(1f, second.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Assert.Equal(_world.Panels.MainUIRoot.Transform, second.Parent);
    }

    [Fact]
    public void Panels_are_screen_canvases_of_the_ui_camera_under_the_scene_root()
    {
        _world.Open(_world.AddPanel("A"));

        var data = _world.Panels.FindPanelData("A")!;
        Assert.Equal(RenderMode.ScreenSpaceCamera, data.canvas!.RenderMode);
        Assert.Same(_world.Panels.uiCamera, data.canvas.WorldCamera);
        Assert.Equal("UIRoot", data.PanelObject!.Transform.Parent!.SceneObject.Name);
        Assert.Single(data.Raycaster!);
    }
}
