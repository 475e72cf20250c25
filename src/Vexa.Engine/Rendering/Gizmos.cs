using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>
/// Developer wire drawing (boxes and meshes) on top of the debug lines; nothing is drawn unless
/// <see cref="Enabled"/> is set (the desktop's "--gizmos").
/// </summary>
public static class Gizmos
{
    private static readonly int[] BoxEdges = [0, 1, 1, 3, 3, 2, 2, 0, 4, 5, 5, 7, 7, 6, 6, 4, 0, 4, 1, 5, 2, 6, 3, 7];

    public static bool Enabled { get; set; }

    /// <summary>The colour of the next drawing.</summary>
    public static Color color { get; set; } = Color.White;

    /// <summary>Places the next drawings (identity by default).</summary>
    public static Matrix4x4 matrix { get; set; } = Matrix4x4.Identity;

    public static void DrawWireCube(Vector3 center, Vector3 size)
    {
        if (!Enabled)
        {
            return;
        }

        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var corner = center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 4) != 0 ? h.Y : -h.Y, (i & 2) != 0 ? h.Z : -h.Z);
            c[i] = Vector3.Transform(corner, matrix);
        }

        for (var e = 0; e < BoxEdges.Length; e += 2)
        {
            DebugDraw.Line(c[BoxEdges[e]], c[BoxEdges[e + 1]], color);
        }
    }

    /// <summary>The triangle edges of a mesh.</summary>
    public static void DrawWireMesh(Mesh mesh)
    {
        if (!Enabled || !EngineObject.IsAlive(mesh))
        {
            return;
        }

        var v = mesh.Vertices;
        var m = matrix;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                var a = Vector3.Transform(v[t[i]], m);
                var b = Vector3.Transform(v[t[i + 1]], m);
                var c = Vector3.Transform(v[t[i + 2]], m);
                DebugDraw.Line(a, b, color);
                DebugDraw.Line(b, c, color);
                DebugDraw.Line(c, a, color);
            }
        }
    }
}
