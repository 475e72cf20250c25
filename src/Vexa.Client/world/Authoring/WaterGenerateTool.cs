using System.Globalization;
using System.Numerics;
using System.Text;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.IO;
using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

/// <summary>
/// Authoring tool for a map's water: placed at the water level over a lake bed, it samples the ground on a
/// square grid with downward rays, keeps the cells under water and builds a mesh whose vertex alpha grows
/// with the depth. It can preview the result as a wire mesh, generate a child object with the mesh and write a
/// mesh out as OBJ text. Nothing at run time calls it.
/// </summary>
public sealed partial class WaterGenerateTool : Singleton<WaterGenerateTool>
{
    /// <summary>The mesh kinds the tool makes.</summary>
    public enum MeshType
    {
        Gizmos_FullMesh = 0,
        Gizmos_WaterMesh = 1,
        WaterMesh = 2,
    }

    public int halfWidth = 20;

    public int halfHeight = 20;

    /// <summary>Cell edge length in world units.</summary>
    public float gridSize = 2f;

    /// <summary>Depth at which the water is fully opaque.</summary>
    public float maxWaterDepth = 4f;

    public Material? material;

    public string m_ShaderName = "Custom/FoamWater";

    private Mesh? m_GizmosMesh;
    private Vector3 m_LocalPos;
    private int m_GridNumX;
    private int m_GridNumZ;
    private bool[] m_VerticesFlag = Array.Empty<bool>();
    private float[] m_VerticesAlpha = Array.Empty<float>();
    private Vector3[] m_Vertices = Array.Empty<Vector3>();
    private int[] m_Triangles = Array.Empty<int>();
    private readonly List<Vector3> m_VerticesList = new();
    private readonly List<Color> m_ColorsList = new();
    private readonly List<Vector2> m_UvList = new();
    private readonly List<int> m_TrianglesList = new();

    private static readonly HostLocal<Func<Vector3, Vector3, float, Vector3?>> RaycastForHost = new(static () => PhysicsRay);

    /// <summary>The downward ground ray: origin, direction and length in, the hit point out (null for a miss); the physics scene's by default.</summary>
    public static Func<Vector3, Vector3, float, Vector3?> Raycast
    {
        get => RaycastForHost.Value;
        set => RaycastForHost.Value = value;
    }

    /// <summary>Local position of the generated object, so the water keeps its place.</summary>
    public Vector3 LocalPos => m_LocalPos;

    public bool[] VerticesFlag => m_VerticesFlag;

    public float[] VerticesAlpha => m_VerticesAlpha;

    public Vector3[] FullVertices => m_Vertices;

    public int[] FullTriangles => m_Triangles;

    /// <summary>Ground height under grid vertex (x, z): a ray from 100 above, at most 200 long; the lowest float on a miss.</summary>
    public float GetHeight(int x, int z)
    {
        var local = new Vector3(((-m_GridNumX / 2) + x) * gridSize, 0f, ((-m_GridNumZ / 2) + z) * gridSize);
        var point = local + Transform.Position;
        var hit = Raycast(point + new Vector3(0f, 100f, 0f), -Vector3.UnitY, 200f);
        return hit is { } p ? p.Y : float.MinValue;
    }

    /// <summary>Flags every grid vertex whose ground lies at or below the water level, the last row and column included.</summary>
    public void CalcWaterMesh()
    {
        m_GridNumX = 2 * halfWidth;
        m_GridNumZ = 2 * halfHeight;
        var stride = m_GridNumX + 1;
        m_VerticesFlag = new bool[stride * (m_GridNumZ + 1)];
        m_VerticesAlpha = new float[m_VerticesFlag.Length];
        var level = Transform.Position.Y;
        for (var x = 0; x <= m_GridNumX; x++)
        {
            for (var z = 0; z <= m_GridNumZ; z++)
            {
                var height = GetHeight(x, z);
                if (height <= level)
                {
                    var i = x + (z * stride);
                    m_VerticesFlag[i] = true;
                    m_VerticesAlpha[i] = MathEx.Clamp01(Math.Clamp(level - height, 0f, maxWaterDepth) / maxWaterDepth);
                }
            }
        }
    }

    /// <summary>A cell is valid when any corner is under water.</summary>
    public bool IsValidCell(int x, int z)
    {
        var s = m_GridNumX + 1;
        return m_VerticesFlag[x + (z * s)] || m_VerticesFlag[x + 1 + (z * s)] || m_VerticesFlag[x + ((z + 1) * s)] || m_VerticesFlag[x + 1 + ((z + 1) * s)];
    }

    /// <summary>A cell is full when every corner is under water at full depth.</summary>
    public bool IsFullCell(int x, int z)
    {
        var s = m_GridNumX + 1;
        Span<int> corners = [x + (z * s), x + 1 + (z * s), x + ((z + 1) * s), x + 1 + ((z + 1) * s)];
        foreach (var c in corners)
        {
            if (!m_VerticesFlag[c] || m_VerticesAlpha[c] < 1f)
            {
                return false;
            }
        }

        return true;
    }

