using System.Numerics;

namespace Vexa.Client.Utilities;

/// <summary>A Catmull-Rom spline over its own points (see <see cref="Spline"/> for the rules).</summary>
public sealed class CRSpline
{
    public CRSpline(params Vector3[] pts) => this.pts = pts ?? throw new ArgumentNullException(nameof(pts));

    public Vector3[] pts { get; }

    public Vector3 Interp(float t) => Spline.Interp(pts, t);

    public Vector3 InterpConstantSpeed(float t) => Spline.InterpConstantSpeed(pts, t);

    public Vector3 Velocity(float t) => Spline.Velocity(pts, t);

    public Vector3[] GizmoDraw(int samples = 20) => Spline.GizmoDraw(pts, samples);
}
