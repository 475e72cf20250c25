/*
 * Times two parts of the avatar pipeline, each against a baseline that does only the core work. In
 * the first class, Setup uses Rig to build a skeleton and seven skinned parts, then keeps the
 * parts twice: as templates for AssembleCached and as loose copies for MergeOnly. Both benchmarks
 * work from the same bake results, which Setup also registers with PlayerTexManager under the key
 * of the part paths. In the second class, Setup encodes one image as PNG and JPEG, packs both into
 * a file with Compose, and keeps the encoded bytes for the baseline. In both classes the measured
 * methods depend on the state that Setup leaves in fields.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using StbImageSharp;
using Vexa.Client.Baking;
using Vexa.Client.Cameras;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Bench;

/// <summary>
/// Assembling an avatar whose atlas is cached (seven pooled parts of about 2,900 vertices each on a 24-bone
/// skeleton: merge, hair chain and effect moved onto the skeleton, bones bound by name, collider, joints) against
/// the merger alone on the same parts. Goal: at most 1.3× the merge.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AvatarAssembleBenchmarks
{
    /// <summary>
    /// Must stay a multiple of 3, because each part's triangle list simply counts through its
    /// vertices: 2,880 gives 960 whole triangles. Seven parts come to 20,160 vertices.
    /// </summary>
    private const int VertsPerPart = 2880;

    /// <summary>
    /// The last Prepend comes first, so the order is pelvis, "Bip001 Head", then B0 to B21, 24
    /// names in all. Rig chains the bones in this order, which puts B0 to B21 below the head.
    /// </summary>
    private static readonly string[] BoneNames = Enumerable.Range(0, 22).Select(i => "Bip001 B" + i).Prepend("Bip001 Head").Prepend(CharacterPlayerEntity.PelvisBone).ToArray();

    private readonly List<SceneObject> _templates = new();
    private readonly List<SceneObject> _loose = new();
    /// <summary>
    /// Used both for the atlas key in Setup and as the argument of AssembleNow. The two uses must
    /// agree in content and order, or the registered atlas no longer belongs to the assembled
    /// parts.
    /// </summary>
    private readonly string[] _paths = Enumerable.Range(0, 7).Select(i => "RoleModels/Players/1000150/part" + i).ToArray();
    private SceneObject _skeleton = null!;
    private CharacterPlayerEntity _avatar = null!;
    private SkinnedMeshMerger _merger = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        AppConst.AssetBundleMode = false;
        ModelsSetup.Attach();
        ComponentRegistry.Register<ParticlePrefabLoader>();
        _skeleton = TemplateStore.Adopt(Rig("1", withCollider: true));
        var unit = new Rect(0, 0, 1, 1);
        var records = new List<MaterialAndUVRect>();
        var mats = new List<Material>();
        for (var p = 0; p < 7; p++)
        {
            var root = Rig("part" + p, withCollider: false);
            // The prefix test also picks up the "Bip001" node above the named bones, and leaves
            // out the root and "exp_bottom". Later steps use bones.Length rather than 24, so
            // weights and bind poses follow whatever is found here.
            var bones = root.GetComponentsInChildren<Transform>(true).Where(t => t.Name.StartsWith("Bip001", StringComparison.Ordinal)).ToArray();
            var body = new SceneObject("body" + p);
            body.Transform.SetParent(root.Transform, false);
            var smr = body.AddComponent<SkinnedMeshRenderer>();
            // Each vertex hangs on one bone with full weight. Taking i modulo bones.Length keeps
            // the index within BindPoses, which has one entry per bone in the same order.
            smr.sharedMesh = new Mesh
            {
                Vertices = Enumerable.Range(0, VertsPerPart).Select(i => new Vector3(i * 0.001f, p, 0)).ToArray(),
                Normals = Enumerable.Repeat(Vector3.UnitY, VertsPerPart).ToArray(),
                Uv = Enumerable.Range(0, VertsPerPart).Select(i => new Vector2(i % 2, i / 2 % 2)).ToArray(),
                BoneWeights = Enumerable.Range(0, VertsPerPart).Select(i => new BoneWeight(i % bones.Length, 0, 0, 0, 1, 0, 0, 0)).ToArray(),
                BindPoses = bones.Select(_ => Matrix4x4.Identity).ToArray(),
                Triangles = Enumerable.Range(0, VertsPerPart).ToArray(),
            };
            // The order must be that of BindPoses, since the bone weights index both arrays.
            smr.bones = bones;
            var mat = new Material(Shader.Find(ModelShaders.Actor)!) { Name = "part" + p };
            smr.SharedMaterials = new[] { mat };
            mats.Add(mat);
            // Each part gets a vertical strip one eighth of the atlas wide: part 3 covers x from
            // 0.375 to 0.5. Seven parts end at 0.875, so the last eighth stays empty.
            records.Add(new MaterialAndUVRect(mat, "p", new Rect(p / 8f, 0, 1 / 8f, 1), unit, unit, unit));
            // Only the first part carries the extras: a swinging hair object, its collider and a
            // particle loader, hung under that part's own head bone. The collider has the same
            // name, "cHead", as the one Rig puts on the skeleton.
            if (p == 0)
            {
                var head = bones.First(b => b.Name == "Bip001 Head");
                var hair = new SceneObject("eHair01");
                hair.Transform.SetParent(head, false);
                var collider = new SceneObject("cHead");
                collider.Transform.SetParent(head, false);
                var swing = hair.AddComponent<SwingBone>();
                swing.m_Root = hair.Transform;
                swing.m_Colliders = new List<SwingBoneCollider> { collider.AddComponent<SwingBoneCollider>() };
                var glow = new SceneObject("pGlow");
                glow.Transform.SetParent(head, false);
                glow.AddComponent<ParticlePrefabLoader>();
            }

            _templates.Add(TemplateStore.Adopt(root));
            // Keeps the object that holds the renderer, taken from a separate copy, so MergeOnly
            // does not work on the scene objects given to AssembleCached.
            _loose.Add(EngineObject.Instantiate(root).GetComponentInChildren<SkinnedMeshRenderer>()!.SceneObject);
        }

        var tbr = new TextureBakeResults { resultMaterial = new Material(Shader.Find(ModelShaders.Actor)!), materialsAndUVRects = records.ToArray(), materials = mats.ToArray() };
        // Without this entry under the key of the same seven paths, AssembleCached would not be
        // measuring the cached case.
        PlayerTexManager.Instance!.addPlayerEntity(PlayerTexManager.buildKey(_paths[0], _paths[1], _paths[2], _paths[3], _paths[4], _paths[5], _paths[6]), new PlayerTexs(tbr), 1);
        _avatar = ACharacterEntity.CreateEntity<CharacterPlayerEntity>();
        _avatar.skeleton = "RoleAnimations/Skeletons/1";
        _merger = new SkinnedMeshMerger();
        _merger.meshCombiner.resultSceneObject = new SceneObject("CombineMesh");
        _merger.meshCombiner.renderType = MergeRenderType.skinnedMeshRenderer;
        // The part meshes are built without tangents, so there are none to merge.
        _merger.meshCombiner.doTan = false;
        _merger.textureBakeResults = tbr;
    }

    /// <summary>
    /// Builds root, "Bip001", then one long chain in which each bone is the child of the one before
    /// and sits 0.05 above it; the 24th is 1.2 above "Bip001". Parts and skeleton share these
    /// names, which binding by name relies on. Only the skeleton asks for the head collider.
    /// </summary>
    private static SceneObject Rig(string name, bool withCollider)
    {
        var root = new SceneObject(name);
        var bip = new SceneObject("Bip001").Transform;
        bip.SetParent(root.Transform, false);
        Transform parent = bip;
        foreach (var bone in BoneNames)
        {
            var t = new SceneObject(bone).Transform;
            t.SetParent(parent, false);
            t.LocalPosition = new Vector3(0, 0.05f, 0);
            parent = t;
            if (withCollider && bone == "Bip001 Head")
            {
                var c = new SceneObject("cHead");
                c.Transform.SetParent(t, false);
                c.AddComponent<SwingBoneCollider>();
            }
        }

        var exp = new SceneObject("exp_bottom");
        exp.Transform.SetParent(bip, false);
        return root;
    }

    [Benchmark]
    public bool AssembleCached()
    {
        _avatar.AssembleNow(_skeleton, _templates, _paths);
        return _avatar.IsLoaded;
    }

    [Benchmark(Baseline = true)]
    public int MergeOnly()
    {
        // The bake results are read before ClearMesh and assigned again after it, so the merge has
        // them whatever ClearMesh does to the property.
        var tbr = _merger.textureBakeResults;
        _merger.ClearMesh();
        _merger.textureBakeResults = tbr;
        _merger.AddDeleteObjects(_loose.ToArray(), null, false);
        _merger.Apply();
        return _merger.meshCombiner.verts.Length;
    }
}

/// <summary>
/// Reading a 512² part-texture file for a single part model (both records decoded, rows put bottom first) against
/// decoding its PNG and JPEG with StbImageSharp from memory. Goal: at most 1.2× the decode.
/// </summary>
[MemoryDiagnoser]
public class PartTextureReadBenchmarks
{
    private byte[] _png = null!;
    private byte[] _jpeg = null!;
    private CharacterPlayerPartEntity _part = null!;
    private Material _mat = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        var rgb = new byte[512 * 512 * 3];
        // The fixed seed gives the same pixels on each run. Random noise compresses badly, so both
        // decoders get large inputs.
        new Random(7).NextBytes(rgb);
        using (var png = new MemoryStream())
        using (var jpeg = new MemoryStream())
        {
            var writer = new StbImageWriteSharp.ImageWriter();
            writer.WritePng(rgb, 512, 512, StbImageWriteSharp.ColorComponents.RedGreenBlue, png);
            writer.WriteJpg(rgb, 512, 512, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 95);
            _png = png.ToArray();
            _jpeg = jpeg.ToArray();
        }

        // Path.Combine adds no separator at the end, so the slash is appended to make the string a
        // folder prefix.
        var data = Path.Combine(Path.GetTempPath(), "vexa-bench-parts") + "/";
        Directory.CreateDirectory(Path.Combine(data, PartTexturePaths.Folder));
        File.WriteAllBytes(Path.Combine(data, PartTexturePaths.Folder, "1000150.bytes"), Compose(_png, _jpeg));
        CharacterPlayerPartEntity.DataPath = () => data;
        _part = ACharacterEntity.CreateEntity<CharacterPlayerPartEntity>();
        // The name starts with 1000150, the number that also names the file written above; keep
        // the two in step.
        _mat = new Material { Name = "1000150_chest (Instance)" };
    }

    /// <summary>
    /// Writes each block as a 4-byte little-endian length followed by its bytes. With blocks of 10
    /// and 20 bytes the result has 38: the first block starts at 4, the second length at 14 and the
    /// second block at 18.
    /// </summary>
    private static byte[] Compose(byte[] a, byte[] b)
    {
        var bytes = new byte[8 + a.Length + b.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes, (uint)a.Length);
        a.CopyTo(bytes, 4);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4 + a.Length), (uint)b.Length);
        b.CopyTo(bytes, 8 + a.Length);
        return bytes;
    }

    /// <summary>
    /// Adds the sizes of both records so that the result is used; 0 means that the load reported
    /// failure.
    /// </summary>
    [Benchmark]
    public int LoadTextureData() => _part.LoadTextureData(_mat, out var t) ? t[0].size + t[1].size : 0;

    /// <summary>
    /// Asks for three bytes per pixel from both images, so the result is 2 × 512 × 512 × 3 =
    /// 1,572,864.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int DecodeOnly() =>
        ImageResult.FromMemory(_png, ColorComponents.RedGreenBlue).Data.Length + ImageResult.FromMemory(_jpeg, ColorComponents.RedGreenBlue).Data.Length;
}
