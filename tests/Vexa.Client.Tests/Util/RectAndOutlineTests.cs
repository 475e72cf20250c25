/*
 * Checks rectangle conversion and clamping in EngineMath, and the camera outline, clipboard and
 * screen-size helpers in EngineTools. A BootWorld is created for each test and disposed after it.
 * The outline and screen-size tests rely on its 1280 by 720 screen.
 */
using System.Numerics;
using Vexa.Client.Tests.Boot;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Util;

public sealed class RectAndOutlineTests : IDisposable
{
    private readonly BootWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Texture_rects_flip_the_vertical_axis_with_half_pixel_insets()
    {
        var uv = EngineMath.ConvertToTexCoords(new Rect(0, 0, 10, 20), 100, 100);
        // The edges move in by half a pixel: 0.5/100 and 9.5/100. Vertically the rect is flipped
        // as well, so the minimum is 1 - 19.5/100 = 0.805.
        Assert.Equal(0.005f, uv.XMin, 5);
        Assert.Equal(0.095f, uv.XMax, 5);
        Assert.Equal(0.805f, uv.YMin, 5);
        Assert.Equal(0.995f, uv.YMax, 5);
        // A zero texture width returns the rect unchanged instead of dividing by it.
        Assert.Equal(new Rect(1, 2, 3, 4), EngineMath.ConvertToTexCoords(new Rect(1, 2, 3, 4), 0, 100));

        var px = EngineMath.ConvertToPixels(new Rect(0.1f, 0.2f, 0.3f, 0.4f), 100, 50, round: true);
        // The vertical flip gives (1 - 0.6) × 50 = 20 as the minimum and (1 - 0.2) × 50 = 40 as
        // the maximum.
        Assert.Equal(new Rect(10, 20, 30, 20), px);
        // Edges are rounded, not sizes: 1.6 and 3.4 become 2 and 3, so the width is 1.
        Assert.Equal(new Rect(2, 2, 1, 4), EngineMath.MakePixelPerfect(new Rect(1.6f, 2.4f, 1.8f, 3.5f)));
    }

    /// <summary>
    /// Content wider than its area may overhang by the excess. Here 40 in 20 widens the allowed
    /// span to -20..40, so -10..30 stays and -30..10 moves by 10.
    /// </summary>
    [Theory]
    [InlineData(-5f, 5f, 0f, 20f, 5f)]
    [InlineData(15f, 25f, 0f, 20f, -5f)]
    [InlineData(5f, 10f, 0f, 20f, 0f)]
    [InlineData(-10f, 30f, 0f, 20f, 0f)]
    [InlineData(-30f, 10f, 0f, 20f, 10f)]
    public void A_content_rect_is_moved_inside_its_area(float min, float max, float areaMin, float areaMax, float offset)
    {
        var o = EngineMath.ConstrainRect(new Vector2(min, 0), new Vector2(max, 1), new Vector2(areaMin, 0), new Vector2(areaMax, 1));
        Assert.Equal(offset, o.X, 4);
        Assert.Equal(0f, o.Y, 4);
    }

    /// <summary>
    /// An odd result goes up to the next even number, and 32.5 rounds to 32 first.
    /// </summary>
    [Theory]
    [InlineData(30f, 30)]
    [InlineData(31f, 32)]
    [InlineData(32.5f, 32)]
    public void Heights_for_a_96_dpi_screen_are_rounded_and_made_even(float height, int expected) =>
        Assert.Equal(expected, EngineMath.AdjustByDPI(height));

    [Fact]
    public void Outline_points_share_one_array_and_follow_the_camera()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;

        var corners = EngineTools.GetWorldCorners(cam, 10f);
        var a = 1280f / 720f * 5f;
        Assert.Equal(new Vector3(-a, -5f, 10f), corners[0]);
        Assert.Equal(new Vector3(-a, 5f, 10f), corners[1]);
        Assert.Equal(new Vector3(a, 5f, 10f), corners[2]);
        Assert.Equal(new Vector3(a, -5f, 10f), corners[3]);

        var sides = EngineTools.GetSides(cam, 10f);
        // The second call overwrites the corners, so a caller must use or copy them before asking
        // again.
        Assert.Same(corners, sides);
        Assert.Equal(new Vector3(0f, 5f, 10f), sides[1]);

        var frame = new SceneObject("Frame");
        frame.Transform.Position = new Vector3(0f, 0f, 10f);
        var local = EngineTools.GetSides(cam, 10f, frame.Transform);
        // Given a transform, the points are in its local space, so the depth of 10 cancels out.
        Assert.Equal(new Vector3(-a, 0f, 0f), local[0]);
    }

    [Fact]
    public void The_clipboard_and_the_screen_size_read_through_the_engine()
    {
        EngineTools.clipboard = "copied";
        Assert.Equal("copied", EngineTools.clipboard);
        Assert.Equal("copied", Clipboard.Text);
        EngineTools.clipboard = null!;
        Assert.Equal(string.Empty, EngineTools.clipboard);
        Assert.Equal(new Vector2(1280, 720), EngineTools.screenSize);
    }
}
