/*
 * Checks the atlas packer through GetRects, which takes sizes in pixels, a maximum edge and a
 * padding, and returns rectangles as fractions of the atlas along with the atlas width and height.
 * Multiplying a rectangle by that width and height gives pixels again, which is how the tests
 * compare results with their input. Two theories cover the power-of-two helpers, and one test
 * drives the packing tree's Node directly.
 */
using System.Numerics;
using Vexa.Client.Baking;

namespace Vexa.Client.Tests.Baking;

public class AtlasRectPackerTests
{
    [Fact]
    public void One_texture_gets_a_padded_cell_in_a_power_of_two_atlas()
    {
        // Padding of 1 on both sides makes the cell 258 pixels wide, too much for 256, so the
        // atlas becomes 512. The returned rectangle leaves the padding out and starts at pixel 1.
        var rects = new AtlasRectPacker().GetRects(new[] { new Vector2(256, 256) }, 1024, 1, out var w, out var h);
        Assert.Equal((512, 512), (w, h));
        Assert.NotNull(rects);
        Assert.Equal(new Vexa.Engine.Rendering.Rect(1f / 512, 1f / 512, 256f / 512, 256f / 512), rects![0]);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(300, 512)]
    public void Ceil_power_of_two(int x, int expected) => Assert.Equal(expected, AtlasRectPacker.CeilToNearestPowerOfTwo(x));

    /// <summary>
    /// Rounding goes by the exponent, not by plain distance: 363 is nearer to 256 than to 512, but
    /// its base-2 logarithm is about 8.504 and rounds to 9. The switch lies near 362. An input of 1
    /// gives 2, the smallest result expected here.
    /// </summary>
    [Theory]
    [InlineData(300, 256)]
    [InlineData(363, 512)]
    [InlineData(1, 2)]
    public void Round_power_of_two(int x, int expected) => Assert.Equal(expected, AtlasRectPacker.RoundToNearestPositivePowerOfTwo(x));

    [Fact]
    public void Equal_leftovers_split_across_the_height()
    {
        // A 4x4 image in a 10x10 node leaves 6 pixels both ways, the tie this test is about. The
        // first cut runs across the full width at height 4, and the near part is then cut again to
        // 4x4.
        var root = new AtlasRectPacker.Node { r = new AtlasRectPacker.PixRect(0, 0, 10, 10) };
        var placed = root.Insert(new AtlasRectPacker.Image(0, 4, 4, 0, 0, 0), false);
        Assert.NotNull(placed);
        // The near child took the full width at the cell's height.
        Assert.Equal(new AtlasRectPacker.PixRect(0, 0, 10, 4), root.child[1]!.r);
        Assert.Equal(new AtlasRectPacker.PixRect(0, 4, 10, 6), root.child[0]!.r);
        Assert.Equal(new AtlasRectPacker.PixRect(0, 0, 4, 4), placed!.r);
    }

    [Fact]
    public void A_wide_layout_is_at_least_half_as_high_as_wide()
    {
        // With padding the image needs 1002x100, which alone would round to 1024x128. The expected
        // height of 512 comes from the half-of-width rule.
        var rects = new AtlasRectPacker().GetRects(new[] { new Vector2(1000, 98) }, 2048, 1, out var w, out var h);
        Assert.NotNull(rects);
        Assert.Equal((1024, 512), (w, h));
    }

    public static TheoryData<int[], int, int> Sets => new()
    {
        // The avatar's part slots: chest, head, weapon, wings, face, feet and two hands.
        { new[] { 512, 256, 256, 256, 128, 128, 128, 128 }, 1024, 1 },
        { new[] { 512, 256, 256, 256, 128, 128, 128, 128 }, 4096, 0 },
        { new[] { 30, 200, 7, 64, 64, 64, 90 }, 2048, 2 },
        { new[] { 16 }, 16, 0 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Rectangles_come_back_in_input_order_without_overlap(int[] edges, int max, int padding)
    {
        var sizes = edges.Select(e => new Vector2(e, e)).ToArray();
        var rects = new AtlasRectPacker().GetRects(sizes, max, padding, out var w, out var h);
        Assert.NotNull(rects);
        Assert.Equal(edges.Length, rects!.Length);
        Assert.True(w <= max && h <= max);
        for (var i = 0; i < rects.Length; i++)
        {
            // Getting the input edge back in pixels shows both that the order was kept and that
            // nothing was scaled down.
            Assert.Equal(edges[i], rects[i].Width * w, 3);
            Assert.Equal(edges[i], rects[i].Height * h, 3);
            Assert.InRange(rects[i].X, 0f, 1f);
            Assert.InRange(rects[i].Y + rects[i].Height, 0f, 1.0001f);
            for (var j = i + 1; j < rects.Length; j++)
            {
                var a = rects[i];
                var b = rects[j];
                // Two rectangles are apart if one ends before the other begins on at least one
                // axis. The small tolerance lets neighbours touch despite float rounding.
                var apart = a.X + a.Width <= b.X + 1e-6f || b.X + b.Width <= a.X + 1e-6f
                    || a.Y + a.Height <= b.Y + 1e-6f || b.Y + b.Height <= a.Y + 1e-6f;
                Assert.True(apart, $"rect {i} overlaps rect {j}");
            }
        }
    }

    [Fact]
    public void A_layout_wider_than_the_maximum_is_shrunk_into_it()
    {
        using var log = new LogCapture();
        // Eight 512x512 images cover twice the area of a 1024x1024 atlas, so they cannot fit at
        // full size.
        var sizes = Enumerable.Repeat(new Vector2(512, 512), 8).ToArray();
        var rects = new AtlasRectPacker().GetRects(sizes, 1024, 1, out var w, out var h);
        Assert.NotNull(rects);
        Assert.True(w <= 1024 && h <= 1024);
        Assert.All(rects!, r => Assert.True(r.X + r.Width <= 1.0001f && r.Y + r.Height <= 1.0001f));
        Assert.True(log.Has(Vexa.Engine.LogLevel.Warning, "Packing exceeded atlas"));
    }

    [Fact]
    public void A_second_call_on_one_packer_starts_afresh()
    {
        var packer = new AtlasRectPacker();
        // The first call needs a 1024 atlas. If any of its layout were carried over, the second
        // could not come out at 64, the power of two above 60 + 2.
        Assert.NotNull(packer.GetRects(new[] { new Vector2(1000, 1000) }, 1024, 1, out _, out _));
        var rects = packer.GetRects(new[] { new Vector2(60, 60) }, 1024, 1, out var w, out var h);
        Assert.Equal((64, 64), (w, h));
        Assert.Equal(60, rects![0].Width * w, 3);
    }

    [Fact]
    public void Nothing_to_pack_gives_no_atlas()
    {
        var rects = new AtlasRectPacker().GetRects(Array.Empty<Vector2>(), 1024, 1, out var w, out var h);
        Assert.Null(rects);
        Assert.Equal((0, 0), (w, h));
    }

    [Fact]
    public void A_tall_set_sorts_by_height_and_still_returns_input_order()
    {
        // The tallest image sits in the middle of the input, so a result left in height order
        // would put the wrong heights at these indices.
        var sizes = new[] { new Vector2(10, 10), new Vector2(10, 300), new Vector2(10, 40) };
        var packer = new AtlasRectPacker { doPowerOfTwoTextures = false };
        var rects = packer.GetRects(sizes, 4096, 0, out var w, out var h);
        Assert.NotNull(rects);
        Assert.Equal(300, rects![1].Height * h, 3);
        Assert.Equal(40, rects[2].Height * h, 3);
        Assert.Equal(10, rects[0].Width * w, 3);
    }
}
