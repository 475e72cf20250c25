/*
 * Checks the quads an Image builds for filled and sliced drawing, and the native size of Image and
 * RawImage. MakeImage creates an image with no canvas, and the tests read its Quads directly,
 * comparing corner positions, texture coordinates or total area. Positions are relative to the
 * rect's centre, so an image 200 wide runs from -100 to 100.
 */
using System.Numerics;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

public sealed class ImageQuadTests
{
    private static Image MakeImage(Vector2 size, Sprite? sprite = null)
    {
        var obj = new SceneObject("Image", typeof(RectTransform));
        ((RectTransform)obj.Transform).SizeDelta = size;
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// The modulo closes the outline from the last corner back to the first, and the absolute value
    /// makes the winding direction irrelevant. A repeated corner adds x * y - x * y = 0, so
    /// triangles need no special case.
    /// </summary>
    private static float Area(UIQuad q)
    {
        // Shoelace over the four corners (a triangle repeats its last one).
        var p = new[] { q.P0, q.P1, q.P2, q.P3 };
        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            sum += (p[i].X * p[(i + 1) % 4].Y) - (p[(i + 1) % 4].X * p[i].Y);
        }

        return MathF.Abs(sum) / 2f;
    }

    [Theory]
    // Radial fills sweep an angle, so their area matches the amount at multiples of an eighth.
    [InlineData(FillMethod.Horizontal, 0, 0.25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.6f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f)]
    [InlineData(FillMethod.Radial360, 2, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, 0.125f)]
    [InlineData(FillMethod.Radial360, 1, 0.625f)]
    [InlineData(FillMethod.Horizontal, 0, 0f)]
    [InlineData(FillMethod.Radial360, 3, 1f)]
    public void FilledImagesCoverTheirShareOfTheRect(FillMethod method, int origin, float amount)
    {
        using var engine = new TestEngine();
        var image = MakeImage(new Vector2(200, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        // A fill may take several quads, so their areas are added up. An amount of 0 passes with
        // no quads or with empty ones, and 0.125 of the 200 x 100 rect must give 2500.
        var covered = image.Quads.Sum(Area);
        Assert.Equal(200 * 100 * amount, covered, 1);
    }

    [Fact]
    public void HorizontalFillFromTheRightKeepsTheRightEdge()
    {
        using var engine = new TestEngine();
        var image = MakeImage(new Vector2(200, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = 1;
        image.FillAmount = 0.25f;
        var q = Assert.Single(image.Quads);
        // A quarter of 200 is 50, so the fill spans x 50 to 100. Its left edge samples the texture
        // at 0.75: the picture is cropped, not squeezed into the smaller quad.
        Assert.Equal(50f, q.P0.X);
        Assert.Equal(100f, q.P2.X);
        Assert.Equal(0.75f, q.Uv0.X, 4);
    }

    [Fact]
    public void SlicedImagesKeepBordersAndStretchTheMiddle()
    {
        using var engine = new TestEngine();
        var sprite = Sprite.Create(new Texture2D(40, 40), new Vector4(10, 10, 10, 10));
        var image = MakeImage(new Vector2(200, 100), sprite);
        image.Type = ImageType.Sliced;

        var quads = image.Quads;
        Assert.Equal(9, quads.Count);
        var xs = quads.SelectMany(q => new[] { q.P0.X, q.P2.X }).Distinct().Order().ToArray();
        Assert.Equal(new[] { -100f, -90f, 90f, 100f }, xs);
        // A border of 10 on a texture 40 wide puts the inner lines at 10 / 40 = 0.25 and 30 / 40 =
        // 0.75.
        var us = quads.SelectMany(q => new[] { q.Uv0.X, q.Uv2.X }).Distinct().Order().ToArray();
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, us);

        image.FillCenter = false;
        // Marks the geometry for rebuilding before Quads is read again; without the centre, 9 - 1
        // = 8 quads remain.
        image.SetVerticesDirty();
        Assert.Equal(8, image.Quads.Count);
    }

    [Fact]
    public void SlicedBordersShrinkWhenTheRectIsSmallerThanThem()
    {
        using var engine = new TestEngine();
        var sprite = Sprite.Create(new Texture2D(40, 40), new Vector4(10, 10, 30, 10));
        var image = MakeImage(new Vector2(20, 100), sprite);
        image.Type = ImageType.Sliced;

        var xs = image.Quads.SelectMany(q => new[] { q.P0.X, q.P2.X }).Distinct().Order().ToArray();
        // The side borders need 10 + 30 = 40 units but the rect has 20, so both are halved to 5
        // and 15. They meet at -10 + 5 = 10 - 15 = -5, the middle column has no width, and only
        // three x values remain.
        Assert.Equal(new[] { -10f, -5f, 10f }, xs);
    }

    [Fact]
    public void NativeSizeUsesTheSpriteOrTextureSize()
    {
        using var engine = new TestEngine();
        // The sprite covers just 32 x 16 of its 64 x 64 texture, which shows that the sprite's
        // rect decides the size.
        var image = MakeImage(new Vector2(1, 1), new Sprite(new Texture2D(64, 64), new Rect(0, 0, 32, 16), new Vector2(0.5f, 0.5f)));
        image.SetNativeSize();
        Assert.Equal(new Vector2(32, 16), image.RectTransform.SizeDelta);

        var raw = image.SceneObject.Transform.Parent;
        // The image is a scene root, so setting the native size needs no parent rect.
        Assert.Null(raw);
        var rawImage = new SceneObject("Raw", typeof(RectTransform)).AddComponent<RawImage>();
        rawImage.Texture = new Texture2D(30, 20);
        rawImage.UvRect = new Rect(0, 0, 0.5f, 1f);
        rawImage.SetNativeSize();
        // The size is the part of the texture shown by UvRect: 30 * 0.5 = 15 by 20 * 1 = 20.
        Assert.Equal(new Vector2(15, 20), rawImage.RectTransform.SizeDelta);
    }
}
