using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Combat;

#pragma warning disable IDE1006 // Member names are the ones the scripts and the resources use.

/// <summary>One sample of the blade: the world positions of its two markers.</summary>
public sealed class TrailElement
{
    public Vector3 PointStart;
    public Vector3 PointEnd;

    public Vector3 Pos => (PointStart + PointEnd) / 2f;
}

/// <summary>The samples every trail recycles; taking from an empty pool gives nothing, and the caller makes a new one.</summary>
public static class TrailElementPool
{
    private static readonly Stack<TrailElement> Free = new();

    public static bool TryTake(out TrailElement element)
    {
        if (Free.TryPop(out element!))
        {
            element.PointStart = Vector3.Zero;
            element.PointEnd = Vector3.Zero;
            return true;
        }

        return false;
    }

    public static void Return(TrailElement element) => Free.Push(element);

    public static int Count => Free.Count;
}

/// <summary>A point of the trail's spline with the blade's direction there.</summary>
public sealed class TrailControlPoint
{
    public Vector3 Position;
    public Vector3 Normal;
    public int ControlPointIndex = -1;
    public int SegmentIndex = -1;
    public float Dist;
    public TrailSpline? mSpline;
}

/// <summary>A uniform Catmull–Rom spline through control points, evaluated by share of its length.</summary>
public sealed class TrailSpline
{
    public readonly List<TrailControlPoint> mControlPoints = new();
    public readonly List<TrailControlPoint> mSegments = new();

    public TrailControlPoint AddControlPoint(Vector3 pos, Vector3 normal)
    {
        var cp = new TrailControlPoint { Position = pos, Normal = normal, ControlPointIndex = mControlPoints.Count, mSpline = this };
        mControlPoints.Add(cp);
        return cp;
    }

    public void Clear()
    {
        mControlPoints.Clear();
        mSegments.Clear();
    }

    /// <summary>Takes every point with a successor as a segment and measures the distances along them.</summary>
    public void RefreshSpline()
    {
        mSegments.Clear();
        for (var i = 0; i < mControlPoints.Count - 1; i++)
        {
            var cp = mControlPoints[i];
            cp.SegmentIndex = mSegments.Count;
            cp.Dist = mSegments.Count == 0 ? 0 : mSegments[^1].Dist + Vector3.Distance(cp.Position, mSegments[^1].Position);
            mSegments.Add(cp);
        }
    }

    public Vector3 InterpolateByLen(float t)
    {
        var (cp, f) = Locate(t);
        return cp is null ? Vector3.Zero : Evaluate(cp, f, static p => p.Position);
    }

    public Vector3 InterpolateNormalByLen(float t)
    {
        var (cp, f) = Locate(t);
        return cp is null ? Vector3.Zero : Evaluate(cp, f, static p => p.Normal);
    }

    /// <summary>The position and the direction at share <paramref name="t"/> of the length, located once.</summary>
    public void Interpolate(float t, out Vector3 position, out Vector3 normal)
    {
        var (cp, f) = Locate(t);
        if (cp is null)
        {
            position = normal = Vector3.Zero;
            return;
        }

        position = Evaluate(cp, f, static p => p.Position);
        normal = Evaluate(cp, f, static p => p.Normal);
    }

