/*
 * Checks the easing curves, the angle blend, and the Catmull-Rom and Bezier path types against
 * values worked out by hand. The easing tests go through the ease dispatcher with a kind, a start,
 * an end and a progress from 0 to 1. The path tests build small point sets whose positions and
 * tangents can be computed on paper, and compare them through AssertNear. Nothing is shared
 * between tests.
 */
using System.Numerics;
using Vexa.Client.Utilities;
using static Vexa.Client.Utilities.Easing;

namespace Vexa.Client.Tests.Util;

public sealed class CurveTests
{
    // Hand-worked values of the curves from 0 to 10.
    [Theory]
    [InlineData(EaseType.linear, 0.25f, 2.5f)]
    [InlineData(EaseType.easeInQuad, 0.5f, 2.5f)]
    [InlineData(EaseType.easeOutQuad, 0.5f, 7.5f)]
    [InlineData(EaseType.easeInOutQuad, 0.25f, 1.25f)]
    [InlineData(EaseType.easeInOutQuad, 0.75f, 8.75f)]
    [InlineData(EaseType.easeInCubic, 0.5f, 1.25f)]
    [InlineData(EaseType.easeOutCubic, 0.5f, 8.75f)]
    [InlineData(EaseType.easeInOutCubic, 0.25f, 0.625f)]
    [InlineData(EaseType.easeInQuart, 0.5f, 0.625f)]
    [InlineData(EaseType.easeOutQuart, 0.5f, 9.375f)]
    [InlineData(EaseType.easeInOutQuart, 0.25f, 0.3125f)]
    [InlineData(EaseType.easeInQuint, 0.5f, 0.3125f)]
    [InlineData(EaseType.easeOutQuint, 0.5f, 9.6875f)]
    [InlineData(EaseType.easeInOutQuint, 0.75f, 9.84375f)]
    [InlineData(EaseType.easeInSine, 0.5f, 2.9289322f)]
    [InlineData(EaseType.easeOutSine, 0.5f, 7.0710678f)]
    [InlineData(EaseType.easeInOutSine, 0.5f, 5f)]
    [InlineData(EaseType.easeInExpo, 0.5f, 0.3125f)]
    [InlineData(EaseType.easeOutExpo, 0.5f, 9.6875f)]
    [InlineData(EaseType.easeInOutExpo, 0.5f, 5f)]
    [InlineData(EaseType.easeInCirc, 0.6f, 2f)]
    [InlineData(EaseType.easeOutCirc, 0.4f, 8f)]
    [InlineData(EaseType.easeInOutCirc, 0.5f, 5f)]
    [InlineData(EaseType.easeOutBounce, 0.5f, 7.65625f)]
    [InlineData(EaseType.easeInBounce, 0.5f, 2.34375f)]
    [InlineData(EaseType.easeInOutBounce, 0.5f, 5f)]
    [InlineData(EaseType.easeInBack, 0.5f, -0.8769875f)]
    [InlineData(EaseType.easeOutBack, 0.5f, 10.876987f)]
    [InlineData(EaseType.easeInOutBack, 0.5f, 5f)]
    [InlineData(EaseType.easeOutElastic, 0.5f, 10.15625f)]
    [InlineData(EaseType.easeInElastic, 0.5f, -0.15625f)]
    [InlineData(EaseType.easeInOutElastic, 0.5f, 5f)]
    [InlineData(EaseType.spring, 0.5f, 10.5102f)]
    public void Curves_give_their_hand_worked_values(EaseType type, float progress, float expected) =>
        Assert.Equal(expected, ease(type, 0f, 10f, progress), 3);

    /// <summary>
    /// Feeds the end-point theory from the enum itself, so a newly added kind is tested without
    /// editing a list. The punch kind is left out because it comes back to zero at progress 1 and
    /// has no end value to reach.
    /// </summary>
    public static TheoryData<EaseType> AllButPunch()
    {
        var data = new TheoryData<EaseType>();
        foreach (var t in Enum.GetValues<EaseType>())
        {
            if (t != EaseType.punch)
            {
                data.Add(t);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllButPunch))]
    public void Every_curve_starts_at_the_start_and_ends_at_the_end(EaseType type)
    {
        // The exponential curves miss their ends by 2^-10 of the range, as their formula does.
        Assert.InRange(ease(type, 3f, 8f, 0f), 2.99f, 3.01f);
        // The range here is 5, so the exponential miss is 5/1024, about 0.0049, which fits inside
        // the 0.01 allowance.
        Assert.InRange(ease(type, 3f, 8f, 1f), 7.99f, 8.01f);
    }

