using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>Per-vertex skinning weights for up to four bones.</summary>
public record struct BoneWeight(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3);

/// <summary>One frame of a blend shape: at <see cref="Weight"/> the vertices move by these offsets.</summary>
public sealed record BlendShapeFrame(float Weight, Vector3[] DeltaVertices, Vector3[] DeltaNormals, Vector3[] DeltaTangents);

/// <summary>A named blend shape: frames of per-vertex offsets ordered by weight.</summary>
public sealed class BlendShape
{
    public BlendShape(string name)
    {
        Name = name;
    }

    /// <summary>A shape of one frame at weight 100.</summary>
    public BlendShape(string name, Vector3[] deltaPositions, Vector3[] deltaNormals)
        : this(name)
    {
        Frames.Add(new BlendShapeFrame(100f, deltaPositions, deltaNormals, Array.Empty<Vector3>()));
    }

    public string Name { get; }

    public List<BlendShapeFrame> Frames { get; } = new();

    /// <summary>The offsets of the last (full) frame.</summary>
    public Vector3[] DeltaPositions => Frames.Count > 0 ? Frames[^1].DeltaVertices : Array.Empty<Vector3>();

    public Vector3[] DeltaNormals => Frames.Count > 0 ? Frames[^1].DeltaNormals : Array.Empty<Vector3>();
}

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

    /// <summary>Whether the program may read the mesh data back; a mesh kept only for drawing answers false.</summary>
    public bool IsReadable { get; set; } = true;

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

    public int BlendShapeCount => BlendShapes.Count;

    /// <summary>Adds a frame to the named shape, making the shape when it is new.</summary>
    public void AddBlendShapeFrame(string shapeName, float frameWeight, Vector3[] deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        var shape = BlendShapes.Find(b => b.Name == shapeName);
        if (shape is null)
        {
            shape = new BlendShape(shapeName);
            BlendShapes.Add(shape);
        }

        shape.Frames.Add(new BlendShapeFrame(frameWeight, deltaVertices, deltaNormals ?? Array.Empty<Vector3>(), deltaTangents ?? Array.Empty<Vector3>()));
        Touch();
    }

    public void ClearBlendShapes()
    {
        BlendShapes.Clear();
        Touch();
    }

    /// <summary>Empties the mesh. Keeping the vertex layout only matters to a GPU backend; the data goes either way.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        _vertices = Array.Empty<Vector3>();
        Normals = Array.Empty<Vector3>();
        Tangents = Array.Empty<Vector4>();
        Uv = Uv2 = Uv3 = Uv4 = Array.Empty<Vector2>();
        Colors = Array.Empty<Color>();
        BoneWeights = Array.Empty<BoneWeight>();
        BindPoses = Array.Empty<Matrix4x4>();
        BlendShapes.Clear();
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        Touch();
    }

    /// <summary>Works the local bounds out again now (they also follow every change by themselves).</summary>
    public void RecalculateBounds()
    {
        _boundsVersion = -1;
        BoundsChanged();
    }

    private static int _boundsEpoch;

    /// <summary>Grows whenever the local bounds may have changed (content, a bounds recalculation, destruction).</summary>
    internal int BoundsStamp { get; private set; }

    /// <summary>Grows whenever any mesh's <see cref="BoundsStamp"/> does, so cached world bounds know when to look.</summary>
    internal static int BoundsEpoch => Volatile.Read(ref _boundsEpoch);

    private protected override void OnTouched() => BoundsChanged();

    protected override void OnDestroyed() => BoundsChanged();

    private void BoundsChanged()
    {
        BoundsStamp++;
        Interlocked.Increment(ref _boundsEpoch);
    }

    /// <summary>A deep copy of every channel, the sub-meshes and the blend shapes.</summary>
    public Mesh Copy()
    {
        var m = new Mesh
        {
            Name = Name,
            _vertices = (Vector3[])_vertices.Clone(),
            Normals = (Vector3[])Normals.Clone(),
            Tangents = (Vector4[])Tangents.Clone(),
            Uv = (Vector2[])Uv.Clone(),
            Uv2 = (Vector2[])Uv2.Clone(),
            Uv3 = (Vector2[])Uv3.Clone(),
            Uv4 = (Vector2[])Uv4.Clone(),
            Colors = (Color[])Colors.Clone(),
            BoneWeights = (BoneWeight[])BoneWeights.Clone(),
            BindPoses = (Matrix4x4[])BindPoses.Clone(),
            IsReadable = IsReadable,
        };
        m._subMeshes.Clear();
        foreach (var sub in _subMeshes)
        {
            m._subMeshes.Add((int[])sub.Clone());
        }

        foreach (var shape in BlendShapes)
        {
            var copy = new BlendShape(shape.Name);
            copy.Frames.AddRange(shape.Frames);
            m.BlendShapes.Add(copy);
        }

        return m;
    }

    /// <summary>Publishes changes to per-vertex arrays set in place.</summary>
    public void MarkModified() => Touch();
}
