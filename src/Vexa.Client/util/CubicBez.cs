/*
 * Evaluates a cubic Bézier curve and its derivative from four fixed points, and samples it at even
 * steps of t, which are not even distances along the curve.
 */
using System.Numerics;

namespace Vexa.Client.Utilities;

/// <summary>A cubic Bézier curve over four control points.</summary>
public sealed class CubicBez
{
    public CubicBez(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        this.a = a;
        this.b = b;
        this.c = c;
        this.d = d;
    }

    public Vector3 a { get; }

    public Vector3 b { get; }

    public Vector3 c { get; }

    public Vector3 d { get; }

    public Vector3 Interp(float t)
    {
        // The four weights add up to 1; at t = 0.5 they are 1/8, 3/8, 3/8 and 1/8.
        var s = 1f - t;
        return (s * s * s * a) + (3f * s * s * t * b) + (3f * s * t * t * c) + (t * t * t * d);
    }

    public Vector3 Velocity(float t)
    {
        var s = 1f - t;
        return (3f * s * s * (b - a)) + (6f * s * t * (c - b)) + (3f * t * t * (d - c));
    }

    public Vector3[] GizmoDraw(int samples = 20) => Sample(Interp, samples);

    internal static Vector3[] Sample(Func<float, Vector3> curve, int samples)
    {
        // Both ends are included, so 20 samples give 21 points; samples must be at least 1.
        var points = new Vector3[samples + 1];
        for (var i = 0; i <= samples; i++)
        {
            points[i] = curve((float)i / samples);
        }

        return points;
    }
}