    /// <summary>
    /// Pins the number of kinds and the numeric value of punch, so inserting a member before punch
    /// fails here.
    /// </summary>
    [Fact]
    public void There_are_33_kinds_and_punch_shakes_back_to_rest()
    {
        Assert.Equal(33, Enum.GetValues<EaseType>().Length);
        Assert.Equal(32, (int)EaseType.punch);
        // Both ends must be exactly zero, with no small remainder from the sine.
        Assert.Equal(0f, punch(2f, 0f));
        Assert.Equal(0f, punch(2f, 1f));
        Assert.NotEqual(0f, punch(2f, 0.1f));
    }

    /// <summary>
    /// From 350 to 10 the plain difference is -340, more than half a turn, so the blend goes +20
    /// and halfway is 360. The result is not wrapped back to 0. From 10 to 350 it goes -20, so
    /// halfway is 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(10f, 90f, 0.5f, 50f)]
    public void Clerp_takes_the_short_way_round(float from, float to, float t, float expected) =>
        Assert.Equal(expected, clerp(from, to, t), 3);

    /// <summary>
    /// Five points make two sections, because the first and last points only shape the tangents.
    /// Progress 0, 0.5 and 1 therefore land on the second, third and fourth points.
    /// </summary>
    [Fact]
    public void A_catmull_rom_path_runs_through_its_inner_points()
    {
        Vector3[] pts = [new(-1, 0, 0), new(0, 0, 0), new(1, 1, 0), new(2, 0, 0), new(3, 0, 0)];

        AssertNear(new Vector3(0, 0, 0), Spline.Interp(pts, 0f));
        AssertNear(new Vector3(1, 1, 0), Spline.Interp(pts, 0.5f));
        AssertNear(new Vector3(2, 0, 0), Spline.Interp(pts, 1f));
        AssertNear(new CRSpline(pts).Interp(0.25f), Spline.Interp(pts, 0.25f));

        // Midway in the first section: 0.5 × (2b + (−a + c)u + (2a − 5b + 4c − d)u² + (−a + 3b − 3c + d)u³) at u = 0.5.
        AssertNear(new Vector3(0.5f, 0.5625f, 0f), Spline.Interp(pts, 0.25f));
        // The velocity is the derivative by u within the section, not by progress along the whole
        // path. At u = 0 it is half of c - a: half of (2, 1, 0).
        AssertNear(new Vector3(1f, 0.5f, 0f), Spline.Velocity(pts, 0f));
    }

    [Fact]
    public void Wrapping_repeats_the_ends_so_every_point_is_on_the_path()
    {
        Vector3[] pts = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)];
        // One extra point goes on at each end, so 3 become 5 and the original ends turn into inner
        // points that the path passes through.
        var wrapped = Spline.Wrap(pts);

        Assert.Equal(5, wrapped.Length);
        AssertNear(pts[0], Spline.Interp(wrapped, 0f));
        AssertNear(pts[2], Spline.Interp(wrapped, 1f));
        Assert.Equal(2f, Spline.PathLength(wrapped), 2);
        // Half of the length 2 is x = 1. The wider tolerance leaves room for an approximate
        // length.
        AssertNear(new Vector3(1, 0, 0), Spline.InterpConstantSpeed(wrapped, 0.5f), 0.02f);
    }

    [Fact]
    public void Bezier_curves_weigh_their_control_points()
    {
        // At 0.5 the weights are 1/8, 3/8, 3/8 and 1/8, so y is 3/8 + 3/8 = 0.75. The velocity at
        // 0 is three times the step from the first point to the second.
        var cubic = new CubicBez(new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0));
        AssertNear(new Vector3(0.5f, 0.75f, 0f), cubic.Interp(0.5f));
        AssertNear(new Vector3(0, 3, 0), cubic.Velocity(0f));
        AssertNear(new Vector3(1, 0, 0), cubic.Interp(1f));

        // The control point is the second argument. At 0.5 the weights are 1/4, 1/2 and 1/4,
        // giving (1, 1, 0).
        var quad = new QuadBez(new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(2, 0, 0));
        AssertNear(new Vector3(1, 1, 0), quad.Interp(0.5f));
        AssertNear(new Vector3(2, 0, 0), quad.Velocity(0.5f));
        // Twenty steps need 21 points, since both ends are included.
        Assert.Equal(21, quad.GizmoDraw(20).Length);
    }

    /// <summary>
    /// Covers a quarter turn, opposite directions and equal directions. In the last two the cross
    /// product is zero and gives no axis, so they need their own handling. Only the turned vector
    /// is compared, so any valid axis passes for the opposite pair.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f)]
    public void The_rotation_between_two_directions_turns_one_onto_the_other(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);
        AssertNear(to, Vector3.Transform(from, Spline.RotationBetween(from, to)));
    }

    /// <summary>
    /// A NaN distance fails the comparison, so a broken result cannot pass unnoticed.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
