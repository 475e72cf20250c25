using System.Collections;
using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.Utilities;

/// <summary>
/// Catmull-Rom paths of 3-vectors: a path of n points has n − 3 sections between its second and its
/// second-to-last point (<see cref="Wrap"/> adds the end points so a path runs through all of them).
/// </summary>
public static class Spline
{
    /// <summary>A path's points; converts to and from arrays.</summary>
    public sealed class Path
    {
        public Path(Vector3[] points) => Points = points ?? throw new ArgumentNullException(nameof(points));

        public Vector3[] Points { get; }

        public int Length => Points.Length;

        public Vector3 this[int index] => Points[index];

        public static implicit operator Path(Vector3[] points) => new(points);

        public static implicit operator Vector3[](Path path) => path.Points;
    }

    /// <summary>The point at <paramref name="t"/> (0 to 1) along the path.</summary>
    public static Vector3 Interp(Path pts, float t)
    {
        var (a, b, c, d, u) = Section(pts, t);
        return 0.5f * (((-a + (3f * b) - (3f * c) + d) * (u * u * u)) + (((2f * a) - (5f * b) + (4f * c) - d) * (u * u)) + ((-a + c) * u) + (2f * b));
    }

    /// <summary>The point at <paramref name="t"/> of the path's length, so equal steps of t cover equal distances.</summary>
    public static Vector3 InterpConstantSpeed(Path pts, float t) => Interp(pts, ConstantSpeedParameter(pts, t));

    /// <summary>The path's derivative at <paramref name="t"/> (per section's parameter).</summary>
    public static Vector3 Velocity(Path pts, float t)
    {
        var (a, b, c, d, u) = Section(pts, t);
        return (1.5f * (-a + (3f * b) - (3f * c) + d) * (u * u)) + (((2f * a) - (5f * b) + (4f * c) - d) * u) + (0.5f * c) - (0.5f * a);
    }

    /// <summary>The path's length, summed over <paramref name="samples"/> straight pieces.</summary>
    public static float PathLength(Path pts, int samples = 100)
    {
        var length = 0f;
        var previous = Interp(pts, 0f);
        for (var i = 1; i <= samples; i++)
        {
            var next = Interp(pts, (float)i / samples);
            length += Vector3.Distance(previous, next);
            previous = next;
        }

        return length;
    }

    /// <summary>The points with the first and last repeated at the ends, so the path runs through every point.</summary>
    public static Vector3[] Wrap(Vector3[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
        {
            return path;
        }

        var wrapped = new Vector3[path.Length + 2];
        Array.Copy(path, 0, wrapped, 1, path.Length);
        wrapped[0] = path[0];
        wrapped[^1] = path[^1];
        return wrapped;
    }

    /// <summary>The rotation that turns direction <paramref name="from"/> onto direction <paramref name="to"/>.</summary>
    public static Quaternion RotationBetween(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.999999f)
        {
            // Opposite directions: half a turn about any axis at right angles to them.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(a, b)), MathF.Acos(dot));
    }

    /// <summary>A routine that moves <paramref name="target"/> along the path at constant speed over <paramref name="duration"/> seconds.</summary>
    public static IEnumerator MoveOnPath(Path pts, Transform target, float duration, bool lookForward = false)
    {
        var elapsed = 0f;
        while (elapsed < duration && target.IsAlive())
        {
            var t = duration > 0f ? elapsed / duration : 1f;
            Place(pts, target, t, lookForward);
            yield return null;
            elapsed += Time.DeltaTime;
        }

        if (target.IsAlive())
        {
            Place(pts, target, 1f, lookForward);
        }
    }

    /// <summary>Points along the path for a debug line, <paramref name="samples"/> pieces long.</summary>
    public static Vector3[] GizmoDraw(Path pts, int samples = 20)
    {
        var points = new Vector3[samples + 1];
        for (var i = 0; i <= samples; i++)
        {
            points[i] = Interp(pts, (float)i / samples);
        }

        return points;
    }

    private static void Place(Path pts, Transform target, float t, bool lookForward)
    {
        var p = ConstantSpeedParameter(pts, t);
        target.Position = Interp(pts, p);
        if (lookForward && Velocity(pts, p) is var v && v.LengthSquared() > 1e-12f)
        {
            target.Rotation = RotationBetween(Vector3.UnitZ, v);
        }
    }

    internal static float ConstantSpeedParameter(Path pts, float t, int samples = 100)
    {
        t = Math.Clamp(t, 0f, 1f);
        var total = PathLength(pts, samples);
        if (total <= 0f)
        {
            return t;
        }

        var wanted = total * t;
        var walked = 0f;
        var previous = Interp(pts, 0f);
        for (var i = 1; i <= samples; i++)
        {
            var next = Interp(pts, (float)i / samples);
            var piece = Vector3.Distance(previous, next);
            if (walked + piece >= wanted)
            {
                var within = piece > 0f ? (wanted - walked) / piece : 0f;
                return (i - 1 + within) / samples;
            }

            walked += piece;
            previous = next;
        }

        return 1f;
    }

    private static (Vector3 A, Vector3 B, Vector3 C, Vector3 D, float U) Section(Path pts, float t)
    {
        if (pts.Length < 4)
        {
            throw new ArgumentException("A spline path needs at least four points.", nameof(pts));
        }

        var sections = pts.Length - 3;
        var current = Math.Clamp((int)MathF.Floor(t * sections), 0, sections - 1);
        var u = (t * sections) - current;
        return (pts[current], pts[current + 1], pts[current + 2], pts[current + 3], u);
    }
}
