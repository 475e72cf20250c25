/*
 * Drives stage switches through a StageWorld and checks what the loading screens do on the way:
 * releasing bundles, ordering their canvases, showing tips, reporting progress and taking
 * themselves down. LoadSceneViaPreloading goes through a transit scene that holds the loading
 * screen, LoadScene goes straight to the target and LoadChunkScene uses the chunk screen. Tests
 * then either run one load frame to look at the screen while it is up, or run the whole switch and
 * read the recorded call list.
 */
using Vexa.Client.Data;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.World;

public sealed class LoadingScreenTests
{
    [Fact]
    public void Unreferenced_and_limited_bundles_are_released_after_the_first_frame_of_the_loading_screen()
    {
        using var world = new StageWorld();
        var manager = AssetBundleManager.Instance!;
        // The two numbers decide who is released: unused.ab has 0 and 0 and goes, while held.ab
        // (1, 0) and dependency.ab (0, 2) each have one above zero and stay. The limited cache is
        // emptied regardless, even though its bundle has a 1.
        manager.bundleCache["unused.ab"] = new BundleInfo(new RecordingBundle("unused.ab"), "unused.ab", 0, 0);
        manager.bundleCache["held.ab"] = new BundleInfo(new RecordingBundle("held.ab"), "held.ab", 1, 0);
        manager.bundleCache["dependency.ab"] = new BundleInfo(new RecordingBundle("dependency.ab"), "dependency.ab", 0, 2);
        manager.limitedBundleCache["limited.ab"] = new BundleInfo(new RecordingBundle("limited.ab"), "limited.ab", 1, 0);

        world.Manager.LoadSceneViaPreloading(world.Stage("World"));
        // Asking for the switch must not release anything yet; that waits until the loading screen
        // is up.
        Assert.DoesNotContain("release unused.ab", world.Calls);
        Assert.True(world.RunSwitch());

        var transit = world.Calls.IndexOf("scene Transit");
        var enter = world.Calls.IndexOf("World.onEnter");
        var released = world.Calls.Where(c => c.StartsWith("release ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["release unused.ab", "release limited.ab"], released);
        // The release must fall strictly between the transit scene's load and the target stage's
        // onEnter, so that memory is freed before the new stage begins to use it.
        Assert.InRange(world.Calls.IndexOf("release unused.ab"), transit + 1, enter - 1);
        // Sorted because a dictionary promises no key order.
        Assert.Equal(["dependency.ab", "held.ab"], manager.bundleCache.Keys.Order(StringComparer.Ordinal));
        Assert.Empty(manager.limitedBundleCache);
    }

    [Fact]
    public void A_direct_switch_releases_no_bundles()
    {
        using var world = new StageWorld();
        AssetBundleManager.Instance!.bundleCache["unused.ab"] = new BundleInfo(new RecordingBundle("unused.ab"), "unused.ab", 0, 0);
        world.Manager.LoadScene(world.Stage("World"));
        Assert.True(world.RunSwitch());
        Assert.DoesNotContain("release unused.ab", world.Calls);
    }

    /// <summary>
    /// Both orders follow the current panel depth: a depth of 250 gives 1250 for the loading canvas
    /// and 1350 for the bar.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(250)]
    public void The_loading_canvas_renders_through_the_UI_camera_1000_above_the_last_panel_with_the_bar_100_above(int depth)
    {
        using var world = new StageWorld();
        var barCanvas = new SceneObject("BarCanvas").AddComponent<Canvas>();
        var uiCamera = new SceneObject("UICamera").AddComponent<Camera>();
        var mainUi = new List<bool>();
        LoadingPanels.CurDepth = () => depth;
        LoadingPanels.BarCanvas = _ => barCanvas;
        LoadingPanels.UiCamera = () => uiCamera;
        LoadingPanels.ShowHideMainUI = mainUi.Add;
        world.Manager.LoadSceneViaPreloading(world.Stage("World"));
        StageWorld.RunLoadFrame();
        var screen = SceneObject.Find(PreLoadingScene.RootName)!.GetComponent<PreLoadingScene>()!;
        Assert.Equal(depth + 1000, screen.canvas!.SortingOrder);
        Assert.Equal(depth + 1100, barCanvas.SortingOrder);
        // Without its own sorting a nested canvas takes its parent's order, and the 100 above
        // would have no effect.
        Assert.True(barCanvas.OverrideSorting);
        Assert.Same(world.Bars.Single(), screen.progressBar);
        Assert.Same(uiCamera, screen.canvas.WorldCamera);
        // One call with false: the main UI is hidden once and not shown again while the screen is
        // up.
        Assert.Equal([false], mainUi);
    }

    [Theory]
    [InlineData("Loading the world…", "Loading the world…")]
    [InlineData("", "earlier")]
    [InlineData(null, "earlier")]
    public void Tips_become_the_bar_message_unless_empty(string? tips, string expected)
    {
        using var world = new StageWorld();
        var bar = new FakeLoadingBar();
        // A message is set beforehand so that "left alone" can be told from "cleared": empty and
        // null tips must both keep "earlier".
        bar.SetMessage("earlier", false);
        LoadingScreenSetup.ShowLoadingBar = () => bar;
        // The tip is static and read when the screen comes up, so it has to be set before the
        // switch starts.
        PreLoadingScene.prealoadingTips = tips;
        world.Manager.LoadSceneViaPreloading(world.Stage("World"));
        StageWorld.RunLoadFrame();
        Assert.Equal(expected, bar.Message);
    }

    [Fact]
    public void The_screen_stays_after_onShow_until_DestroySelf_which_hides_the_bar_and_frees_the_picture()
    {
        using var world = new StageWorld();
        var panel = new SceneObject("Attached");
        PreLoadingScene.loadingPanel = panel;
        PreLoadingScene.inPreloading = true;
        PreLoadingScene.prealoadingTips = "tip";
        world.Manager.LoadSceneViaPreloading(world.Stage("World"));
        Assert.True(world.RunSwitch());
        // The switch is over by now; the extra frames show that the screen does not close by
        // itself.
        EngineHost.Current.RunFrames(2);

        var root = SceneObject.Find(PreLoadingScene.RootName);
        Assert.NotNull(root);
        var screen = root!.GetComponent<PreLoadingScene>()!;
        var bar = (FakeLoadingBar)screen.progressBar!;
        var picture = new Texture2D(2, 2);
        screen.backImage!.Texture = picture;

        // The objects die and the statics are cleared within the call, so these are checked at
        // once; the hidden bar and the freed picture are checked one frame later.
        PreLoadingScene.DestroySelf();
        Assert.False(panel.IsAlive());
        Assert.False(root.IsAlive());
        Assert.Null(PreLoadingScene.loadingPanel);
        Assert.Null(PreLoadingScene.prealoadingTips);
        Assert.False(PreLoadingScene.inPreloading);
        EngineHost.Current.RunFrames(1);
        Assert.True(bar.Hidden);
        Assert.False(picture.IsAlive());

        // Nothing left to end: a second call does nothing.
        PreLoadingScene.DestroySelf();
    }

    [Fact]
    public void The_chunk_screen_reports_no_progress_during_the_base_scene_and_zero_resets_its_bar()
    {
        using var world = new StageWorld();
        StageSpy.Plans["Big"] = [("a", 4, 10)];
        PreLoadingChunkScene screen = null!;
        FakeLoadingBar bar = null!;
        // Caught at the moment the transit scene has loaded, before the base scene, because
        // ProcessAction must still be null then.
        StageWorld.OnceLoaded("ChunkTransit", () =>
        {
            screen = SceneObject.Find(PreLoadingChunkScene.RootName)!.GetComponent<PreLoadingChunkScene>()!;
            Assert.Null(screen.ProcessAction);
            bar = (FakeLoadingBar)screen.progressBar!;
        });
        world.Manager.LoadChunkScene(world.Stage("Big", "ChunkTransit"));
        // Nullable so that a base scene that never loads leaves null and fails the comparison with
        // 0.
        int? reportsAtBase = null;
        SceneManager.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == "Big_Base")
            {
                reportsAtBase = bar.Values.Count;
            }
        };

        Assert.True(world.RunSwitch());
        Assert.Equal(0, reportsAtBase);
        Assert.NotNull(screen.ProcessAction);
        Assert.Equal(1f, bar.Last);
        // Pairs each value with its successor, so the bar may stand still but must not go back.
        Assert.True(bar.Values.Zip(bar.Values.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(0, bar.Resets);

        // Zero takes the other path, Reset in place of UpdateProgress; the switch itself ended
        // with no resets, so the count goes from 0 to 1.
        screen.ProcessAction!(0f);
        Assert.Equal(1, bar.Resets);
        Assert.Equal(0f, bar.Last);
    }

    /// <summary>
    /// The fraction is cut off and not rounded: 0.999 gives 99, so 100 appears only when loading is
    /// complete.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 50)]
    [InlineData(0.999f, 99)]
    [InlineData(1f, 100)]
    public void The_ready_panel_gets_truncated_percentages(float value, int percent) =>
        Assert.Equal(percent, KWuLinLoadingScene.Percent(value));

    /// <summary>
    /// Loads nothing; its one effect is to write each unload into the shared call list, where it
    /// can be ordered against scene loads and stage callbacks.
    /// </summary>
    private sealed class RecordingBundle(string name) : IAssetBundle
    {
        public string Name => name;

        public object? LoadAsset(string assetName, Type type) => null;

        public AssetLoadRequest LoadAssetAsync(string assetName, Type type) => AssetLoadRequest.Finished(null);

        public object[]? LoadAllAssets(Type? type) => null;

        public void Unload(bool unloadAllLoadedObjects) => StageSpy.Calls.Add("release " + name);
    }
}
