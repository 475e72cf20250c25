/*
 * Turns a mesh into a compact byte array and back, and wraps a loaded mesh as an asset. Write puts
 * a fixed header first, then the vertex positions, then only those optional arrays whose flag is
 * set, then bind poses and length-prefixed index lists. Read walks the same sequence, and since
 * nothing in the data marks where an array starts, both methods must change together. Blend
 * shapes, Uv2 to Uv4 and IsReadable are not stored, so a mesh read back has their defaults, and
 * its name comes from the caller.
 */
using System.Numerics;
using System.Text;

namespace Vexa.Engine.Rendering;

/// <summary>A mesh kept as a bundle asset; stored-tree fields of type <see cref="Rendering.Mesh"/> resolve to <see cref="Mesh"/>.</summary>
public sealed class MeshAsset : Asset, IAssetValue
{
    public MeshAsset(string name, Mesh mesh)
        : base(name) => Mesh = mesh;

    public Mesh Mesh { get; }

    /// <summary>
    /// Hands out the same mesh instance each time, so a change made through it is seen by every
    /// holder.
    /// </summary>
    object IAssetValue.Value => Mesh;
}

/// <summary>
/// The versioned binary form of a mesh entry: "VXMS", version, flags, counts, then the per-vertex arrays,
/// bind poses and sub-mesh indices. Every count is checked against the bytes left before anything is allocated.
/// </summary>
public static class MeshFormat
{
    /// <summary>
    /// Read accepts exactly this number, so raising it after a layout change makes entries written
    /// earlier fail to load.
    /// </summary>
    public const ushort Version = 1;
    private static readonly byte[] Magic = "VXMS"u8.ToArray();

    /// <summary>
    /// These bits are stored in the header, so existing values must keep their meaning; a mesh with
    /// normals and uvs alone stores 1 + 2 = 3.
    /// </summary>
    [Flags]
    private enum Parts : ushort
    {
        Normals = 1,
        Uv = 2,
        Colors = 4,
        Weights = 8,
        Tangents = 16,
    }

    public static byte[] Write(Mesh mesh)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        var n = mesh.VertexCount;
        // An array is stored only when it has one element per vertex, because Read takes its
        // length from n. With 4 vertices, 4 normals set the flag, while 3 normals are left out
        // without an error.
        var parts = (mesh.Normals.Length == n && n > 0 ? Parts.Normals : 0) | (mesh.Uv.Length == n && n > 0 ? Parts.Uv : 0)
            | (mesh.Colors.Length == n && n > 0 ? Parts.Colors : 0) | (mesh.BoneWeights.Length == n && n > 0 ? Parts.Weights : 0)
            | (mesh.Tangents.Length == n && n > 0 ? Parts.Tangents : 0);
        w.Write(Magic);
        w.Write(Version);
        w.Write((ushort)parts);
        w.Write(n);
        w.Write(mesh.SubMeshCount);
        w.Write(mesh.BindPoses.Length);
        foreach (var v in mesh.Vertices)
        {
            W3(w, v);
        }

        if (parts.HasFlag(Parts.Normals))
        {
            foreach (var v in mesh.Normals)
            {
                W3(w, v);
            }
        }

        // Tangents follow normals although their flag has the highest value; the order of these
        // blocks, not of the bits, is what Read relies on.
        if (parts.HasFlag(Parts.Tangents))
        {
            foreach (var v in mesh.Tangents)
            {
                w.Write(v.X);
                w.Write(v.Y);
                w.Write(v.Z);
                w.Write(v.W);
            }
        }

        if (parts.HasFlag(Parts.Uv))
        {
            foreach (var v in mesh.Uv)
            {
                w.Write(v.X);
                w.Write(v.Y);
            }
        }

        if (parts.HasFlag(Parts.Colors))
        {
            foreach (var c in mesh.Colors)
            {
                w.Write(c.R);
                w.Write(c.G);
                w.Write(c.B);
                w.Write(c.A);
            }
        }

        if (parts.HasFlag(Parts.Weights))
        {
            foreach (var b in mesh.BoneWeights)
            {
                // Bone indices take 16 bits each, so they must lie within 0 to 65535. With the
                // four float weights a vertex uses 8 + 16 = 24 bytes.
                w.Write((ushort)b.Bone0);
                w.Write((ushort)b.Bone1);
                w.Write((ushort)b.Bone2);
                w.Write((ushort)b.Bone3);
                w.Write(b.Weight0);
                w.Write(b.Weight1);
                w.Write(b.Weight2);
                w.Write(b.Weight3);
            }
        }

