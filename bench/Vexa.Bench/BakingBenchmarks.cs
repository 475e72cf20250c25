/*
 * Times mesh merging and atlas baking, each against a plain loop that moves comparable data. For
 * the mesh pair, Setup gives the same Mesh objects to the renderers that Merge combines and to the
 * list that PlainCopy walks. For the atlas pair, Setup prepares 16 texture sets that Bake sizes
 * and then packs with a new combiner on each call, while its PlainCopy only reorders bytes between
 * two buffers. Inputs and the baselines' target arrays are made once in Setup, outside the
 * measured time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Client.Baking;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Bench;

/// <summary>
/// Merging seven skinned parts (about 20,000 vertices, 60 bones, bind poses, UV0 remapped into the atlas, normals)
/// with ClearMesh + AddDeleteObjects + Apply, against copying the same channels (bind poses included) and offset
/// triangles into preallocated arrays. Goal: at most 3× the copy and under 5 ms; bytes allocated at most 2.5× the merged arrays.
/// </summary>
[MemoryDiagnoser]
public class MeshMergeBenchmarks
{
    private const int Parts = 7;
    /// <summary>
    /// A multiple of 3, as the triangle list counts straight through the vertices: 960 triangles
    /// per part.
    /// </summary>
    private const int VertsPerPart = 2880;
    private const int Bones = 60;

    private readonly List<SceneObject> _parts = new();
    private readonly List<Mesh> _meshes = new();
    private SkinnedMeshMerger _merger = null!;
    /// <summary>
    /// This array and the five after it are the targets of PlainCopy, sized in Setup so that the
    /// baseline does not pay for creating them.
    /// </summary>
    private Vector3[] _v = null!;
    private Vector3[] _n = null!;
    private Vector2[] _uv = null!;
    private BoneWeight[] _w = null!;
    private Matrix4x4[] _binds = null!;
    private int[] _tris = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        var skeleton = Enumerable.Range(0, Bones).Select(i => new SceneObject("Bip001 " + i).Transform).ToArray();
        var unit = new Rect(0, 0, 1, 1);
        var mats = new List<Material>();
        var records = new List<MaterialAndUVRect>();
        for (var p = 0; p < Parts; p++)
        {
            var mat = new Material { Name = "part" + p };
            mats.Add(mat);
            // Part p owns the strip from p/8 to (p + 1)/8 of the atlas width, so part 6 ends at
            // 0.875.
            records.Add(new MaterialAndUVRect(mat, "p", new Rect(p / 8f, 0, 1 / 8f, 1), unit, unit, unit));
            // Each vertex is shared half and half by two neighbouring bones out of the part's 20.
            // The modulo wraps the pair, so vertex 19 uses bones 19 and 0 and no index passes the
            // 20 bind poses.
            var mesh = new Mesh
            {
                Vertices = Enumerable.Range(0, VertsPerPart).Select(i => new Vector3(i, p, 0)).ToArray(),
                Normals = Enumerable.Repeat(Vector3.UnitY, VertsPerPart).ToArray(),
                Uv = Enumerable.Range(0, VertsPerPart).Select(i => new Vector2(i % 2, i / 2 % 2)).ToArray(),
                BoneWeights = Enumerable.Range(0, VertsPerPart).Select(i => new BoneWeight(i % 20, (i + 1) % 20, 0, 0, 0.5f, 0.5f, 0, 0)).ToArray(),
                BindPoses = Enumerable.Range(0, 20).Select(i => Matrix4x4.CreateTranslation(0, -i, 0)).ToArray(),
            };
            mesh.Triangles = Enumerable.Range(0, VertsPerPart).ToArray();
            _meshes.Add(mesh);
            var go = new SceneObject("part" + p);
            var smr = go.AddComponent<SkinnedMeshRenderer>();
            smr.sharedMesh = mesh;
            smr.SharedMaterials = new[] { mat };
            // Each part starts 7 bones after the previous one, so neighbours share 13 of their 20:
            // part 0 uses 0 to 19, part 1 uses 7 to 26. Part 6 starts at 42 and wraps round to
            // bones 0 and 1.
            smr.bones = Enumerable.Range(0, 20).Select(i => (Transform?)skeleton[((p * 7) + i) % Bones]).ToArray();
            _parts.Add(go);
        }

        var tbr = new TextureBakeResults { resultMaterial = new Material(), materialsAndUVRects = records.ToArray(), materials = mats.ToArray() };
        _merger = new SkinnedMeshMerger();
        _merger.meshCombiner.resultSceneObject = new SceneObject("CombineMesh");
        _merger.meshCombiner.renderType = MergeRenderType.skinnedMeshRenderer;
        _merger.meshCombiner.doTan = false;
        _merger.textureBakeResults = tbr;
        var total = Parts * VertsPerPart;
        _v = new Vector3[total];
        _n = new Vector3[total];
        _uv = new Vector2[total];
        _w = new BoneWeight[total];
        // Room for 140 bind poses, since PlainCopy keeps those of shared bones once per part.
        _binds = new Matrix4x4[Parts * 20];
        _tris = new int[total];
    }

    [Benchmark]
    public int Merge()
    {
        // Held across ClearMesh and assigned again, so that AddDeleteObjects runs with the bake
        // results set.
        var tbr = _merger.textureBakeResults;
        _merger.ClearMesh();
        _merger.textureBakeResults = tbr;
        _merger.AddDeleteObjects(_parts.ToArray(), null, false);
        _merger.Apply();
        return _merger.meshCombiner.verts.Length;
    }

    [Benchmark(Baseline = true)]
    public int PlainCopy()
    {
        // d counts the vertices written so far and b the bind poses. They advance separately, by
        // 2,880 and 20 per part.
        var d = 0;
        var b = 0;
        foreach (var m in _meshes)
        {
            m.BindPoses.CopyTo(_binds, b);
            b += m.BindPoses.Length;
            m.Vertices.CopyTo(_v, d);
            m.Normals.CopyTo(_n, d);
            var uv = m.Uv;
            for (var i = 0; i < uv.Length; i++)
            {
                // Stands for the atlas remap with one fixed offset and an eighth as scale for all
                // parts: x of 0 becomes 0.1 and x of 1 becomes 0.225.
                _uv[d + i] = new Vector2(0.1f + (uv[i].X * 0.125f), uv[i].Y);
            }

            m.BoneWeights.CopyTo(_w, d);
            var t = m.GetTriangles(0);
            for (var i = 0; i < t.Length; i++)
            {
                // Adding d makes the index point at this part's vertices in the joined array:
                // index 5 of the second part becomes 2,885. Using d as the write position too
                // works only because each mesh has as many indices as vertices.
                _tris[d + i] = t[i] + d;
            }

            d += m.VertexCount;
        }

        return d;
    }
}

/// <summary>
/// Baking a 2048² atlas (two properties, padding 1, maximum 2048) from part buffers, textures made, against a
/// plain BGR→RGB copy of the same pixels. Goal: at most 2.5× the copy, under 60 ms, no per-pixel allocation.
/// </summary>
[MemoryDiagnoser]
public class AtlasBakeBenchmarks
{
    private List<TextureCombiner.AtlasTextureSet> _sets = null!;
    private readonly List<ShaderTextureProperty> _props = new() { new("_MainTex", false), new("_OcclusionMap", false) };
    private byte[] _src = null!;
    private byte[] _dst = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        _sets = new List<TextureCombiner.AtlasTextureSet>();
        // Sixteen squares of 512 hold exactly as many pixels as one of 2048, so at full size they
        // leave no room for padding.
        for (var i = 0; i < 16; i++)
        {
            // One slot per property, in the order of _props; each has its own buffer.
            var slots = _props.Select(_ => new TextureCombiner.MaterialTextureSlot(Buffer(512))).ToArray();
            var set = new TextureCombiner.AtlasTextureSet(slots, Vector2.Zero, Vector2.One);
            set.mats.Add(new TextureCombiner.MatAndTransformToMerged(new Material()));
            set.allTexturesUseSameMatTiling = true;
            set.CalcInitialFullSamplingRects(false);
            _sets.Add(set);
        }

        // Three bytes per pixel, times two for the two properties, about 25 million bytes.
        _src = new byte[2048 * 2048 * 3 * 2];
        _dst = new byte[_src.Length];
    }

    /// <summary>
    /// Tightly packed rows of three bytes per pixel, all zero: an edge of 512 gives 786,432 bytes.
    /// </summary>
    private static TextureCombiner.TextureData Buffer(int e) => new() { width = e, height = e, size = e * e * 3, data = new byte[e * e * 3] };

    [Benchmark]
    public int Bake()
    {
        var c = new TextureCombiner { atlasPadding = 1, maxAtlasSize = 2048 };
        // All false, so neither property is marked as empty.
        var empty = new bool[_props.Count];
        c.calculateIdealSizesForTexturesInAtlas(_sets, _props, empty);
        var atlases = new Texture2D?[_props.Count];
        // Must follow the sizing call, because the last argument is read from the combiner at this
        // point. The textures come back through the atlases array, one place per property.
        c.createAtlasesRectPacker(_props.Count, _sets, _props, empty, new Material(), atlases, c.__step2_CalculateIdealSizesForTexturesInAtlasAndPadding);
        return atlases[0]!.Width;
    }

    [Benchmark(Baseline = true)]
    public int PlainCopy()
    {
        // Swaps the first and third byte of each pixel, so 1, 2, 3 becomes 3, 2, 1. The length is
        // a multiple of 3, which keeps i + 2 in range.
        for (var i = 0; i < _src.Length; i += 3)
        {
            _dst[i] = _src[i + 2];
            _dst[i + 1] = _src[i + 1];
            _dst[i + 2] = _src[i];
        }

        return _dst.Length;
    }
}