    /// <summary>
    /// The ribbon's rows at the shares <paramref name="fade"/> × <paramref name="shares"/>[i] of the length (the shares
    /// growing row by row): three vertices a row, the point and the point plus and minus the blade's direction
    /// there, scaled to <paramref name="halfWidth"/>. The points and directions are exactly what
    /// <see cref="Interpolate(float, out Vector3, out Vector3)"/> gives for each share, but the segment search goes
    /// on from the last row's segment and the curve's factors are worked out once per segment instead of once per row.
    /// </summary>
    public void SampleRibbon(float fade, ReadOnlySpan<float> shares, float halfWidth, Span<Vector3> vertices)
    {
        var rows = shares.Length;
        vertices = vertices[..(3 * rows)];
        var count = mSegments.Count;
        if (count == 0)
        {
            for (var i = 0; i < rows; i++)
            {
                Interpolate(fade * shares[i], out var p, out var n);
                WriteRow(vertices, i, p, n, halfWidth);
            }

            return;
        }

        var segments = CollectionsMarshal.AsSpan(mSegments);
        var total = segments[^1].Dist;
        var found = 0;
        var lastLen = 0f;
        TrailControlPoint? current = null;
        Vector3 p0 = default, pa = default, pb = default, pc = default;
        Vector3 n0 = default, na = default, nb = default, nc = default;
        for (var i = 0; i < rows; i++)
        {
            var len = Math.Clamp(fade * shares[i], 0, 1) * total;

            // The distances along the segments never fall, so no segment before the last one found can be the
            // first to reach a length at least as long.
            var index = count - 1;
            for (var k = i > 0 && len >= lastLen ? found : 0; k < count; k++)
            {
                if (len <= segments[k].Dist)
                {
                    index = k;
                    break;
                }
            }

            found = index;
            lastLen = len;
            TrailControlPoint c;
            float f;
            if (index == 0)
            {
                c = segments[0];
                f = 0;
            }
            else
            {
                c = segments[index - 1];
                var span = segments[index].Dist - c.Dist;
                f = span > 0 ? (len - c.Dist) / span : 0;
            }

            if (!ReferenceEquals(current, c))
            {
                current = c;
                Coefficients(c, out p0, out pa, out pb, out pc, normals: false);
                Coefficients(c, out n0, out na, out nb, out nc, normals: true);
            }

            f = Math.Clamp(f, 0, 1);
            WriteRow(
                vertices,
                i,
                p0 + (f * pa) + (f * f * pb) + (f * f * f * pc),
                n0 + (f * na) + (f * f * nb) + (f * f * f * nc),
                halfWidth);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteRow(Span<Vector3> vertices, int row, Vector3 p, Vector3 n, float halfWidth)
    {
        // Vector3.Normalize's own steps (the squared length, its root, the division), the squared length taken once.
        var squared = n.LengthSquared();
        var h = (squared > 1e-12f ? n / MathF.Sqrt(squared) : Vector3.Zero) * halfWidth;
        var b = 3 * row;
        vertices[b] = p + h;
        vertices[b + 1] = p;
        vertices[b + 2] = p - h;
    }

    // The factors of f, f² and f³ in Evaluate, with the same operations in the same order.
    private void Coefficients(TrailControlPoint c, out Vector3 p0, out Vector3 a, out Vector3 b, out Vector3 d, bool normals)
    {
        var i = c.ControlPointIndex;
        var n = mControlPoints.Count;
        var c0 = i > 0 ? mControlPoints[i - 1] : c;
        var c2 = i + 1 < n ? mControlPoints[i + 1] : c;
        var c3 = i + 2 < n ? mControlPoints[i + 2] : i + 1 < n ? mControlPoints[i + 1] : c;
        var t0 = normals ? c0.Normal : c0.Position;
        p0 = normals ? c.Normal : c.Position;
        var p1 = normals ? c2.Normal : c2.Position;
        var t1 = normals ? c3.Normal : c3.Position;
        a = (-0.5f * t0) + (0.5f * p1);
        b = t0 - (2.5f * p0) + (2f * p1) - (0.5f * t1);
        d = (-0.5f * t0) + (1.5f * p0) - (1.5f * p1) + (0.5f * t1);
    }

    private (TrailControlPoint? Point, float F) Locate(float t)
    {
        if (mSegments.Count == 0)
        {
            return (mControlPoints.Count > 0 ? mControlPoints[0] : null, 0);
        }

        var len = Math.Clamp(t, 0, 1) * mSegments[^1].Dist;
        var index = mSegments.Count - 1;
        for (var i = 0; i < mSegments.Count; i++)
        {
            if (len <= mSegments[i].Dist)
            {
                index = i;
                break;
            }
        }

        if (index == 0)
        {
            return (mSegments[0], 0);
        }

        var s = mSegments[index];
        var p = mSegments[index - 1];
        var span = s.Dist - p.Dist;
        return (p, span > 0 ? (len - p.Dist) / span : 0);
    }

    private Vector3 Evaluate(TrailControlPoint c, float f, Func<TrailControlPoint, Vector3> value)
    {
        f = Math.Clamp(f, 0, 1);
        var i = c.ControlPointIndex;
        var n = mControlPoints.Count;
        var t0 = value(i > 0 ? mControlPoints[i - 1] : c);
        var p0 = value(c);
        var p1 = value(i + 1 < n ? mControlPoints[i + 1] : c);
        var t1 = value(i + 2 < n ? mControlPoints[i + 2] : i + 1 < n ? mControlPoints[i + 1] : c);
        return p0 + (f * ((-0.5f * t0) + (0.5f * p1)))
            + (f * f * (t0 - (2.5f * p0) + (2f * p1) - (0.5f * t1)))
            + (f * f * f * ((-0.5f * t0) + (1.5f * p0) - (1.5f * p1) + (0.5f * t1)));
    }
}
