using System.Numerics;
using Vexa.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Vexa.Engine.Raylib;

/// <summary>What a changed mesh needs on the GPU.</summary>
public enum MeshUpload
{
    /// <summary>The GPU copy is current.</summary>
    Cached,

    /// <summary>Same vertex and index counts: the existing buffers are overwritten.</summary>
    InPlace,

    /// <summary>New buffers (first draw, or the layout changed).</summary>
    Full,
}

/// <summary>The layout one sub-mesh was uploaded with.</summary>
public readonly record struct UploadedSubMesh(int VertexCount, int IndexCount, bool Skinned);

// Meshes rebuilt every few frames (weapon ribbons) keep their buffers: while the vertex and index counts
// hold, a change overwrites the data in place instead of freeing and allocating buffers per sample.
public sealed partial class RaylibBackend
{
    // Raylib's buffer slots of a mesh.
    private const int PositionBuffer = 0;
    private const int TexCoordBuffer = 1;
    private const int NormalBuffer = 2;
    private const int ColorBuffer = 3;
    private const int TexCoord2Buffer = 5;
    private const int IndexBuffer = 6;

    /// <summary>How a mesh at <paramref name="uploadedVersion"/> with the given sub-mesh layout reaches its current version.</summary>
    public static MeshUpload ChooseMeshUpload(Mesh mesh, bool cached, int uploadedVersion, ReadOnlySpan<UploadedSubMesh> uploaded)
    {
        if (!cached)
        {
            return MeshUpload.Full;
        }

        if (uploadedVersion == mesh.Version)
        {
            return MeshUpload.Cached;
        }

        // Skinned copies carry bone data the in-place path does not rewrite.
        if (uploaded.Length != mesh.SubMeshCount || mesh.BoneWeights.Length > 0)
        {
            return MeshUpload.Full;
        }

        for (var i = 0; i < uploaded.Length; i++)
        {
            var sub = uploaded[i];
            if (sub.Skinned || sub.VertexCount == 0 || sub.VertexCount != mesh.VertexCount || sub.IndexCount != mesh.GetTriangles(i).Length)
            {
                return MeshUpload.Full;
            }
        }

        return MeshUpload.InPlace;
    }

    internal static unsafe UploadedSubMesh LayoutOf(RlMesh gpu) => new(gpu.VertexCount, gpu.TriangleCount * 3, gpu.BoneIds != null);

    /// <summary>Writes the mesh's vertex channels into the CPU side of a Raylib mesh.</summary>
    internal static void FillVertices(ref RlMesh gpu, Mesh mesh)
    {
        var count = mesh.VertexCount;
        var vertices = gpu.VerticesAs<Vector3>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        var uvs2 = gpu.TexCoords2As<Vector2>();
        var normals = gpu.NormalsAs<Vector3>();
        var colors = gpu.ColorsAs<Raylib_cs.Color>();
        for (var i = 0; i < count; i++)
        {
            vertices[i] = mesh.Vertices[i];
            uvs[i] = i < mesh.Uv.Length ? new Vector2(mesh.Uv[i].X, 1f - mesh.Uv[i].Y) : Vector2.Zero;
            // Lightmap coordinates: the second set, else the first, flipped the same way.
            var second = i < mesh.Uv2.Length ? mesh.Uv2[i] : i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero;
            uvs2[i] = new Vector2(second.X, 1f - second.Y);
            normals[i] = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            var c = (i < mesh.Colors.Length ? mesh.Colors[i] : Color.White).ToColor32();
            colors[i] = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
        }
    }

    /// <summary>Writes the triangles (winding reversed for Raylib); true when any index differs from before.</summary>
    internal static bool FillIndices(ref RlMesh gpu, int[] triangles)
    {
        // The Z mirror moves the camera with the world, so front faces still wind clockwise on screen;
        // Raylib's front faces wind counter-clockwise, so each triangle is reversed.
        var indices = gpu.IndicesAs<ushort>();
        var changed = false;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            changed |= Put(indices, i, triangles[i]);
            changed |= Put(indices, i + 1, triangles[i + 2]);
            changed |= Put(indices, i + 2, triangles[i + 1]);
        }

        return changed;

        static bool Put(Span<ushort> into, int at, int value)
        {
            var v = (ushort)value;
            if (into[at] == v)
            {
                return false;
            }

            into[at] = v;
            return true;
        }
    }

    /// <summary>Overwrites an uploaded sub-mesh's buffers with the mesh's current data.</summary>
    internal static unsafe void UpdateInPlace(ref RlMesh gpu, Mesh mesh, int[] triangles)
    {
        FillVertices(ref gpu, mesh);
        var n = gpu.VertexCount;
        Rl.UpdateMeshBuffer(gpu, PositionBuffer, gpu.Vertices, n * 3 * sizeof(float), 0);
        Rl.UpdateMeshBuffer(gpu, TexCoordBuffer, gpu.TexCoords, n * 2 * sizeof(float), 0);
        Rl.UpdateMeshBuffer(gpu, NormalBuffer, gpu.Normals, n * 3 * sizeof(float), 0);
        Rl.UpdateMeshBuffer(gpu, ColorBuffer, gpu.Colors, n * 4, 0);
        Rl.UpdateMeshBuffer(gpu, TexCoord2Buffer, gpu.TexCoords2, n * 2 * sizeof(float), 0);
        if (FillIndices(ref gpu, triangles))
        {
            Rl.UpdateMeshBuffer(gpu, IndexBuffer, gpu.Indices, gpu.TriangleCount * 3 * sizeof(ushort), 0);
        }
    }
}
