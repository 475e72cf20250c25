/*
 * Exercises taking, saving, loading, deleting and watermarking pictures through CameraCapture.
 * Each test gets its own temporary folder, which World installs as the static data folder, so
 * World has to be called before a capture touches the disk. Dispose removes the folder with
 * whatever the test left in it.
 */
using Vexa.Client.Cameras;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using CameraCapture = Vexa.Client.Cameras.CameraCapture;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.Tests.Cameras;

public sealed class CameraCaptureTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests out of each other's files, and the closing slash lets them
    /// append names directly.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vexa-capture-" + Guid.NewGuid().ToString("N")) + "/";

    public CameraCaptureTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    /// <summary>A fresh world whose data folder is this test's temporary folder.</summary>
    private EntityWorld World()
    {
        var world = new EntityWorld(ground: false);
        // Set after the world is built, so that nothing in that setup can replace it.
        CameraCapture.DataFolder = () => _root;
        return world;
    }

    private static CameraCapture Make() => new SceneObject("capture").AddComponent<CameraCapture>();

    [Fact]
    public void TwoCapturesInOneSecondLeaveOneTransparentPngAndTheFolderGoesWithTheComponent()
    {
        using var world = World();
        var capture = Make();
        capture.targetCamera = new SceneObject("cam").AddComponent<EngineCamera>();
        capture.captureSize = CameraCapture.CaptureSize.FixedSize;
        capture.pixelSize = new System.Numerics.Vector2(64, 32);
        // The name is the time down to the second, so two captures within one second share a path
        // and the later save leaves a single file.
        var path = CameraCapture.PhotoPath(new DateTime(2026, 12, 26, 23, 5, 9));
        Assert.EndsWith("Photo/20261226230509.png", path, StringComparison.Ordinal);
        capture.SaveTexture(path, capture.Capture(capture.targetCamera, 64, 32));
        capture.SaveTexture(path, capture.Capture(capture.targetCamera, 64, 32));
        Assert.Single(Directory.GetFiles(_root + "Photo"));
        var back = capture.LoadImage(path)!;
        // Alpha 0 after a round trip through the file shows that the empty background stays
        // transparent in the PNG.
        Assert.Equal((64, 32, (byte)0), (back.Width, back.Height, back.GetPixel(3, 3).A));
        Assert.Contains(world.Log.Lines, l => l.Message == "已保存截图到:" + path);
        Assert.Equal("True", world.Log.Lines[^1].Message);

        // Destroying the component removes the Photo folder with its pictures, so they do not
        // outlive it. The immediate form lets the next line check this without running a frame.
        EngineObject.DestroyImmediate(capture);
        Assert.False(Directory.Exists(_root + "Photo"));
    }

    /// <summary>
    /// An absolute path, a plain step up, and one that enters Photo first: "Photo/../../x.png" ends
    /// one level above the data folder, so it has to be resolved before it is judged.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.png")]
    [InlineData("Photo/../../x.png")]
    public void PathsOutsideTheDataFolderAreRefusedAndLogged(string path)
    {
        using var world = World();
        var capture = Make();
        // Refusal is quiet for the caller: saving and deleting return normally, loading gives
        // null, and the log tells why.
        capture.SaveTexture(path, new Texture2D(2, 2));
        Assert.Null(capture.LoadImage(path));
        capture.DelectImage(path);
        Assert.Contains(world.Log.Lines, l => l.Message.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void UndecodableBytesGiveNilWithALogLineAndDeleteRemovesTheFile()
    {
        using var world = World();
        var capture = Make();
        File.WriteAllBytes(_root + "bad.png", [1, 2, 3, 4]);
        Assert.Null(capture.LoadImage(_root + "bad.png"));
        Assert.Contains(world.Log.Lines, l => l.Message.Contains("not a picture", StringComparison.Ordinal));
        // Loading used the full path and this uses a bare name; the bare name is resolved against
        // the data folder.
        capture.DelectImage("bad.png");
        Assert.False(File.Exists(_root + "bad.png"));
        // Deleting a file that is already gone must not throw.
        capture.DelectImage("bad.png");
    }

    [Fact]
    public void TheLogoCoversTheBottomRightCornerAndTransparentPixelsLeaveThePicture()
    {
        using var world = World();
        var capture = Make();
        var background = new Texture2D(1280, 720);
        background.Fill(new Color32(10, 20, 30, 255));
        var logo = new Texture2D(64, 32);
        logo.Fill(new Color32(255, 0, 0, 255));
        // This pixel lands on (1216, 688), where the background has to show through.
        logo.SetPixel(0, 0, new Color32(0, 0, 0, 0));
        // With zero offsets the logo's top left corner is at x = 1280 - 64 = 1216 and y = 720 - 32
        // = 688.
        capture.AddWatermark(background, logo, 0, 0);

        // Storage rows count from the top: the bottom 32 rows are 688..719.
        Assert.Equal(new Color32(255, 0, 0, 255), background.GetPixel(1216, 719));
        Assert.Equal(new Color32(255, 0, 0, 255), background.GetPixel(1279, 688));
        // Column 1215 and row 687 lie just outside the logo and catch a placement that is off by
        // one.
        Assert.Equal(new Color32(10, 20, 30, 255), background.GetPixel(1215, 719));
        Assert.Equal(new Color32(10, 20, 30, 255), background.GetPixel(1279, 687));
        Assert.Equal(new Color32(10, 20, 30, 255), background.GetPixel(1216, 688));
    }
}
