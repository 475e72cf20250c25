/*
 * Finds the nearest triangle a ray hits by pairing a box tree with an exact triangle test.
 * Construction boxes each triangle once and builds the tree; Raycast then lets the tree propose
 * triangle numbers and tests each against the stored vertices. Both steps share the numbering,
 * where triangle i owns indices 3i to 3i + 2.
 */
using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Physics;

/// <summary>The triangles of one mesh in a <see cref="Bvh"/>, for ray casts in the mesh's own space.</summary>
public sealed class TriangleBvh
{
    private readonly Vector3[] _vertices;
    private readonly int[] _triangles;
    private readonly Bvh _bvh;

    public TriangleBvh(Mesh mesh)
        : this(mesh.Vertices, mesh.Triangles)
    {
        Mesh = mesh;
    }

    public TriangleBvh(Vector3[] vertices, int[] triangles)
    {
        // The arrays are held, not copied, while the boxes are computed only here, so later edits
        // to the arrays leave the tree out of date.
        _vertices = vertices;
        _triangles = triangles;
        // Integer division ignores leftover indices: 7 indices give 2 boxes.
        var boxes = new Bounds[triangles.Length / 3];
        for (var i = 0; i < boxes.Length; i++)
        {
            var a = vertices[triangles[i * 3]];
            var b = vertices[triangles[(i * 3) + 1]];
            var c = vertices[triangles[(i * 3) + 2]];
            boxes[i] = Bounds.FromMinMax(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
        }

        _bvh = new Bvh(boxes);
    }

    public Mesh? Mesh { get; }

    /// <summary>Nearest triangle hit (either side) within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var bestT = float.MaxValue;
        var bestN = Vector3.UnitY;
        _bvh.Raycast(origin, direction, maxDistance, (tri, limit) =>
        {
            var a = _vertices[_triangles[tri * 3]];
            var b = _vertices[_triangles[(tri * 3) + 1]];
            var c = _vertices[_triangles[(tri * 3) + 2]];
            if (IntersectTriangle(origin, direction, a, b, c, out var t) && t <= limit && t < bestT)
            {
                bestT = t;
                var n = Vector3.Cross(b - a, c - a);
                bestN = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                // The normal is turned against the ray, so winding does not matter: direction
                // (0,0,1) with normal (0,0,1) gives (0,0,-1).
                if (Vector3.Dot(bestN, direction) > 0)
                {
                    bestN = -bestN;
                }

                return t;
            }

            return limit;
        });
        distance = bestT;
        normal = bestN;
        return bestT <= maxDistance;
    }

    /// <summary>Möller–Trumbore, both faces.</summary>
    public static bool IntersectTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        // A determinant near zero means a ray parallel to the plane or a triangle without area;
        // dividing by it would blow up.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }

        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < -1e-6f || u > 1 + 1e-6f)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inv;
        if (v < -1e-6f || u + v > 1 + 1e-6f)
        {
            return false;
        }

        // Measured in lengths of direction, so it is a distance only for a unit direction;
        // negative means behind the origin.
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}
