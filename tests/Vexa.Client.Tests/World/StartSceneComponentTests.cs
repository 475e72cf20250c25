/*
 * Tests three start-up pieces: the viewport that AutoUpdateScene gives the main camera, the images
 * CreateRoleScene prepares, and the progress easing of SceneStageManager. Each scene test builds
 * its objects in a host that the constructor resets, supplies a ScreenFit if it needs one, then
 * adds or activates the component and checks the result. AppConst.AssetBundleMode is static, so it
 * is saved before each test and put back in Dispose.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.World;

public sealed class StartSceneComponentTests : IDisposable
{
    private readonly bool _bundleMode = AppConst.AssetBundleMode;

    public StartSceneComponentTests() => EngineHost.Reset(new ManualTimeSource());

    public void Dispose()
    {
        AppConst.AssetBundleMode = _bundleMode;
        EngineHost.Reset();
    }

    /// <summary>
    /// For 1280 x 960 the 720 design rows fill 720 / 960 = 0.75 of the height, and the remaining
    /// 0.25 is split into bars of 0.125. The 1600 x 960 row also keeps the full height, so the rule
    /// is not a plain comparison of aspect ratios.
    /// </summary>
    [Theory]
    [InlineData(1280, 960, 1280, 720, 0.125f, 0.75f)]
    [InlineData(1280, 720, 1280, 720, 0f, 1f)]
    [InlineData(1600, 960, 1280, 720, 0f, 1f)]
    public void The_update_scene_letterboxes_a_taller_screen(int w, int h, int dw, int dh, float y, float height)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        ScreenFit.Current = () => new ScreenFit(w, h, dw, dh);
        new SceneObject("Update").AddComponent<AutoUpdateScene>();
        Assert.Equal(y, camera.Rect.Y, 4);
        Assert.Equal(height, camera.Rect.Height, 4);
    }

    [Fact]
    public void Without_the_screen_service_the_camera_is_left_alone()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        new SceneObject("Update").AddComponent<AutoUpdateScene>();
        Assert.Equal(new Rect(0, 0, 1, 1), camera.Rect);
    }

    [Fact]
    public void The_create_role_images_turn_white_and_take_the_screen_size()
    {
        AppConst.AssetBundleMode = false;
        ScreenFit.Current = () => new ScreenFit(1280, 720, 1280, 720);
        var images = Enumerable.Range(0, 3).Select(i =>
        {
            var image = new SceneObject("bg" + i, typeof(RectTransform)).AddComponent<RawImage>();
            image.Color = Color.Black;
            return image;
        }).ToArray();
        var holder = new SceneObject("CreateRole");
        // The holder stays inactive until the three image fields are set, so activation finds them
        // filled.
        holder.SetActive(false);
        var scene = holder.AddComponent<CreateRoleScene>();
        (scene.bgImage, scene.bg1, scene.bg2) = (images[0], images[1], images[2]);
        holder.SetActive(true);

        Assert.All(images, i =>
        {
            Assert.Equal(Color.White, i.Color);
            Assert.Equal(new Vector2(1280, 720), ((RectTransform)i.Transform).SizeDelta);
            Assert.Null(i.Texture);
        });
    }

    /// <summary>
    /// The step is (target - shown) * min(1, 10 * dt): from 0 to 1 at 1/30 s that is 1/3. At 0.5 s
    /// the factor would be 5, so the result stops at the target, 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f / 30f, 1f / 3f)]
    [InlineData(0.5f, 0.5f, 1f / 30f, 0.5f)]
    [InlineData(0.2f, 0.6f, 0.5f, 0.6f)]
    [InlineData(0.2f, 0.6f, 0f, 0.2f)]
    public void Progress_eases_with_ten_times_the_frame_time_and_never_passes_the_target(float shown, float target, float dt, float expected) =>
        Assert.Equal(expected, SceneStageManager.SmoothProgress(shown, target, dt), 5);
}
