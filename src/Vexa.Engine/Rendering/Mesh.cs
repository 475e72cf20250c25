using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>Per-vertex skinning weights for up to four bones.</summary>
public record struct BoneWeight(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3);

/// <summary>A named blend shape: per-vertex offsets of positions and normals.</summary>
public sealed record BlendShape(string Name, Vector3[] DeltaPositions, Vector3[] DeltaNormals);

/// <summary>
/// Triangle geometry in the engine's left-handed space (front faces wound clockwise seen from the front).
/// Every per-vertex array is either empty or as long as <see cref="Vertices"/>.
/// </summary>
public sealed class Mesh : RenderAsset
{
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Vector3[] _vertices = Array.Empty<Vector3>();

    public Mesh()
    {
        Name = "Mesh";
    }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? Array.Empty<Vector3>();
            Touch();
        }
    }

    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();

    public Vector4[] Tangents { get; set; } = Array.Empty<Vector4>();

    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();

    public Vector2[] Uv2 { get; set; } = Array.Empty<Vector2>();

    public Vector2[] Uv3 { get; set; } = Array.Empty<Vector2>();

    public Vector2[] Uv4 { get; set; } = Array.Empty<Vector2>();

    public Color[] Colors { get; set; } = Array.Empty<Color>();

    public BoneWeight[] BoneWeights { get; set; } = Array.Empty<BoneWeight>();

    public Matrix4x4[] BindPoses { get; set; } = Array.Empty<Matrix4x4>();

    public List<BlendShape> BlendShapes { get; } = new();

    public int VertexCount => _vertices.Length;

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            value = Math.Max(1, value);
            while (_subMeshes.Count < value)
            {
                _subMeshes.Add(Array.Empty<int>());
            }

            if (_subMeshes.Count > value)
            {
                _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            }

            Touch();
        }
    }

    /// <summary>All triangles of every sub-mesh; setting it makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get => _subMeshes.Count == 1 ? _subMeshes[0] : _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(value ?? Array.Empty<int>());
            Touch();
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>Sets the triangles of one sub-mesh; indices outside the vertex range are rejected.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle index count must be a multiple of 3.", nameof(triangles));
        }

        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)_vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {index} is outside {_vertices.Length} vertices.");
            }
        }

        if (subMesh >= _subMeshes.Count)
        {
            SubMeshCount = subMesh + 1;
        }

        _subMeshes[subMesh] = triangles;
        Touch();
    }

    private int _boundsVersion = -1;
    private Vexa.Engine.Bounds _localBounds;

    /// <summary>The vertices' box in local space, kept until the mesh changes.</summary>
    public Vexa.Engine.Bounds LocalBounds
    {
        get
        {
            if (_boundsVersion != Version)
            {
                var (min, max) = Bounds;
                _localBounds = Vexa.Engine.Bounds.FromMinMax(min, max);
                _boundsVersion = Version;
            }

            return _localBounds;
        }
    }

    /// <summary>Axis-aligned bounds of the vertices in local space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_vertices.Length == 0)
            {
                return (Vector3.Zero, Vector3.Zero);
            }

            var min = _vertices[0];
            var max = _vertices[0];
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            return (min, max);
        }
    }

    /// <summary>Recomputes smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var sub in _subMeshes)
        {
            for (var i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = _vertices[sub[i]];
                var b = _vertices[sub[i + 1]];
                var c = _vertices[sub[i + 2]];

                // Clockwise front faces in a left-handed space: (b - a) × (c - a) points outward.
                var n = Vector3.Cross(b - a, c - a);
                normals[sub[i]] += n;
                normals[sub[i + 1]] += n;
                normals[sub[i + 2]] += n;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }

        Normals = normals;
        Touch();
    }

    /// <summary>Publishes changes to per-vertex arrays set in place.</summary>
    public void MarkModified() => Touch();
}
