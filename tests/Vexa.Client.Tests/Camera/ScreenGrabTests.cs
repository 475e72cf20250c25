/*
 * Tests screen grabs from the request to the delivered texture or saved picture. ShowingBackend
 * stands in for the window: it queues the requested grabs and completes them when a frame is
 * presented. The tests request grabs through CameraCapture, ScreenshotCapture and StoryboardEvent,
 * run frames, and then look at the callback or the files. Engine host and data path are shared
 * static state, so the constructor points them at a fresh temporary folder and Dispose resets
 * them.
 */
using Vexa.Client.Core;
using Vexa.Client.Cutscene;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using CameraCapture = Vexa.Client.Cameras.CameraCapture;

namespace Vexa.Client.Tests.Cameras;

/// <summary>A window stand-in: it shows each frame as one colour and hands that frame to the grabs asked before.</summary>
internal sealed class ShowingBackend(int width, int height, Color32 shown) : IRenderBackend, IScreenGrab
{
    /// <summary>
    /// Grabs wait here from the request until the next Present.
    /// </summary>
    private readonly List<ScreenGrab> _grabs = new();

    public int ScreenWidth => width;

    public int ScreenHeight => height;

    public int Presented { get; private set; }

    /// <summary>
    /// Draws nothing, since the picture shown is made up in Present.
    /// </summary>
    public void Render(RenderFrame frame)
    {
    }

    public void Present(Vexa.Engine.Gui.GuiDrawList? gui)
    {
        Presented++;
        var pixels = Enumerable.Repeat(shown, width * height).ToArray();
        foreach (var g in _grabs)
        {
            g.Complete(width, height, pixels);
        }

        // Emptied so that a grab is completed once and not again with the next frame.
        _grabs.Clear();
    }

    public void RequestScreenGrab(ScreenGrab grab) => _grabs.Add(grab);
}

/// <summary>Whole-screen grabs: the scripts' callback, the frame capture component and the storyboard item.</summary>
public sealed class ScreenGrabTests : IDisposable
{
    /// <summary>
    /// The alpha is 0 on purpose of contrast: the tests expect 255 back, so a grab has to come out
    /// opaque.
    /// </summary>
    private static readonly Color32 Shown = new(200, 40, 10, 0);
    private readonly string _root = TestPaths.NewTempFolder();
    private readonly LogCapture _log = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts with its own host and
    /// folder.
    /// </summary>
    public ScreenGrabTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        AppPaths.PersistentDataPath = _root;
        TimelineBindings.Install();
    }

    public void Dispose()
    {
        _log.Dispose();
        AppPaths.Reset();
        EngineHost.Reset();
        // Comes last, once the paths and the host no longer point at the folder.
        Directory.Delete(_root, recursive: true);
    }

    private static void Frames(int n) => EngineHost.Current.RunFrames(n);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheScriptsGetTheShownScreenAtTheEndOfTheFrameOrATransparentOneWithoutAWindow(bool window)
    {
        var backend = new ShowingBackend(8, 6, Shown);
        if (window)
        {
            RenderSystem.Current.Backend = backend;
        }

        // No camera at all: the grab is of the screen, not of a camera.
        var capture = new SceneObject("capture").AddComponent<CameraCapture>();
        Texture2D? got = null;
        var frame = -1;
        capture.CaptureScreenshot(t =>
        {
            got = t;
            frame = Time.FrameCount;
        });
        // The request must not call back at once; the texture arrives only when the frame ends.
        Assert.Null(got);
        Frames(1);

        Assert.NotNull(got);
        Assert.Equal(1, frame);
        // Without a window the size comes from Screen and the pixels are default, a fully
        // transparent colour.
        var expectedSize = window ? (8, 6) : (Screen.Width, Screen.Height);
        Assert.Equal(expectedSize, (got!.Width, got.Height));
        Assert.Equal(window ? new Color32(200, 40, 10, 255) : default, got.GetPixel(3, 2));
    }

    [Fact]
    public void TheFrameCaptureFixesGameTimeAndSavesEveryFrameNumberedByTheFrame()
    {
        RenderSystem.Current.Backend = new ShowingBackend(4, 4, Shown);
        var capture = new SceneObject("frames").AddComponent<ScreenshotCapture>();
        capture.FrameRate = 10;
        // Each frame is offered 0.25 seconds, but a FrameRate of 10 must fix the step at 1 / 10 =
        // 0.1.
        EngineHost.Current.RunFrames(3, 0.25f);

        Assert.Equal(10, Time.CaptureFrameRate);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        var folder = Path.Combine(Vexa.Client.Core.Util.DataPath, "CaptureOutput");
        // Sorted before comparing, because GetFiles promises no order.
        Assert.Equal(["shot 0001.png", "shot 0002.png", "shot 0003.png"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        var back = Texture2D.FromEncoded(File.ReadAllBytes(Path.Combine(folder, "shot 0003.png")), "shot")!;
        Assert.Equal(new Color32(200, 40, 10, 255), back.GetPixel(1, 1));
    }

    /// <summary>
    /// One path climbs out with dots and the other is absolute, the two ways a setting could leave
    /// the data folder.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/tmp/elsewhere")]
    public void ACaptureFolderOutsideTheDataFolderIsRefusedAndNothingIsSaved(string folder)
    {
        var capture = new SceneObject("frames").AddComponent<ScreenshotCapture>();
        capture.Folder = folder;
        Frames(3);
        Assert.True(_log.Has(LogLevel.Error, "refused"));
        Assert.False(Directory.Exists(Path.Combine(_root, "outside")));
    }

    [Fact]
    public void StoryboardPicturesKeepTheObjectNameAndTheSharedCounterInsideTheirFolder()
    {
        RenderSystem.Current.Backend = new ShowingBackend(4, 4, Shown);
        var first = new SceneObject("shot").AddComponent<StoryboardEvent>();
        // The slash and the backslash in the name must each become an underscore, or the picture
        // would land outside its folder.
        var second = new SceneObject("../up\\left").AddComponent<StoryboardEvent>();
        // The counter is static and may already have been raised by another test, so the expected
        // names build on its present value.
        var start = StoryboardEvent.count;
        first.Trigger();
        second.Trigger();
        Frames(1);

        var folder = Path.Combine(Vexa.Client.Core.Util.DataPath, "Storyboard");
        // Starting from 0, the files would be shot0.png and .._up_left1.png. Ordinal sorting puts
        // the dot before the letter, hence the reversed order.
        Assert.Equal([$".._up_left{start + 1}.png", $"shot{start}.png"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(start + 2, StoryboardEvent.count);
        Assert.Empty(Directory.GetFiles(_root, "*.png", SearchOption.TopDirectoryOnly));
    }
}
