/*
 * Checks which graphic a screen point reaches when canvases overlap, nest, are switched off or are
 * seen through a camera. Each test builds a small tree with the fixture and then asks for the name
 * of the first hit, or for the whole hit list, at a pixel. Most points are the screen centre (640,
 * 360), which a stretched image covers, so the outcome there depends on order and filtering and
 * not on geometry.
 */
using System.Numerics;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

public sealed class UiHitTestTests
{
    /// <summary>
    /// The third case has two negative orders: -3 is above -7, so A wins even though its canvas was
    /// made first.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "B")]
    [InlineData(5, 0, "A")]
    [InlineData(-3, -7, "A")]
    public void HigherSortingOrderWins(int orderA, int orderB, string expected)
    {
        using var ui = new UiFixture();
        UiFixture.FullImage(UiFixture.Canvas("CanvasA", orderA), "A");
        UiFixture.FullImage(UiFixture.Canvas("CanvasB", orderB), "B");
        Assert.Equal(expected, ui.TopNameAt(640, 360));
        // The losing graphic stays in the list; sorting decides the order of the hits and removes
        // none.
        Assert.Equal(2, ui.HitsAt(640, 360).Count);
    }

    [Fact]
    public void EqualOrdersGoByEnableOrderAndSiblingsByHierarchy()
    {
        using var ui = new UiFixture();
        var first = UiFixture.Canvas("First");
        UiFixture.FullImage(first, "Back");
        UiFixture.FullImage(first, "Front");
        // Both images share a canvas, so the later sibling lies in front.
        Assert.Equal("Front", ui.TopNameAt(10, 10));

        // This canvas also has order 0, so the tie falls to the one enabled last.
        UiFixture.FullImage(UiFixture.Canvas("Second"), "Later");
        Assert.Equal("Later", ui.TopNameAt(10, 10));
    }

    /// <summary>
    /// Each entry pairs a label, shown when the assertion fails, with the change made to the top
    /// image. The last one switches off the image's parent, which is why the test puts a holder
    /// between canvas and image.
    /// </summary>
    public static TheoryData<string, Action<Image>> Skipped => new()
    {
        { "raycast target off", img => img.RaycastTarget = false },
        { "object inactive", img => img.SceneObject.SetActive(false) },
        { "graphic disabled", img => img.Enabled = false },
        { "canvas group blocks no raycasts", img => img.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false },
        { "parent inactive", img => img.Transform.Parent!.SceneObject.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(Skipped))]
    public void TopGraphicThatCannotBeHitLetsTheLowerOneThrough(string name, Action<Image> change)
    {
        using var ui = new UiFixture();
        UiFixture.FullImage(UiFixture.Canvas("Low", 0), "Below");
        var holder = UiFixture.Rect(UiFixture.Canvas("High", 10), "Holder", Vector2.Zero, Vector2.Zero);
        holder.Stretch();
        var top = UiFixture.FullImage(holder, "Top");
        // Proves that Top was hit before the change, so the later result can only come from the
        // change.
        Assert.Equal("Top", ui.TopNameAt(640, 360));

        change(top);
        Assert.True(ui.TopNameAt(640, 360) == "Below", name);
    }

    [Fact]
    public void DisabledRaycasterMakesTheCanvasClickThrough()
    {
        using var ui = new UiFixture();
        UiFixture.FullImage(UiFixture.Canvas("Low", 0), "Below");
        var high = UiFixture.Canvas("High", 10);
        UiFixture.FullImage(high, "Top");
        // Only the raycaster goes off; the canvas and its image stay enabled.
        high.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Equal("Below", ui.TopNameAt(640, 360));
    }

