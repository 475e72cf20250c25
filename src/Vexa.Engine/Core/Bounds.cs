/*
 * Stores an axis-aligned box as centre and size, and derives the half-size and both corners from
 * them on each read. Growing and transforming work on corners, then go back through FromMinMax to
 * centre and size. The overlap, containment and ray tests compare corners axis by axis, so they
 * need a size with no negative component.
 */
using System.Numerics;

namespace Vexa.Engine;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Size = size;
    }

    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; }

    public readonly Vector3 Extents => Size * 0.5f;

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Corners (1,0,0) and (5,2,2) give centre (3,1,1) and size (4,2,2). The arguments are not
    /// sorted, so swapped corners give a negative size.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Grows the box to hold <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point) => this = FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>Grows the box to hold <paramref name="other"/>.</summary>
    public void Encapsulate(Bounds other) => this = FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public readonly bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    /// <summary>
    /// Touching faces count as overlap, because the comparisons include equality.
    /// </summary>
    public readonly bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y
        && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>Slab test: the distance along the ray where it enters the box, or null when it misses within <paramref name="maxDistance"/>.</summary>
    public readonly float? IntersectRay(Vector3 origin, Vector3 direction, float maxDistance)
    {
        // Starting at 0 ignores hits behind the origin and makes a ray that starts inside return
        // 0.
        var tMin = 0f;
        var tMax = maxDistance;
        var min = Min;
        var max = Max;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            // A ray parallel to this slab would divide by about zero, so it only has to start
            // between the two planes.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return null;
                }

                continue;
            }

            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            // For x from -1 to 1, origin x -5 and direction (1,0,0), the slab spans 4 to 6, so the
            // entry is 4.
            tMin = Math.Max(tMin, t1);
            tMax = Math.Min(tMax, t2);
            if (tMin > tMax)
            {
                return null;
            }
        }

        // Measured in lengths of direction, so it is a distance only when direction is unit
        // length.
        return tMin;
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Size == other.Size;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(Center, Size);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    /// <summary>The box around this one's eight corners moved by <paramref name="m"/>.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        // Inverted extremes let the first corner replace both.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var a = Min;
        var b = Max;
        for (var i = 0; i < 8; i++)
        {
            // Each bit of i picks one axis's side: i = 5 takes b.X, a.Y, b.Z.
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z), m);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }

        return FromMinMax(lo, hi);
    }

    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
