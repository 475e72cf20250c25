/*
 * Checks how RectMask limits graphics, both in the rectangle it reports for drawing and in what a
 * click can reach. The tests build small canvas trees through UiFixture, run UpdateLayout, and
 * then ask RectMask.ClipFor or the fixture's hit test. The expected numbers put the canvas centre
 * at (640, 360).
 */
using System.Numerics;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

public sealed class RectMaskTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_graphic_without_a_mask_above_it_is_not_clipped()
    {
        var canvas = UiFixture.Canvas("Canvas");
        var image = UiFixture.Rect(canvas, "Image", Vector2.Zero, new Vector2(10f, 10f)).SceneObject.AddComponent<Image>();

        Assert.Null(RectMask.ClipFor(image));
    }

    /// <summary>
    /// Outer covers x 440 to 840 and y 260 to 460. Inner, shifted by 100, covers x 640 to 840 and y
    /// 160 to 560, so the overlap starts at (640, 260) and is 200 by 200. With the inner mask
    /// disabled, Outer's own 400 by 200 remains.
    /// </summary>
    [Theory]
    [InlineData(true, 640f, 260f, 200f, 200f)]
    [InlineData(false, 440f, 260f, 400f, 200f)]
    public void Graphics_are_clipped_to_the_overlap_of_their_masks(bool innerMask, float x, float y, float w, float h)
    {
        var canvas = UiFixture.Canvas("Canvas");
        var outer = UiFixture.Rect(canvas, "Outer", Vector2.Zero, new Vector2(400f, 200f));
        outer.SceneObject.AddComponent<RectMask>();
        var inner = UiFixture.Rect(outer, "Inner", new Vector2(100f, 0f), new Vector2(200f, 400f));
        inner.SceneObject.AddComponent<RectMask>().Enabled = innerMask;
        var image = UiFixture.Rect(inner, "Image", Vector2.Zero, new Vector2(50f, 50f)).SceneObject.AddComponent<Image>();
        canvas.UpdateLayout();

        var clip = RectMask.ClipFor(image)!.Value;

        Assert.Equal(x, clip.X, 1);
        Assert.Equal(y, clip.Y, 1);
        Assert.Equal(w, clip.Width, 1);
        Assert.Equal(h, clip.Height, 1);
    }

    /// <summary>
    /// The mask spans x 540 to 740 while Wide spans 240 to 1040, so x = 900 lies on the image but
    /// outside the mask and must hit nothing.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, "Wide")]
    [InlineData(900f, 360f, null)]
    public void A_mask_clips_clicks_as_it_clips_drawing(float x, float y, string? hit)
    {
        var canvas = UiFixture.Canvas("Canvas");
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var mask = UiFixture.Rect(canvas, "Mask", Vector2.Zero, new Vector2(200f, 200f));
        mask.SceneObject.AddComponent<RectMask>();
        UiFixture.Rect(mask, "Wide", Vector2.Zero, new Vector2(800f, 100f)).SceneObject.AddComponent<Image>();
        canvas.UpdateLayout();

        Assert.Equal(hit, _ui.TopNameAt(x, y));
    }
}
