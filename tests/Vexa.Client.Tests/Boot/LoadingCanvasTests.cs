/*
 * Covers the canvas that the two start scenes put up while the client loads, with and without a
 * template for the configured channel. The constructor copies the sample UI and sets the channel;
 * each test then adds a scene component and inspects the canvas, logo, camera and background it
 * exposes. The channel is static state, so Dispose clears it for whichever test runs next.
 */
using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.Boot;

public sealed class LoadingCanvasTests : IDisposable
{
    private readonly BootWorld _world = new();

    public LoadingCanvasTests()
    {
        _world.CopySampleUi();
        User_Config.channel = "telvaro";
    }

    public void Dispose()
    {
        User_Config.channel = string.Empty;
        _world.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_start_scenes_show_the_channels_template_with_the_scene_camera(bool preLogin)
    {
        // Created before the scene component, because the scene's fields are read straight after
        // AddComponent, with no frame in between.
        var cameraObject = new SceneObject("Main Camera");
        SceneObject canvas;
        Image? logo;
        Camera? camera;
        if (preLogin)
        {
            var scene = new SceneObject("PreLogin").AddComponent<PreLoginScene>();
            (canvas, logo, camera) = (scene.can!, scene.logImg, scene.camera);
            Assert.Same(scene, PreLoginScene.Instance);
            scene.HideLogo();
        }
        else
        {
            var scene = new SceneObject("Update").AddComponent<UpdateScene>();
            (canvas, logo, camera) = (scene.can!, scene.logImg, scene.camera);
            Assert.NotNull(scene.bgFarImg);
            Assert.Same(scene, UpdateScene.Instance);
            scene.HideLogo();
        }

        // The "(Clone)" suffix shows that the canvas is an instance of the template, not the
        // template itself.
        Assert.Equal("UpdateCanvas(Clone)", canvas.Name);
        Assert.Same(cameraObject.GetComponent<Camera>(), camera);
        Assert.Same(camera, canvas.GetComponent<Canvas>()!.WorldCamera);
        Assert.NotNull(logo);
        // HideLogo switches the logo's object off but leaves the Image in place, so the reference
        // taken before the call is still usable.
        Assert.False(logo!.SceneObject.ActiveSelf);
        Assert.NotNull(ProgressBarManager.Current);
    }

    [Fact]
    public void A_missing_template_is_logged_and_the_start_goes_on_with_a_plain_canvas()
    {
        // No template exists for this channel, which forces the fallback: a canvas without a logo,
        // plus a log line naming the path that was tried.
        User_Config.channel = "nochannel";
        var scene = new SceneObject("Update").AddComponent<UpdateScene>();
        Assert.NotNull(scene.can);
        Assert.Null(scene.logImg);
        Assert.True(_world.Logged("Cant find resource: Other/loading/nochannel/UpdateCanvas"));
    }

    [Fact]
    public void Without_the_template_a_tap_on_the_start_screen_still_runs_the_retry()
    {
        User_Config.channel = "nochannel";
        var scene = new SceneObject("Update").AddComponent<UpdateScene>();
        // A frame is run before the controller is read from the scene.
        EngineHost.Current.RunFrames(1);
        var controller = scene.controller!;
        var retries = 0;
        controller.clickEvent += () => retries++;

        Assert.NotNull(scene.bgFarImg);
        // The click below goes straight to the listener and skips hit testing. These checks
        // therefore cover what a real tap needs: a raycast target, an active object and a
        // raycaster on the canvas.
        Assert.True(scene.bgFarImg!.RaycastTarget);
        Assert.True(scene.bgFarImg.SceneObject.ActiveInHierarchy);
        Assert.NotNull(scene.can!.GetComponent<GraphicRaycaster>());
        ClickEventListener.Get(scene.bgFarImg.SceneObject).OnPointerClick(new PointerEventData());

        Assert.Equal(1, retries);
        // The handlers are dropped once the tap has run them, so a retry has to be subscribed
        // again before each new tap.
        Assert.Null(controller.clickEvent);
    }
}
