using System.Globalization;
using System.Numerics;
using System.Text;
using Vexa.Engine;
using Vexa.Engine.IO;
using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

public sealed partial class WaterGenerateTool
{
    /// <summary>Makes the water object under the tool: named by scene, tool and position, on the "Water" layer.</summary>
    public SceneObject GenerateWater()
    {
        var mesh = CreateMesh(MeshType.WaterMesh);
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.DestroyImmediate(Transform.GetChild(i).SceneObject);
        }

        var p = Transform.Position;
        var name = string.Format(
            CultureInfo.InvariantCulture,
            "{0}_{1}_{2}",
            SceneObject.Scene?.Name ?? SceneManager.ActiveScene.Name,
            SceneObject.Name,
            string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", p.X, p.Y, p.Z));
        mesh.Name = name;
        var water = new SceneObject(name) { Layer = LayerMask.NameToLayer("Water") };
        water.Transform.SetParent(Transform, false);
        water.Transform.LocalPosition = m_LocalPos;
        water.AddComponent<MeshFilter>().Mesh = mesh;
        material ??= new Material(m_ShaderName);
        water.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (GetComponent<MeshFilter>() is { } own)
        {
            own.Mesh = mesh;
        }

        return water;
    }

    /// <summary>With gizmos on, the water the tool would make, as a wire mesh in the tool's space.</summary>
    protected override void LateUpdate()
    {
        if (!Gizmos.Enabled)
        {
            return;
        }

        Gizmos.matrix = Transform.LocalToWorld;
        if (m_GizmosMesh is not null)
        {
            EngineObject.DestroyImmediate(m_GizmosMesh);
        }

        m_GizmosMesh = CreateMesh(MeshType.Gizmos_WaterMesh);
        Gizmos.DrawWireMesh(m_GizmosMesh);
        Gizmos.matrix = Matrix4x4.Identity;
    }

    /// <summary>The mesh as OBJ text: group, vertices, normals, coordinates, then per sub-mesh its material and faces (indices from 1).</summary>
    public static string MeshToString(MeshFilter mf)
    {
        ArgumentNullException.ThrowIfNull(mf);
        var mesh = mf.Mesh ?? throw new ArgumentException("The mesh filter holds no mesh.", nameof(mf));
        var materials = mf.GetComponent<MeshRenderer>()?.SharedMaterials ?? Array.Empty<Material>();
        // Invariant numbers: a comma decimal separator would break the file.
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append("g ").Append(mf.SceneObject.Name).Append('\n');
        foreach (var v in mesh.Vertices)
        {
            text.Append(string.Format(c, "v {0} {1} {2}\n", v.X, v.Y, v.Z));
        }

        text.Append('\n');
        foreach (var n in mesh.Normals)
        {
            text.Append(string.Format(c, "vn {0} {1} {2}\n", n.X, n.Y, n.Z));
        }

        text.Append('\n');
        foreach (var uv in mesh.Uv)
        {
            text.Append(string.Format(c, "vt {0} {1}\n", uv.X, uv.Y));
        }

        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var name = materials.Length == 0 ? string.Empty : materials[Math.Min(s, materials.Length - 1)].Name;
            text.Append('\n');
            text.Append("usemtl ").Append(name).Append('\n');
            text.Append("usemap ").Append(name).Append('\n');
            var t = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                text.Append(string.Format(c, "f {0}/{0}/{0} {1}/{1}/{1} {2}/{2}/{2}\n", t[i] + 1, t[i + 1] + 1, t[i + 2] + 1));
            }
        }

        return text.ToString();
    }

    /// <summary>Writes the OBJ text of a mesh, whole, through a temporary file.</summary>
    public static void MeshToFile(MeshFilter mf, string filename) =>
        AtomicFile.WriteAllBytes(filename, new UTF8Encoding(false).GetBytes(MeshToString(mf)));

    /// <summary>Floods from a vertex to its four neighbours, flagging dry ones whose ground is at most the boundary height.</summary>
    public int WaterBoundaryFill8(int x, int z, float boundaryHeight, int reNum)
    {
        if (x <= 0 || z <= 0 || x >= m_GridNumX || z >= m_GridNumZ)
        {
            return reNum;
        }

        Span<(int X, int Z)> next = [(x + 1, z), (x - 1, z), (x, z + 1), (x, z - 1)];
        foreach (var (nx, nz) in next)
        {
            var i = nx + (nz * (m_GridNumX + 1));
            if (m_VerticesFlag[i])
            {
                continue;
            }

            var height = GetHeight(nx, nz);
            if (height <= boundaryHeight)
            {
                m_VerticesFlag[i] = true;
                m_VerticesAlpha[i] = MathEx.Clamp01(Math.Clamp(boundaryHeight - height, 0f, maxWaterDepth) / maxWaterDepth);
                WaterBoundaryFill8(nx, nz, boundaryHeight, reNum);
            }
        }

        return reNum;
    }

    /// <summary>Whether the ground of any of the four neighbouring vertices lies above the boundary height.</summary>
    public bool IsNearbyBoundary(int x, int z, float boundaryHeight) =>
        GetHeight(x + 1, z) > boundaryHeight || GetHeight(x - 1, z) > boundaryHeight
        || GetHeight(x, z + 1) > boundaryHeight || GetHeight(x, z - 1) > boundaryHeight;
}