    [Theory]
    [InlineData(true, "Nested")]
    [InlineData(false, "Middle")]
    public void NestedCanvasWithOverrideSortsOnItsOwn(bool overrideSorting, string expected)
    {
        using var ui = new UiFixture();
        var outer = UiFixture.Canvas("Outer", 0);
        var holder = UiFixture.Rect(outer, "Holder", Vector2.Zero, Vector2.Zero);
        holder.Stretch();
        // The nested canvas gets no raycaster of its own, yet its image must still be hit.
        var nested = holder.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = overrideSorting;
        // With the override on, 20 beats the middle canvas's 10. With it off, this number is
        // ignored and the image sorts with Outer at 0, below 10.
        nested.SortingOrder = 20;
        UiFixture.FullImage(holder, "Nested");
        UiFixture.FullImage(UiFixture.Canvas("MiddleCanvas", 10), "Middle");

        Assert.Equal(expected, ui.TopNameAt(640, 360));
    }

    [Fact]
    public void HitsOnlyInsideTheRect()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("Canvas");
        UiFixture.Rect(canvas, "Box", new Vector2(100, 0), new Vector2(50, 50)).SceneObject.AddComponent<Image>();

        // The canvas centre is the screen centre (640, 360); the box spans x 715..765, y 335..385.
        Assert.Equal("Box", ui.TopNameAt(740, 360));
        // x 700 lies 15 pixels left of the box, and y 400 in the next check lies 15 pixels above
        // it.
        Assert.Null(ui.TopNameAt(700, 360));
        Assert.Null(ui.TopNameAt(740, 400));
    }

    [Fact]
    public void OverlayCanvasesAreAboveCameraCanvases()
    {
        using var ui = new UiFixture();
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.Orthographic = true;
        // Order 100 against the overlay's 0 shows that the render mode is compared before the
        // sorting order.
        var cameraCanvas = UiFixture.Canvas("CameraCanvas", 100);
        cameraCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        cameraCanvas.WorldCamera = camera;
        cameraCanvas.PlaneDistance = 10;
        UiFixture.FullImage(cameraCanvas, "OnCamera");
        UiFixture.FullImage(UiFixture.Canvas("Overlay", 0), "OnOverlay");

        Assert.Equal("OnOverlay", ui.TopNameAt(640, 360));
        Assert.Equal(new[] { "OnOverlay", "OnCamera" }, ui.HitsAt(640, 360).Select(h => h.SceneObject.Name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CameraCanvasHitsWhereItIsSeen(bool orthographic)
    {
        using var ui = new UiFixture();
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        // The camera is moved and turned so that a hit test which ignored its transform would miss
        // the box.
        camera.Transform.Position = new Vector3(3, 2, -5);
        camera.Transform.Rotation = MathEx.FromEulerDegrees(10, 20, 0);
        var canvas = UiFixture.Canvas("CameraCanvas");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;
        // The builder laid the canvas out before it had a camera, so it needs a second layout
        // before the box is placed.
        canvas.UpdateLayout();
        UiFixture.Rect(canvas, "Box", new Vector2(-440, 160), new Vector2(100, 100)).SceneObject.AddComponent<Image>();

        // Box centre in reference units (-440, 160) from the centre is screen pixel (200, 520).
        Assert.Equal("Box", ui.TopNameAt(200, 520));
        // 45 pixels off the centre on both axes is still inside the half size of 50; 260 in the
        // next check is 60 off and outside.
        Assert.Equal("Box", ui.TopNameAt(245, 565));
        Assert.Null(ui.TopNameAt(260, 520));
    }

    [Fact]
    public void CameraCanvasIsNotDrawnOrHitWhenItsCameraSkipsTheLayer()
    {
        using var ui = new UiFixture();
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        // The mask has only bit 5 set, so the canvas is out of the camera's sight until its layer
        // becomes 5.
        camera.CullingMask = 1 << 5;
        var canvas = UiFixture.Canvas("CameraCanvas");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        UiFixture.FullImage(canvas, "Hidden");
        Assert.Null(ui.TopNameAt(640, 360));

        // Only the canvas object changes layer, not the image, so the canvas's layer is what
        // decides.
        canvas.SceneObject.Layer = 5;
        Assert.Equal("Hidden", ui.TopNameAt(640, 360));
    }
}
