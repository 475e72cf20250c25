/*
 * Composes, inverts and applies offset-and-scale rectangles, and compares them as areas with a
 * small tolerance. Double and float overloads follow the same formulas, and the by-value DRect
 * overloads forward to the ref ones. No state is kept: only Canonicalize writes to its ref
 * argument, while the other methods return new values.
 */
using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

/// <summary>
/// Rectangles used as UV transforms: (x, y, w, h) maps the unit square onto itself, (u, v) → (x + w·u, y + h·v).
/// </summary>
public static class UVTransformUtility
{
    /// <summary>
    /// Slack under the lower edge; with Above, a unit span accepts values from about -0.01 to 1.02.
    /// </summary>
    private const float Below = 0.01f;
    private const float Above = 0.02f;

    /// <summary>Transform a applied first, then b.</summary>
    public static DRect CombineTransforms(ref DRect a, ref DRect b) =>
        new(a.x * b.width + b.x, a.y * b.height + b.y, a.width * b.width, a.height * b.height);

    public static DRect CombineTransforms(DRect a, DRect b) => CombineTransforms(ref a, ref b);

    /// <summary>
    /// Order matters: a = (0.5, 0, 1, 1) then b = (0, 0, 2, 1) gives x = 1, while the reverse gives
    /// x = 0.5.
    /// </summary>
    public static Rect CombineTransforms(Rect a, Rect b) =>
        new(a.X * b.Width + b.X, a.Y * b.Height + b.Y, a.Width * b.Width, a.Height * b.Height);

    /// <summary>
    /// Solves u = (p - x) / w, so combining t with the result gives the unit rectangle. For (0.5,
    /// 0, 2, 1) it is (-0.25, 0, 0.5, 1). Width and height must be non-zero, as both are divisors.
    /// </summary>
    public static DRect InverseTransform(DRect t) =>
        new(-t.x / t.width, -t.y / t.height, 1.0 / t.width, 1.0 / t.height);

    public static Vector2 TransformPoint(DRect r, Vector2 p) =>
        new((float)(r.width * p.X + r.x), (float)(r.height * p.Y + r.y));

    public static float TransformX(DRect r, double x) => (float)(r.x + r.width * x);

    /// <summary>Moves r by whole units until its corner lies in the unit cell, then above the minimum's whole part.</summary>
    public static void Canonicalize(ref DRect r, double minX, double minY)
    {
        // Floor also lifts negatives: -0.25 becomes 0.75. With minX = 1.5 the next step adds 2,
        // giving 2.75. Size stays unchanged.
        r.x -= MathF.Floor((float)r.x);
        if (minX > r.x)
        {
            r.x += MathF.Ceiling((float)minX);
        }

        r.y -= MathF.Floor((float)r.y);
        if (minY > r.y)
        {
            r.y += MathF.Ceiling((float)minY);
        }
    }

    public static void Canonicalize(ref Rect r, float minX, float minY)
    {
        var x = r.X - MathF.Floor(r.X);
        if (minX > x)
        {
            x += MathF.Ceiling(minX);
        }

        var y = r.Y - MathF.Floor(r.Y);
        if (minY > y)
        {
            y += MathF.Ceiling(minY);
        }

        r = r with { X = x, Y = y };
    }

    public static DRect GetEncapsulatingRect(ref DRect r1, ref DRect r2)
    {
        // Works on edges, since the larger width need not belong to the rightmost rectangle; sizes
        // are expected to be non-negative.
        var left = Math.Min(r1.x, r2.x);
        var bottom = Math.Min(r1.y, r2.y);
        var right = Math.Max(r1.x + r1.width, r2.x + r2.width);
        var top = Math.Max(r1.y + r1.height, r2.y + r2.height);
        return new DRect(left, bottom, right - left, top - bottom);
    }

    public static DRect GetEncapsulatingRect(DRect r1, DRect r2) => GetEncapsulatingRect(ref r1, ref r2);

    /// <summary>Whether small lies in big, allowing 0.01 below and 0.02 above each edge.</summary>
    public static bool RectContains(ref DRect big, ref DRect small)
    {
        double lo = Below;
        double hi = Above;
        return Within(small.y, big.y, big.height, lo, hi)
            && Within(small.x + small.width, big.x, big.width, lo, hi)
            && Within(small.x, big.x, big.width, lo, hi)
            && Within(small.y + small.height, big.y, big.height, lo, hi);
    }

    public static bool RectContains(DRect big, DRect small) => RectContains(ref big, ref small);

    public static bool RectContains(Rect big, Rect small) =>
        WithinF(small.Y, big.Y, big.Height)
        && WithinF(small.X + small.Width, big.X, big.Width)
        && WithinF(small.X, big.X, big.Width)
        && WithinF(small.Y + small.Height, big.Y, big.Height);

    /// <summary>
    /// Both bounds are inclusive, and a NaN fails the test.
    /// </summary>
    private static bool Within(double v, double start, double extent, double lo, double hi) =>
        start - lo <= v && v <= start + extent + hi;

    private static bool WithinF(float v, float start, float extent) =>
        start - Below <= v && v <= start + extent + Above;
}
