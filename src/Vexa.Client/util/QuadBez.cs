/*
 * Evaluates a curve fixed by three points, and its derivative, at a parameter t that is not
 * clamped.
 */
using System.Numerics;

namespace Vexa.Client.Utilities;

/// <summary>A quadratic Bézier curve over three control points.</summary>
public sealed class QuadBez
{
    public QuadBez(Vector3 st, Vector3 ct, Vector3 en)
    {
        this.st = st;
        this.ct = ct;
        this.en = en;
    }

    public Vector3 st { get; }

    public Vector3 ct { get; }

    public Vector3 en { get; }

    /// <summary>
    /// The weights sum to 1; t = 0.5 takes a quarter of st, half of ct and a quarter of en.
    /// </summary>
    public Vector3 Interp(float t)
    {
        var s = 1f - t;
        return (s * s * st) + (2f * s * t * ct) + (t * t * en);
    }

    public Vector3 Velocity(float t) => (2f * (1f - t) * (ct - st)) + (2f * t * (en - ct));

    public Vector3[] GizmoDraw(int samples = 20) => CubicBez.Sample(Interp, samples);
}