    public Mesh CreateMesh(MeshType type)
    {
        var mesh = new Mesh { Name = "Water" };
        m_GridNumX = 2 * halfWidth;
        m_GridNumZ = 2 * halfHeight;
        m_VerticesList.Clear();
        m_ColorsList.Clear();
        m_UvList.Clear();
        m_TrianglesList.Clear();
        switch (type)
        {
            case MeshType.Gizmos_FullMesh:
                BuildFull();
                mesh.Vertices = m_Vertices;
                mesh.SetTriangles(m_Triangles, 0);
                break;
            case MeshType.Gizmos_WaterMesh:
                CalcWaterMesh();
                EmitWater(new Vector3(-halfWidth, 0f, -halfHeight), null);
                if (m_TrianglesList.Count == 0)
                {
                    return CreateMesh(MeshType.Gizmos_FullMesh);
                }

                mesh.Vertices = m_VerticesList.ToArray();
                mesh.SetTriangles(m_TrianglesList.ToArray(), 0);
                break;
            case MeshType.WaterMesh:
                CalcWaterMesh();
                if (ValidBox() is { } box)
                {
                    var (minX, minZ, cols, rows) = box;
                    var offset = new Vector3(-minX - (cols / 2), 0f, -minZ - (rows / 2));
                    m_LocalPos = (new Vector3(-halfWidth, 0f, -halfHeight) - offset) * gridSize;
                    EmitWater(offset, box);
                    mesh.Vertices = m_VerticesList.ToArray();
                    mesh.Colors = m_ColorsList.ToArray();
                    mesh.Uv = m_UvList.ToArray();
                    mesh.SetTriangles(m_TrianglesList.ToArray(), 0);
                }

                break;
        }

        mesh.RecalculateNormals();
        return mesh;
    }

    private void BuildFull()
    {
        var offset = new Vector3(-halfWidth, 0f, -halfHeight);
        m_Vertices = new Vector3[m_GridNumX * m_GridNumZ * 4];
        m_Triangles = new int[m_GridNumX * m_GridNumZ * 6];
        for (var z = 0; z < m_GridNumZ; z++)
        {
            for (var x = 0; x < m_GridNumX; x++)
            {
                var k = x + (m_GridNumX * z);
                m_Vertices[4 * k] = Vertex(offset, x, z);
                m_Vertices[(4 * k) + 1] = Vertex(offset, x + 1, z);
                m_Vertices[(4 * k) + 2] = Vertex(offset, x, z + 1);
                m_Vertices[(4 * k) + 3] = Vertex(offset, x + 1, z + 1);
                WriteTriangles(m_Triangles, 6 * k, k);
            }
        }
    }

    /// <summary>The smallest box of valid cells (first column, first row, columns, rows), or null without any.</summary>
    private (int MinX, int MinZ, int Cols, int Rows)? ValidBox()
    {
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = -1, maxZ = -1;
        for (var z = 0; z < m_GridNumZ; z++)
        {
            for (var x = 0; x < m_GridNumX; x++)
            {
                if (IsValidCell(x, z))
                {
                    minX = Math.Min(minX, x);
                    minZ = Math.Min(minZ, z);
                    maxX = Math.Max(maxX, x);
                    maxZ = Math.Max(maxZ, z);
                }
            }
        }

        return maxX < 0 ? null : (minX, minZ, maxX - minX + 1, maxZ - minZ + 1);
    }

    /// <summary>
    /// Quads for the valid cells, row by row; runs of full cells merge into one quad, closed by the next valid
    /// cell that is not full, or at the row's end (a run never spans rows).
    /// </summary>
    private void EmitWater(Vector3 offset, (int MinX, int MinZ, int Cols, int Rows)? box)
    {
        for (var z = 0; z < m_GridNumZ; z++)
        {
            var runX = -1;
            var runEnd = -1;
            for (var x = 0; x < m_GridNumX; x++)
            {
                if (!IsValidCell(x, z))
                {
                    continue;
                }

                if (IsFullCell(x, z))
                {
                    if (runX < 0)
                    {
                        runX = x;
                    }

                    runEnd = x;
                    continue;
                }

                if (runX >= 0)
                {
                    Quad(offset, box, runX, z, x + 1, z + 1, full: true);
                    runX = -1;
                }
                else
                {
                    Quad(offset, box, x, z, x + 1, z + 1, full: false);
                }
            }

            if (runX >= 0)
            {
                Quad(offset, box, runX, z, runEnd + 1, z + 1, full: true);
            }
        }
    }

    private void Quad(Vector3 offset, (int MinX, int MinZ, int Cols, int Rows)? box, int x0, int z0, int x1, int z1, bool full)
    {
        var k = m_VerticesList.Count / 4;
        Span<(int X, int Z)> corners = [(x0, z0), (x1, z0), (x0, z1), (x1, z1)];
        foreach (var (x, z) in corners)
        {
            m_VerticesList.Add(Vertex(offset, x, z));
            if (box is { } b)
            {
                var alpha = full ? 1f : m_VerticesAlpha[x + (z * (m_GridNumX + 1))];
                m_ColorsList.Add(new Color(1f, 1f, 1f, alpha));
                m_UvList.Add(new Vector2((x - b.MinX) / (float)b.Cols, (z - b.MinZ) / (float)b.Rows));
            }
        }

        m_TrianglesList.AddRange([4 * k, (4 * k) + 2, (4 * k) + 3, (4 * k) + 3, (4 * k) + 1, 4 * k]);
    }

    private static void WriteTriangles(int[] into, int at, int k)
    {
        into[at] = 4 * k;
        into[at + 1] = (4 * k) + 2;
        into[at + 2] = (4 * k) + 3;
        into[at + 3] = (4 * k) + 3;
        into[at + 4] = (4 * k) + 1;
        into[at + 5] = 4 * k;
    }

    private Vector3 Vertex(Vector3 offset, int x, int z) => new((offset.X + x) * gridSize, 0f, (offset.Z + z) * gridSize);

    private static Vector3? PhysicsRay(Vector3 origin, Vector3 direction, float length) =>
        Vexa.Engine.Physics.Physics.Raycast(origin, direction, out var hit, length) ? hit.Point : null;
}
