using System.Numerics;
using Vexa.Engine.Physics;

namespace Vexa.Engine.Navigation;

/// <summary>
/// Walkable triangles in world space, each in an area (1, 2, ...; 0 is not walkable). Queries measure on the
/// ground plane (x and z) and take the height from the triangle found. Paths are not part of it yet.
/// </summary>
public sealed partial class NavMesh
{
    private readonly Vector3[] _vertices;
    private readonly int[] _triangles;
    private readonly int[] _areas;
    private readonly Bvh _flat;

    // Point location: a uniform grid over the ground plane, each cell listing the triangles whose box meets it.
    private readonly Vector2 _gridOrigin;
    private readonly float _cellSize;
    private readonly int _gridWidth;
    private readonly int _gridHeight;
    private readonly int[] _cellStart = Array.Empty<int>();
    private readonly int[] _cellTriangles = Array.Empty<int>();

    // Per-triangle figures the searches read often: ground-plane corners, centroids and edge midpoints.
    private readonly Vector2[] _flatCorners;
    private readonly Vector3[] _centroids;
    private readonly Vector3[] _edgeMids;

    // Whether each triangle winds counter-clockwise on the ground plane (x, z): it fixes the sides of its portals.
    private readonly bool[] _counterClockwise;

    // Each triangle edge as a portal out of it: its end on the left and on the right of the way across.
    private readonly Vector3[] _portalLeft;
    private readonly Vector3[] _portalRight;

    // Height on each triangle's plane as y = X·x + Y·z + Z (X = Y = 0 and the mean height for one standing on edge).
    private readonly Vector3[] _heightPlanes;

