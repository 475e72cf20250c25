/*
 * Checks the UV rectangle helpers in UVTransformUtility against values worked out by hand. A
 * rectangle is read as offset plus scale, so combining two of them is a chain of two linear maps.
 * Combine, Canonicalize and RectContains are run in both the double DRect form and the float Rect
 * form, so the two overloads have to agree.
 */
using Vexa.Client.Baking;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Baking;

public class UVTransformTests
{
    public static TheoryData<double[], double[], double[]> Combines => new()
    {
        { new[] { 0d, 0, 1, 1 }, new[] { 0.2, 0.3, 0.4, 0.5 }, new[] { 0.2, 0.3, 0.4, 0.5 } },
        { new[] { 0.2, 0.3, 0.4, 0.5 }, new[] { 0d, 0, 1, 1 }, new[] { 0.2, 0.3, 0.4, 0.5 } },
        { new[] { 0.5, 0, 0.5, 1 }, new[] { 0.25, 0.5, 0.25, 0.5 }, new[] { 0.375, 0.5, 0.125, 0.5 } },
    };

    /// <summary>
    /// Offset is b.x + a.x * b.width and scale is a.width * b.width. Row three gives x 0.25 + 0.5 *
    /// 0.25 = 0.375 and width 0.5 * 0.25 = 0.125. The rows with the unit rectangle show that it
    /// changes nothing on either side.
    /// </summary>
    [Theory]
    [MemberData(nameof(Combines))]
    public void Combine_applies_the_first_then_the_second(double[] a, double[] b, double[] expected)
    {
        var r = UVTransformUtility.CombineTransforms(D(a), D(b));
        Assert.Equal(D(expected), r);
        var f = UVTransformUtility.CombineTransforms(D(a).GetRect(), D(b).GetRect());
        Assert.Equal((float)expected[0], f.X, 6);
        Assert.Equal((float)expected[2], f.Width, 6);
    }

    [Fact]
    public void Inverse_undoes_the_transform()
    {
        // The inverse has scale 1 / 0.5 = 2 and offset -0.25 / 0.5 = -0.5 in x, and 4 and -2 in y.
        var t = new DRect(0.25, 0.5, 0.5, 0.25);
        var inv = UVTransformUtility.InverseTransform(t);
        Assert.Equal(new DRect(-0.5, -2.0, 2.0, 4.0), inv);
        Assert.Equal(new DRect(0.0, 0.0, 1.0, 1.0), UVTransformUtility.CombineTransforms(t, inv));
    }

    /// <summary>
    /// Only whole units are added, so the texture phase stays: 2.3 drops by 2, -0.7 rises by 1, and
    /// 0.3 with a minimum of 1.2 rises by 2.
    /// </summary>
    [Theory]
    [InlineData(2.3, 0.0, 0.3)]
    [InlineData(-0.7, 0.0, 0.3)]
    [InlineData(0.3, 1.2, 2.3)]
    public void Canonicalize_moves_by_whole_units(double x, double minX, double expected)
    {
        var r = new DRect(x, x, 1.0, 1.0);
        UVTransformUtility.Canonicalize(ref r, minX, minX);
        Assert.Equal(expected, r.x, 5);
        Assert.Equal(expected, r.y, 5);
        Assert.Equal(1.0, r.width);

        var f = new Rect((float)x, 0f, 1f, 1f);
        UVTransformUtility.Canonicalize(ref f, (float)minX, 0f);
        Assert.Equal((float)expected, f.X, 5);
    }

    /// <summary>
    /// The far edge counts, not the size: the last row ends at 0.5 + 0.53 = 1.03 and is refused,
    /// while row three ends at 1.015 and passes.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1.015, 1, true)]
    [InlineData(-0.015, 0, 1, 1, false)]
    [InlineData(-0.005, -0.005, 1.02, 1.02, true)]
    [InlineData(0, 0.5, 1, 0.53, false)]
    public void Contains_allows_a_little_below_and_a_little_more_above(double x, double y, double w, double h, bool expected)
    {
        var big = new DRect(0.0, 0.0, 1.0, 1.0);
        Assert.Equal(expected, UVTransformUtility.RectContains(big, new DRect(x, y, w, h)));
        Assert.Equal(expected, UVTransformUtility.RectContains(big.GetRect(), new Rect((float)x, (float)y, (float)w, (float)h)));
    }

    [Fact]
    public void Encapsulating_rect_holds_both()
    {
        // The height runs from the lowest start, -1.0, to the highest end, 0.5 + 0.5 = 1.0, which
        // makes 2.0.
        var r = UVTransformUtility.GetEncapsulatingRect(new DRect(0.0, 0.5, 0.5, 0.5), new DRect(0.25, -1.0, 1.0, 0.5));
        Assert.Equal(new DRect(0.0, -1.0, 1.25, 2.0), r);
    }

    private static DRect D(double[] v) => new(v[0], v[1], v[2], v[3]);
}