        foreach (var m in mesh.BindPoses)
        {
            // Sixteen floats, row by row, make the 64 bytes per pose that Read checks for.
            for (var r = 0; r < 4; r++)
            {
                for (var c = 0; c < 4; c++)
                {
                    w.Write(m[r, c]);
                }
            }
        }

        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            // The length prefix lets an empty sub-mesh survive: it is stored as a zero with no
            // indices after it.
            w.Write(tris.Length);
            foreach (var i in tris)
            {
                w.Write(i);
            }
        }

        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a mesh entry; a wrong version, a count beyond the data or a bad index throws <see cref="InvalidDataException"/>.</summary>
    public static Mesh Read(string name, byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
        long Left() => bytes.Length - r.BaseStream.Position;
        // Throws unless count items of size bytes still fit in the data, and so must run before
        // the array is allocated. The count is a long, so the product cannot wrap: 200,000,000
        // vertices of 12 bytes give 2,400,000,000, which is beyond an int. Negative counts are
        // refused too.
        void Need(long count, int size, string what)
        {
            if (count < 0 || count * size > Left())
            {
                throw new InvalidDataException($"{what} count {count} exceeds the {Left()} bytes left");
            }
        }

        if (bytes.Length < 18 || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a mesh entry");
        }

        r.ReadBytes(4);
        var version = r.ReadUInt16();
        if (version != Version)
        {
            throw new InvalidDataException($"mesh version {version} is not {Version}");
        }

        var parts = (Parts)r.ReadUInt16();
        var n = r.ReadInt32();
        var subCount = r.ReadInt32();
        var bindCount = r.ReadInt32();
        // These three checks each compare with all the bytes after the header, not with their sum,
        // so the later blocks are checked again once the data before them has been consumed.
        Need(n, 12, "vertex");
        Need(bindCount, 64, "bind pose");
        // Each sub-mesh needs at least its 4-byte length, which caps the count.
        Need(subCount, 4, "sub-mesh");
        var mesh = new Mesh { Name = name };
        var vertices = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            vertices[i] = R3(r);
        }

        // The vertices must be set before the sub-meshes, since SetTriangles tests each index
        // against the current vertex count.
        mesh.Vertices = vertices;
        if (parts.HasFlag(Parts.Normals))
        {
            Need(n, 12, "normal");
            var a = new Vector3[n];
            for (var i = 0; i < n; i++)
            {
                a[i] = R3(r);
            }

            mesh.Normals = a;
        }

        if (parts.HasFlag(Parts.Tangents))
        {
            Need(n, 16, "tangent");
            var a = new Vector4[n];
            for (var i = 0; i < n; i++)
            {
                a[i] = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            }

            mesh.Tangents = a;
        }

        if (parts.HasFlag(Parts.Uv))
        {
            Need(n, 8, "uv");
            var a = new Vector2[n];
            for (var i = 0; i < n; i++)
            {
                a[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
            }

            mesh.Uv = a;
        }

        if (parts.HasFlag(Parts.Colors))
        {
            Need(n, 16, "colour");
            var a = new Color[n];
            for (var i = 0; i < n; i++)
            {
                a[i] = new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            }

            mesh.Colors = a;
        }

        if (parts.HasFlag(Parts.Weights))
        {
            Need(n, 24, "bone weight");
            var a = new BoneWeight[n];
            for (var i = 0; i < n; i++)
            {
                int b0 = r.ReadUInt16(), b1 = r.ReadUInt16(), b2 = r.ReadUInt16(), b3 = r.ReadUInt16();
                var w = new BoneWeight(b0, b1, b2, b3, r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                // With 3 bind poses the bones may be 0 to 2. With none the limit is 1, so bone 0
                // is still accepted. The test covers all four slots, even those whose weight is
                // zero.
                if (Math.Max(Math.Max(b0, b1), Math.Max(b2, b3)) >= Math.Max(bindCount, 1))
                {
                    throw new InvalidDataException($"vertex {i} names a bone beyond the {bindCount} bind poses");
                }

                a[i] = w;
            }

            mesh.BoneWeights = a;
        }

        var binds = new Matrix4x4[bindCount];
        for (var b = 0; b < bindCount; b++)
        {
            var m = default(Matrix4x4);
            for (var row = 0; row < 4; row++)
            {
                for (var c = 0; c < 4; c++)
                {
                    m[row, c] = r.ReadSingle();
                }
            }

            binds[b] = m;
        }

        mesh.BindPoses = binds;
        // A mesh has at least one sub-mesh, so a stored count of 0 gives one empty sub-mesh and
        // the loop below does not run.
        mesh.SubMeshCount = Math.Max(1, subCount);
        for (var s = 0; s < subCount; s++)
        {
            // The first check covers the length itself, the second the indices it announces.
            Need(1, 4, "index");
            var count = r.ReadInt32();
            Need(count, 4, "index");
            var tris = new int[count];
            for (var i = 0; i < count; i++)
            {
                tris[i] = r.ReadInt32();
            }

            // SetTriangles rejects a count that is not a multiple of 3 and an index outside the
            // vertices. Both arrive as ArgumentException, the second through a derived type, and
            // are rethrown so that callers see bad data rather than a bad argument.
            try
            {
                mesh.SetTriangles(tris, s);
            }
            catch (ArgumentException ex)
            {
                throw new InvalidDataException(ex.Message);
            }
        }

        return mesh;
    }

    private static void W3(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static Vector3 R3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
