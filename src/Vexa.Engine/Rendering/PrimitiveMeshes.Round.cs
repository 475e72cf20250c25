using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>The round built-in shapes: sphere, capsule, cylinder, cone and the flat disc of blob shadows.</summary>
public static partial class PrimitiveMeshes
{
    private const int Segments = 24;

    /// <summary>A sphere of diameter 1 centred at the origin.</summary>
    public static Mesh Sphere(int segments = Segments, int rings = 12) => Lathe("Sphere", SphereProfile(0.5f, 0f, rings, true, true), segments);

    /// <summary>A capsule 2 high and 1 wide centred at the origin, its axis along y.</summary>
    public static Mesh Capsule(int segments = Segments, int rings = 6)
    {
        var profile = new List<Vector2>();
        profile.AddRange(SphereProfile(0.5f, -0.5f, rings, true, false));
        profile.AddRange(SphereProfile(0.5f, 0.5f, rings, false, true));
        return Lathe("Capsule", profile, segments);
    }

    /// <summary>A cylinder 2 high and 1 wide centred at the origin, with caps.</summary>
    public static Mesh Cylinder(int segments = Segments) =>
        Lathe("Cylinder", [new(0, -1), new(0.5f, -1), new(0.5f, -1), new(0.5f, 1), new(0.5f, 1), new(0, 1)], segments);

    /// <summary>A cone 1 high and 1 wide, base at y = 0, tip at y = 1.</summary>
    public static Mesh Cone(int segments = Segments) =>
        Lathe("Cone", [new(0, 0), new(0.5f, 0), new(0.5f, 0), new(0, 1)], segments);

    /// <summary>A flat disc of diameter 1 in XZ facing +Y.</summary>
    public static Mesh Disc(int segments = Segments)
    {
        var vertices = new Vector3[segments + 1];
        var uvs = new Vector2[segments + 1];
        var normals = new Vector3[segments + 1];
        var triangles = new int[segments * 3];
        vertices[0] = Vector3.Zero;
        uvs[0] = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            vertices[i + 1] = new Vector3(MathF.Cos(a) * 0.5f, 0, MathF.Sin(a) * 0.5f);
            uvs[i + 1] = new Vector2(0.5f + (MathF.Cos(a) * 0.5f), 0.5f + (MathF.Sin(a) * 0.5f));
            triangles[i * 3] = 0;

            // Clockwise seen from above in the left-handed space: centre, next, this.
            triangles[(i * 3) + 1] = 1 + ((i + 1) % segments);
            triangles[(i * 3) + 2] = i + 1;
        }

        Array.Fill(normals, Vector3.UnitY);
        var mesh = new Mesh { Name = "Disc", Vertices = vertices, Normals = normals, Uv = uvs };
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }

    /// <summary>Profile points (radius, height) of a half circle of radius r centred at height y.</summary>
    private static List<Vector2> SphereProfile(float r, float y, int rings, bool lower, bool upper)
    {
        var points = new List<Vector2>();
        var from = lower ? -MathF.PI / 2 : 0;
        var to = upper ? MathF.PI / 2 : 0;
        var steps = (lower ? rings : 0) + (upper ? rings : 0);
        for (var i = 0; i <= steps; i++)
        {
            var a = from + ((to - from) * i / steps);
            points.Add(new Vector2(MathF.Cos(a) * r, y + (MathF.Sin(a) * r)));
        }

        return points;
    }

    /// <summary>Spins a profile (radius, height) from bottom to top around the y axis; equal neighbours make a hard edge.</summary>
    private static Mesh Lathe(string name, IReadOnlyList<Vector2> profile, int segments)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var rows = profile.Count;
        for (var r = 0; r < rows; r++)
        {
            for (var s = 0; s <= segments; s++)
            {
                var a = s * MathF.Tau / segments;
                vertices.Add(new Vector3(MathF.Cos(a) * profile[r].X, profile[r].Y, MathF.Sin(a) * profile[r].X));
                uvs.Add(new Vector2((float)s / segments, (float)r / (rows - 1)));
            }
        }

        for (var r = 0; r < rows - 1; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (r * (segments + 1)) + s;
                var b = a + segments + 1;

                // Clockwise seen from outside in the left-handed space, so the outside is the front.
                triangles.AddRange([a, b + 1, a + 1, a, b, b + 1]);
            }
        }

        var mesh = new Mesh { Name = name, Vertices = vertices.ToArray(), Uv = uvs.ToArray() };
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateNormals();
        return mesh;
    }
}