    /// <summary>A mesh of <paramref name="triangles"/> (three indices each) with one area per triangle (1 when missing).</summary>
    public NavMesh(Vector3[] vertices, int[] triangles, int[]? areas = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle index count must be a multiple of 3.", nameof(triangles));
        }

        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {i} is outside {vertices.Length} vertices.");
            }
        }

        _vertices = vertices;
        _triangles = triangles;
        var count = triangles.Length / 3;
        _areas = new int[count];
        for (var t = 0; t < count; t++)
        {
            _areas[t] = areas is not null && t < areas.Length ? areas[t] : 1;
        }

        // Boxes flattened to y = 0, so planar queries walk the tree by x and z only.
        var boxes = new Bounds[count];
        for (var t = 0; t < count; t++)
        {
            var (a, b, c) = Corners(t);
            var min = Vector3.Min(a, Vector3.Min(b, c));
            var max = Vector3.Max(a, Vector3.Max(b, c));
            boxes[t] = Bounds.FromMinMax(new Vector3(min.X, 0, min.Z), new Vector3(max.X, 0, max.Z));
        }

        _flat = new Bvh(boxes);
        LastAreaIndex = _areas.Where(a => a > 0).Distinct().Count();

        _flatCorners = new Vector2[count * 3];
        _centroids = new Vector3[count];
        _edgeMids = new Vector3[count * 3];
        _heightPlanes = new Vector3[count];
        _counterClockwise = new bool[count];
        _portalLeft = new Vector3[count * 3];
        _portalRight = new Vector3[count * 3];
        for (var t = 0; t < count; t++)
        {
            var (a, b, c) = Corners(t);
            _counterClockwise[t] = Cross(Flat(b) - Flat(a), Flat(c) - Flat(a)) > 0;
            for (var e = 0; e < 3; e++)
            {
                var p = _vertices[_triangles[(t * 3) + e]];
                var q = _vertices[_triangles[(t * 3) + ((e + 1) % 3)]];
                (_portalLeft[(t * 3) + e], _portalRight[(t * 3) + e]) = _counterClockwise[t] ? (q, p) : (p, q);
            }

            var ab = b - a;
            var ac = c - a;
            var den = (ab.X * ac.Z) - (ac.X * ab.Z);
            if (MathF.Abs(den) < 1e-12f)
            {
                _heightPlanes[t] = new Vector3(0, 0, (a.Y + b.Y + c.Y) / 3f);
            }
            else
            {
                // Solve y(x, z) through the three corners.
                var gx = ((ab.Y * ac.Z) - (ac.Y * ab.Z)) / den;
                var gz = ((ac.Y * ab.X) - (ab.Y * ac.X)) / den;
                _heightPlanes[t] = new Vector3(gx, gz, a.Y - (gx * a.X) - (gz * a.Z));
            }

            _flatCorners[t * 3] = Flat(a);
            _flatCorners[(t * 3) + 1] = Flat(b);
            _flatCorners[(t * 3) + 2] = Flat(c);
            _centroids[t] = (a + b + c) / 3f;
            _edgeMids[t * 3] = (a + b) * 0.5f;
            _edgeMids[(t * 3) + 1] = (b + c) * 0.5f;
            _edgeMids[(t * 3) + 2] = (c + a) * 0.5f;
        }

        if (count > 0)
        {
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            foreach (var box in boxes)
            {
                min = Vector2.Min(min, new Vector2(box.Min.X, box.Min.Z));
                max = Vector2.Max(max, new Vector2(box.Max.X, box.Max.Z));
            }

            var extent = Vector2.Max(max - min, new Vector2(1e-3f));
            const int MaxCells = 256;
            _cellSize = MathF.Max(MathF.Sqrt(extent.X * extent.Y / count) * 0.25f, MathF.Max(extent.X, extent.Y) / MaxCells);
            _gridOrigin = min;
            _gridWidth = Math.Clamp((int)MathF.Ceiling(extent.X / _cellSize), 1, MaxCells);
            _gridHeight = Math.Clamp((int)MathF.Ceiling(extent.Y / _cellSize), 1, MaxCells);
            var counts = new int[(_gridWidth * _gridHeight) + 1];
            for (var pass = 0; pass < 2; pass++)
            {
                if (pass == 1)
                {
                    for (var i = 1; i < counts.Length; i++)
                    {
                        counts[i] += counts[i - 1];
                    }

                    _cellStart = (int[])counts.Clone();
                    _cellTriangles = new int[counts[^1]];
                }

                for (var t = 0; t < count; t++)
                {
                    var (x0, z0) = Cell(new Vector2(boxes[t].Min.X, boxes[t].Min.Z));
                    var (x1, z1) = Cell(new Vector2(boxes[t].Max.X, boxes[t].Max.Z));
                    for (var z = z0; z <= z1; z++)
                    {
                        for (var x = x0; x <= x1; x++)
                        {
                            var cell = (z * _gridWidth) + x;
                            if (pass == 0)
                            {
                                counts[cell + 1]++;
                            }
                            else
                            {
                                _cellTriangles[--counts[cell + 1]] = t;
                            }
                        }
                    }
                }
            }
        }
    }

    private (int X, int Z) Cell(Vector2 p) =>
        (Math.Clamp((int)MathF.Floor((p.X - _gridOrigin.X) / _cellSize), 0, _gridWidth - 1),
         Math.Clamp((int)MathF.Floor((p.Y - _gridOrigin.Y) / _cellSize), 0, _gridHeight - 1));

    public int TriangleCount => _areas.Length;

    /// <summary>The mesh's points.</summary>
    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>Three point indices per triangle.</summary>
    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>How many distinct walkable areas the mesh has.</summary>
    public int LastAreaIndex { get; }

    /// <summary>The smallest region the bake kept; queries try area numbers up to the larger of this and <see cref="LastAreaIndex"/>.</summary>
    public int MinRegionSize { get; set; }

    public int AreaOf(int triangle) => _areas[triangle];

    [ThreadStatic]
    private static List<int>? _nearestCandidates;

    /// <summary>
    /// The point of an <paramref name="area"/> triangle nearest to <paramref name="point"/> on x and z, searched
    /// within <paramref name="maxPlanarDistance"/>; <see cref="NavMeshHit.None"/> when there is none.
    /// </summary>
    public NavMeshHit FindNearest(Vector3 point, int area, float maxPlanarDistance = float.PositiveInfinity)
    {
        var p = new Vector2(point.X, point.Z);
        var best = NavMeshHit.None;
        var reach = float.IsFinite(maxPlanarDistance) ? maxPlanarDistance : 1e9f;
        // Every received move asks this: the candidate list is the thread's own, kept between calls.
        var candidates = _nearestCandidates ??= new List<int>();
        candidates.Clear();
        _flat.Query(new Bounds(new Vector3(point.X, 0, point.Z), new Vector3(2 * reach, 0, 2 * reach)), candidates);
        foreach (var t in candidates)
        {
            if (_areas[t] != area)
            {
                continue;
            }

            var (a, b, c) = Corners(t);
            var q = ClosestOnTriangle(p, Flat(a), Flat(b), Flat(c));
            var d = Vector2.Distance(p, q);
            if (d <= maxPlanarDistance && d < best.Distance)
            {
                best = new NavMeshHit(new Vector3(q.X, HeightAt(t, q), q.Y), area, t, d);
            }
        }

        return best;
    }

    /// <summary>True when the point's (x, z) lies in a walkable triangle within <paramref name="heightTolerance"/> of its surface.</summary>
    public bool IsOnMesh(Vector3 point, float heightTolerance = 2f) => TriangleUnder(point, heightTolerance) >= 0;

    /// <summary>
    /// <see cref="IsOnMesh(Vector3, float)"/> for a walker asking every step: the triangle it stood on last
    /// (kept in <paramref name="triangle"/>, −1 for none) is tried first, then the search; the triangle found is kept.
    /// </summary>
    public bool IsOnMesh(Vector3 point, ref int triangle, float heightTolerance = 2f)
    {
        var t = triangle;
        var p = Flat(point);
        if ((uint)t < (uint)_areas.Length && _areas[t] > 0 && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(point.Y)
            && Inside(p, _flatCorners[t * 3], _flatCorners[(t * 3) + 1], _flatCorners[(t * 3) + 2])
            && MathF.Abs(HeightAt(t, p) - point.Y) <= heightTolerance)
        {
            return true;
        }

        triangle = TriangleUnder(point, heightTolerance);
        return triangle >= 0;
    }

    /// <summary>
    /// Walks the segment on the ground plane and answers the first point where it leaves the walkable
    /// triangles, with its height from the last triangle crossed; false when the whole segment stays on the mesh.
    /// </summary>
    public bool Linecast(Vector3 from, Vector3 to, out Vector3 hitPoint)
    {
        hitPoint = Vector3.Zero;
        var a = Flat(from);
        var b = Flat(to);
        var spans = new List<(float Enter, float Exit, int Triangle)>();
        var box = Bounds.FromMinMax(new Vector3(Math.Min(a.X, b.X), 0, Math.Min(a.Y, b.Y)), new Vector3(Math.Max(a.X, b.X), 0, Math.Max(a.Y, b.Y)));
        var candidates = new List<int>();
        _flat.Query(box, candidates);
        foreach (var t in candidates)
        {
            if (_areas[t] <= 0)
            {
                continue;
            }

            var (p0, p1, p2) = Corners(t);
            if (ClipSegment(a, b, Flat(p0), Flat(p1), Flat(p2), out var enter, out var exit))
            {
                spans.Add((enter, exit, t));
            }
        }

        spans.Sort(static (x, y) => x.Enter.CompareTo(y.Enter));
        var reached = 0f;
        var last = -1;
        const float Gap = 1e-4f;
        foreach (var (enter, exit, t) in spans)
        {
            if (enter > reached + Gap)
            {
                break;
            }

            if (exit > reached)
            {
                reached = exit;
                last = t;
            }
        }

        if (reached >= 1 - Gap)
        {
            return false;
        }

        var q = Vector2.Lerp(a, b, reached);
        hitPoint = new Vector3(q.X, last >= 0 ? HeightAt(last, q) : from.Y, q.Y);
        return true;
    }

    private int TriangleUnder(Vector3 point, float heightTolerance)
    {
        var p = Flat(point);
        if (_cellTriangles.Length == 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
        {
            return -1;
        }

        var (x, z) = Cell(p);
        var cell = (z * _gridWidth) + x;

        // A cell lists its triangles from the highest index down; walk it from its end so the lowest index wins.
        for (var i = _cellStart[cell + 1] - 1; i >= _cellStart[cell]; i--)
        {
            var t = _cellTriangles[i];
            if (_areas[t] > 0 && Inside(p, _flatCorners[t * 3], _flatCorners[(t * 3) + 1], _flatCorners[(t * 3) + 2])
                && MathF.Abs(HeightAt(t, p) - point.Y) <= heightTolerance)
            {
                return t;
            }
        }

        return -1;
    }

    private (Vector3 A, Vector3 B, Vector3 C) Corners(int t) =>
        (_vertices[_triangles[t * 3]], _vertices[_triangles[(t * 3) + 1]], _vertices[_triangles[(t * 3) + 2]]);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The triangle's plane height at (x, z); the mean height for a triangle standing on edge.</summary>
    private float HeightAt(int t, Vector2 q)
    {
        var h = _heightPlanes[t];
        return (h.X * q.X) + (h.Y * q.Y) + h.Z;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        const float E = 1e-6f;
        var hasNeg = d1 < -E || d2 < -E || d3 < -E;
        var hasPos = d1 > E || d2 > E || d3 > E;
        return !(hasNeg && hasPos);
    }

    private static Vector2 ClosestOnTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        if (Inside(p, a, b, c))
        {
            return p;
        }

        var best = ClosestOnSegment(p, a, b);
        var e2 = ClosestOnSegment(p, b, c);
        var e3 = ClosestOnSegment(p, c, a);
        if (Vector2.DistanceSquared(p, e2) < Vector2.DistanceSquared(p, best))
        {
            best = e2;
        }

        if (Vector2.DistanceSquared(p, e3) < Vector2.DistanceSquared(p, best))
        {
            best = e3;
        }

        return best;
    }

    private static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        if (len <= 0)
        {
            return a;
        }

        var t = Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>The part of segment a→b inside the triangle, as parameters 0..1 (Cyrus–Beck against the three edges).</summary>
    private static bool ClipSegment(Vector2 a, Vector2 b, Vector2 p0, Vector2 p1, Vector2 p2, out float enter, out float exit)
    {
        enter = 0;
        exit = 1;
        var orient = Cross(p1 - p0, p2 - p0);
        if (MathF.Abs(orient) < 1e-12f)
        {
            return false;
        }

        var sign = orient > 0 ? 1f : -1f;
        var d = b - a;
        Span<Vector2> corners = [p0, p1, p2];
        for (var i = 0; i < 3; i++)
        {
            var e0 = corners[i];
            var e1 = corners[(i + 1) % 3];

            // Inside means the point is on the same side of every edge as the triangle's winding.
            var num = sign * Cross(e1 - e0, a - e0);
            var den = sign * Cross(e1 - e0, d);
            if (MathF.Abs(den) < 1e-12f)
            {
                if (num < -1e-6f)
                {
                    return false;
                }

                continue;
            }

            var t = -num / den;
            if (den > 0)
            {
                enter = Math.Max(enter, t);
            }
            else
            {
                exit = Math.Min(exit, t);
            }

            if (enter > exit)
            {
                return false;
            }
        }

        return true;
    }
}
