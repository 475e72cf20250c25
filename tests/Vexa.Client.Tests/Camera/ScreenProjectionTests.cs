/*
 * Compares ScreenProjection, which keeps a camera's world-to-screen mapping between uses, with the
 * camera's own WorldToScreenPoint. Stage sets up a fresh host with two cameras and a fixed screen
 * size. The main test tracks a camera once, changes one thing that may affect the mapping, and
 * tracks again without running a frame, so a stale mapping shows up as a wrong point. AssertSame
 * does the tracking and the comparison. A second test covers cameras that are destroyed or null.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Cameras;

public sealed class ScreenProjectionTests
{
    /// <summary>
    /// The main camera starts at (0, 7, -11), its holder's height 1 plus the local 6. The fifth
    /// point coincides with that position and the sixth lies about 0.37 from it, so the list also
    /// covers extreme projections.
    /// </summary>
    private static readonly Vector3[] Points =
    [
        new(0, 0, 0),
        new(3.5f, 1.25f, -2),
        new(-7, 2, 9),
        new(12, -4, 30),
        new(0, 7, -11), // behind the camera
        new(0.3f, 6.9f, -10.8f),
    ];

    /// <summary>
    /// Creating a Stage resets the engine host and replaces its backend, so a second one takes over
    /// from the first.
    /// </summary>
    private sealed class Stage
    {
        public Stage()
        {
            EngineHost.Reset(new ManualTimeSource());
            Backend = new NullRenderBackend(1280, 720);
            RenderSystem.Current.Backend = Backend;
            Holder = new SceneObject("holder");
            Holder.Transform.Position = new Vector3(0, 1, 0);
            var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
            // The camera hangs below the holder, so moving or turning the holder changes the view
            // without touching the camera's own local values.
            obj.Transform.SetParent(Holder.Transform, worldPositionStays: false);
            obj.Transform.LocalPosition = new Vector3(0, 6, -11);
            obj.Transform.LookAt(Vector3.Zero);
            Camera = obj.AddComponent<Camera>();
            Camera.FieldOfView = 40;
            Other = new SceneObject("Other").AddComponent<Camera>();
            Other.Transform.Position = new Vector3(4, 3, -6);
            Other.Transform.LookAt(new Vector3(1, 0, 2));
        }

        public NullRenderBackend Backend { get; }

        public SceneObject Holder { get; }

        public Camera Camera { get; }

        public Camera Other { get; }
    }

    /// <summary>What changes between two uses of the kept mapping; each must be seen without a frame in between.</summary>
    public static TheoryData<string> Changes => new()
    {
        "nothing",
        "camera moved",
        "camera turned",
        "holder moved",
        "holder turned",
        "field of view",
        "orthographic",
        "orthographic size",
        "viewport",
        "render texture",
        "render texture resized",
        "screen resized",
        "backend swapped",
        "other camera",
        "new host",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheKeptMappingGivesTheCamerasOwnScreenPointsAfterEachChange(string change)
    {
        var stage = new Stage();
        var projection = new ScreenProjection();
        // Fills the kept mapping before the change; without this first use there would be nothing
        // stale to detect.
        AssertSame(projection, stage.Camera);

        var camera = stage.Camera;
        // The entry "nothing" has no case here and falls through, which tests plain reuse of the
        // mapping.
        switch (change)
        {
            case "camera moved":
                camera.Transform.LocalPosition += new Vector3(0.25f, -0.5f, 1);
                break;
            case "camera turned":
                camera.Transform.Rotate(new Vector3(3, -8, 1));
                break;
            case "holder moved":
                stage.Holder.Transform.Position += new Vector3(2, 0, -1);
                break;
            case "holder turned":
                stage.Holder.Transform.Rotate(new Vector3(0, 15, 0));
                break;
            case "field of view":
                camera.FieldOfView = 55;
                break;
            case "orthographic":
                camera.Orthographic = true;
                break;
            case "orthographic size":
                camera.Orthographic = true;
                // Tracks once more after the switch to orthographic, so that the size is the only
                // difference left for the last comparison.
                AssertSame(projection, camera);
                camera.OrthographicSize = 9;
                break;
            case "viewport":
                camera.Rect = new Rect(0.25f, 0.1f, 0.5f, 0.8f);
                break;
            case "render texture":
                camera.TargetTexture = new RenderTexture(320, 200);
                break;
            case "render texture resized":
                camera.TargetTexture = new RenderTexture(320, 200);
                AssertSame(projection, camera);
                // The camera keeps the same texture object, so comparing references is not enough
                // to notice this change; its size has to count too.
                camera.TargetTexture.Resize(640, 480);
                break;
            case "screen resized":
                stage.Backend.ScreenWidth = 1920;
                stage.Backend.ScreenHeight = 1080;
                break;
            case "backend swapped":
                RenderSystem.Current.Backend = new NullRenderBackend(800, 600);
                break;
            case "other camera":
                camera = stage.Other;
                break;
            case "new host":
                // The new Stage brings a new host and camera, and the backend then gets a size of
                // its own, so nothing kept from the old host fits.
                camera = new Stage().Camera;
                RenderSystem.Current.Backend = new NullRenderBackend(1024, 768);
                break;
        }

        AssertSame(projection, camera);
        // Compared with Screen.Width in the render texture cases as well, where the camera's
        // target has another width.
        Assert.Equal(Screen.Width, projection.ScreenWidth);
    }

    [Fact]
    public void AGoneCameraIsNotTrackedAndIsLetGo()
    {
        var stage = new Stage();
        var projection = new ScreenProjection();
        Assert.True(projection.Track(stage.Camera));
        Assert.Same(stage.Camera, projection.Camera);
        // Destroyed at once instead of at the end of a frame, since no frame runs here.
        EngineObject.DestroyImmediate(stage.Camera.SceneObject);
        Assert.False(projection.Track(stage.Camera));
        // The failed Track must also drop the reference, so that the projection does not hold on
        // to a destroyed camera.
        Assert.Null(projection.Camera);
        Assert.False(projection.Track(null));
    }

    /// <summary>
    /// Track has to come before the points are mapped, because it brings the kept mapping up to
    /// date with the camera.
    /// </summary>
    private static void AssertSame(ScreenProjection projection, Camera camera)
    {
        Assert.True(projection.Track(camera));
        foreach (var point in Points)
        {
            // Bit for bit: plates floor these values, so a last-digit difference can move one by a pixel.
            Assert.Equal(camera.WorldToScreenPoint(point), projection.WorldToScreenPoint(point));
        }
    }
}
