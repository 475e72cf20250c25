/*
 * Builds flat-sided meshes from code, with positions, normals and UVs in parallel arrays where one
 * index describes one vertex. Each method here fills those arrays, hands them to a new Mesh and
 * then sets the triangles of submesh 0, so two calls never return the same mesh object. Normals
 * are written directly, unlike the lathed shapes, which have theirs recalculated. Triangles run
 * clockwise seen from the front in the left-handed space; reversing an index order turns that face
 * around.
 */
using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>Built-in meshes: a unit cube, a unit quad facing −Z and a 10 × 10 plane facing up.</summary>
public static partial class PrimitiveMeshes
{
    /// <summary>A cube of edge 1 centred at the origin, four vertices per face so each face has its own UVs.</summary>
    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        // Each up must be a unit vector perpendicular to its normal, because a parallel one makes
        // the cross product zero and collapses the face. The top and bottom therefore take ±Z as
        // up.
        AddFace(Vector3.UnitZ, Vector3.UnitY);
        AddFace(-Vector3.UnitZ, Vector3.UnitY);
        AddFace(Vector3.UnitX, Vector3.UnitY);
        AddFace(-Vector3.UnitX, Vector3.UnitY);
        AddFace(Vector3.UnitY, Vector3.UnitZ);
        AddFace(-Vector3.UnitY, -Vector3.UnitZ);
        var mesh = new Mesh { Name = "Cube" };
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.SetTriangles(triangles.ToArray(), 0);
        return mesh;

        void AddFace(Vector3 normal, Vector3 up)
        {
            // Seen from outside (looking along −normal), right = up × normal in a left-handed space.
            var right = Vector3.Cross(up, -normal);
            var centre = normal * 0.5f;
            // Read before the four corners are added, so the indices below point at this face's
            // own vertices: the second face starts at 4 and gets 4, 5, 6 and 4, 6, 7.
            var start = vertices.Count;
            // Corners go bottom left, top left, top right, bottom right as seen from outside; the
            // UVs and triangle indices below rely on this order.
            vertices.Add(centre - (right * 0.5f) - (up * 0.5f));
            vertices.Add(centre - (right * 0.5f) + (up * 0.5f));
            vertices.Add(centre + (right * 0.5f) + (up * 0.5f));
            vertices.Add(centre + (right * 0.5f) - (up * 0.5f));
            for (var i = 0; i < 4; i++)
            {
                normals.Add(normal);
            }

            uvs.Add(new Vector2(0, 0));
            uvs.Add(new Vector2(0, 1));
            uvs.Add(new Vector2(1, 1));
            uvs.Add(new Vector2(1, 0));
            triangles.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
    }

    /// <summary>A 1 × 1 quad in the XY plane, front side facing −Z (towards a default camera).</summary>
    public static Mesh Quad()
    {
        var mesh = new Mesh { Name = "Quad" };
        mesh.Vertices = new[]
        {
            new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0),
        };
        mesh.Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        mesh.Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        return mesh;
    }

    /// <summary>A 10 × 10 plane in XZ facing +Y, made of 10 × 10 cells.</summary>
    public static Mesh Plane()
    {
        const int cells = 10;
        // Ten cells need eleven vertices per side, 121 in all, since neighbouring cells share
        // theirs.
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                var i = (z * (cells + 1)) + x;
                vertices[i] = new Vector3(x - (cells / 2f), 0, z - (cells / 2f));
                normals[i] = Vector3.UnitY;
                // Without the float cast, integer division would give 0 everywhere but the last
                // row and column.
                uvs[i] = new Vector2((float)x / cells, (float)z / cells);
            }
        }

        var triangles = new List<int>();
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var a = (z * (cells + 1)) + x;
                // The vertex one row further along +Z. For x = 2, z = 1, a is 13 and b is 24,
                // giving triangles 13, 24, 25 and 13, 25, 14.
                var b = a + cells + 1;
                triangles.AddRange(new[] { a, b, b + 1, a, b + 1, a + 1 });
            }
        }

        var mesh = new Mesh { Name = "Plane" };
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Uv = uvs;
        mesh.SetTriangles(triangles.ToArray(), 0);
        return mesh;
    }
}
