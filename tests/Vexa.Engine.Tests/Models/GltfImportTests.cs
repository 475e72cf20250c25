/*
 * Checks the import of binary glTF into engine meshes, bones and clips, from a generated humanoid
 * and from small models built to break one rule each. The humanoid tests run generator output
 * through the importer, rebuild its template as live objects and compare the skinned result with
 * the source mesh. The refusal tests start from a valid one-mesh model that a callback spoils just
 * before it is written, then expect an error that begins with the file name. Everything happens in
 * memory, so the file names passed in serve only as labels.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Vexa.Engine.Rendering;
using Vexa.ModelGen;
using Vexa.Pack;
using Vexa.Pack.Models;

namespace Vexa.Engine.Tests.Models;

public class GltfImportTests
{
    private static readonly JsonObject Material = new() { ["name"] = "m", ["shader"] = "Vexa/Lit" };

    private static ImportedModel Humanoid()
    {
        var spec = new ModelDescription { Name = "humanoid", Kind = "humanoid", Color = "#7B3FD9" };
        return GltfImporter.Import("humanoid.glb", ModelGenerator.Build(spec), "10001", "assets/res/rolemodels/npcs/10001/", Material);
    }

    [Fact]
    public void TheGeneratedHumanoidIsGltfWithASkinAPelvisAndTheNamedClips()
    {
        var bytes = ModelGenerator.Build(new ModelDescription { Name = "humanoid", Kind = "humanoid", Color = "#7B3FD9" });
        // Two separate builds from equal descriptions must match byte for byte, so the generator
        // may not let random or time-dependent data into its output.
        Assert.Equal(bytes, ModelGenerator.Build(new ModelDescription { Name = "humanoid", Kind = "humanoid", Color = "#7B3FD9" }));
        var model = ModelRoot.ParseGLB(new ArraySegment<byte>(bytes));
        Assert.Equal("2.0", model.Asset.Version.ToString(2));
        Assert.Single(model.LogicalSkins);
        Assert.Contains(model.LogicalNodes, n => n.Name == "Bip001 Pelvis");
        var clips = model.LogicalAnimations.Select(a => a.Name).ToList();
        Assert.Contains("idle", clips);
        Assert.Contains("walk", clips);
        Assert.Contains("run", clips);
        Assert.Contains("attack", clips);
        Assert.Contains("chooseIdle", clips);
    }

    // Builds the template's bone transforms from the imported placements and skins the mesh at rest.
    [Fact]
    public void AtRestTheSkinnedMeshEqualsTheUnskinnedMesh()
    {
        using var engine = new TestEngine();
        var imported = Humanoid();
        var root = new SceneObject("10001");
        var byId = new Dictionary<int, Transform>();
        // Recreates one template node and then its children, depth first. Each transform is stored
        // under its template id, because the bone list refers to nodes by id and can be resolved
        // only once the whole tree exists. A node without children gets an empty array, which ends
        // the recursion.
        void Build(JsonObject node, Transform parent)
        {
            var t = new SceneObject(node["name"]!.GetValue<string>()).Transform;
            t.SetParent(parent, false);
            var p = node["transform"]!["position"]!.AsArray();
            var r = node["transform"]!["rotation"]!.AsArray();
            t.LocalPosition = new Vector3(p[0]!.GetValue<float>(), p[1]!.GetValue<float>(), p[2]!.GetValue<float>());
            t.LocalRotation = new Quaternion(r[0]!.GetValue<float>(), r[1]!.GetValue<float>(), r[2]!.GetValue<float>(), r[3]!.GetValue<float>());
            byId[node["id"]!.GetValue<int>()] = t;
            foreach (var c in node["children"]?.AsArray() ?? new JsonArray())
            {
                Build(c!.AsObject(), t);
            }
        }

        // The template's top object is already represented by root, so only its children are
        // built.
        var top = imported.Template["objects"]![0]!;
        foreach (var c in top["children"]!.AsArray())
        {
            Build(c!.AsObject(), root.Transform);
        }

        // The body is recognised as the first direct child that has components; its first
        // component must hold the bones field.
        var bodyNode = top["children"]!.AsArray().Select(c => c!.AsObject()).First(c => c["components"] is not null);
        // The order of the refs is kept, since a vertex names its bones by position in this array.
        var bones = bodyNode["components"]![0]!["fields"]!["bones"]!.AsArray().Select(b => (Transform?)byId[b!["ref"]!.GetValue<int>()]).ToArray();
        var renderer = byId[bodyNode["id"]!.GetValue<int>()].SceneObject.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedMesh = imported.Mesh;
        renderer.bones = bones;
        // Spelled out in full because SharpGLTF.Schema2 also has a Mesh type and both namespaces
        // are imported.
        var baked = new Vexa.Engine.Rendering.Mesh();
        renderer.BakeMesh(baked);
        // At rest each bone's transform cancels its bind pose, so skinning must give every vertex
        // back. The tolerance of 1e-4 only absorbs float rounding; a wrong bone order, rotation or
        // parent would move vertices much further.
        for (var i = 0; i < imported.Mesh.VertexCount; i++)
        {
            Assert.True(Vector3.Distance(imported.Mesh.Vertices[i], baked.Vertices[i]) < 1e-4f, $"vertex {i}");
        }

        // The mirror keeps glTF's +z front as our forward (the toes reach further ahead than the heels behind),
        // and the right hand (glTF −x) on our +x, the right of a figure facing +z.
        var toes = imported.Mesh.Vertices.Where(v => v.Y < 0.1f).Max(v => v.Z);
        // Vertices below y = 0.1 stand for the feet. Their greatest z must exceed 0.1 while their
        // least stays above -0.1, so a model turned to face -z fails.
        var heels = imported.Mesh.Vertices.Where(v => v.Y < 0.1f).Min(v => v.Z);
        Assert.True(toes > 0.1f && heels > -0.1f, $"toes at {toes}, heels at {heels}");
        var rightHand = bones.First(b => b!.SceneObject.Name == "Bip001 R Hand")!;
        Assert.True(rightHand.Position.X > 0.2f, $"right hand at {rightHand.Position}");
        Assert.Equal(Clips.All.Count, imported.Clips.Count);
        // Exactly one event may match, so a hit that is missing or imported twice fails.
        Assert.Single(imported.Clips.First(c => c.Name == "attack").events, e => e.functionName == "OnAttackHit");
    }

    /// <summary>
    /// Builds a GLB with a rig of joints beside a skinned body, every vertex bound with full weight
    /// to joint 0. The defaults give one triangle and one joint. The edit callback runs after
    /// everything is in place and before writing, so it can replace any accessor or add animations.
    /// </summary>
    private static byte[] Gltf(Action<ModelRoot, Node, MeshPrimitive> edit, int vertices = 3, int joints = 1)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("s");
        var rig = scene.CreateNode("rig");
        var jointNodes = Enumerable.Range(0, joints).Select(i => rig.CreateNode("j" + i)).ToArray();
        var body = scene.CreateNode("body");
        var mesh = model.CreateMesh("m");
        var prim = mesh.CreatePrimitive();
        // Integer division spreads the points over a 7 by 5 grid per layer, so no two coincide:
        // vertex 36 lands at (1, 0, 1).
        var pos = Enumerable.Range(0, vertices).Select(i => new Vector3(i % 7, i / 7 % 5, i / 35)).ToArray();
        prim.SetVertexAccessor("POSITION", Accessor(model, pos, DimensionType.VEC3, true));
        // Rounds down to whole triangles, so the index count is a multiple of three for any vertex
        // count.
        var idx = Enumerable.Range(0, (vertices / 3) * 3).Select(i => (uint)i).ToArray();
        var iv = model.UseBufferView(MemoryMarshal.AsBytes(idx.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var ia = model.CreateAccessor();
        ia.SetIndexData(iv, 0, idx.Length, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(ia);
        body.Mesh = mesh;
        var skin = model.CreateSkin("s");
        skin.BindJoints(jointNodes);
        body.Skin = skin;
        var jw = Enumerable.Range(0, vertices).Select(_ => new Vector4(1, 0, 0, 0)).ToArray();
        // Four unsigned shorts per vertex, all zero, so every influence names joint 0; only the
        // first one has weight.
        var jv = model.UseBufferView(MemoryMarshal.AsBytes(Enumerable.Range(0, vertices * 4).Select(_ => (ushort)0).ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var ja = model.CreateAccessor();
        ja.SetVertexData(jv, 0, vertices, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        prim.SetVertexAccessor("JOINTS_0", ja);
        prim.SetVertexAccessor("WEIGHTS_0", Accessor(model, jw, DimensionType.VEC4, false));
        edit(model, body, prim);
        using var s = new MemoryStream();
        // Validation is skipped so that broken models still get written and the importer is the
        // one to meet the fault.
        model.WriteGLB(s, new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        return s.ToArray();
    }

    /// <summary>
    /// Copies the array's raw bytes into a new vertex buffer view and describes them as floats. The
    /// element type must therefore have exactly the layout that dim names, such as Vector3 for
    /// VEC3.
    /// </summary>
    private static Accessor Accessor<T>(ModelRoot model, T[] data, DimensionType dim, bool bounds) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
        // glTF requires minimum and maximum values on POSITION accessors, which is why positions
        // ask for bounds and weights do not.
        if (bounds)
        {
            acc.UpdateBounds();
        }

        return acc;
    }

    /// <summary>
    /// Each row pairs a kind, which the test's switch turns into bytes, with text the error must
    /// contain. A new kind needs its own arm there, or it falls through to the bytes that are not
    /// glTF.
    /// </summary>
    public static TheoryData<string, string> Hostile() => new()
    {
        { "vertices", "more than 65534" },
        { "joints", "more than 128" },
        { "clips", "more than 64" },
        { "joint index", "" },
        { "not glb", "not a readable glTF binary" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileFilesAreRefusedNamingFileAndNode(string kind, string message)
    {
        // The counted cases go one past their limits: 65,535 vertices against 65,534, 129 joints
        // against 128 and 65 clips against 64.
        byte[] bytes = kind switch
        {
            "vertices" => Gltf((_, _, _) => { }, vertices: 65_535),
            "joints" => Gltf((_, _, _) => { }, joints: 129),
            "clips" => Gltf((m, b, _) =>
            {
                for (var i = 0; i < 65; i++)
                {
                    m.CreateAnimation("c" + i).CreateTranslationChannel(b, new Dictionary<float, Vector3> { [0] = Vector3.Zero, [1] = Vector3.One }, true);
                }
            }),
            "joint index" => Gltf((m, _, p) =>
            {
                // Twelve values make three vertices of four influences. Every fourth value is 5,
                // so each vertex reads 5, 0, 0, 0, and its fully weighted influence names a joint
                // that a one-joint skin does not have.
                var bad = Enumerable.Range(0, 12).Select(i => (ushort)(i % 4 == 0 ? 5 : 0)).ToArray();
                var v = m.UseBufferView(MemoryMarshal.AsBytes(bad.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
                var a = m.CreateAccessor();
                a.SetVertexData(v, 0, 3, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
                p.SetVertexAccessor("JOINTS_0", a);
            }),
            _ => "glTF?"u8.ToArray(),
        };
        // Throws accepts this exact exception type only, so an index or parse error escaping from
        // the importer fails the test.
        var ex = Assert.Throws<PackException>(() => GltfImporter.Import("bad.glb", bytes, "bad", "assets/res/bad/", Material));
        Assert.StartsWith("bad.glb: ", ex.Message);
        Assert.Contains(message, ex.Message);
        // Only these two kinds are required to name the node as well as the file.
        if (kind is "vertices" or "joints")
        {
            Assert.Contains("node 'body'", ex.Message);
        }
    }

    [Fact]
    public void NonFiniteWeightsAreRefused()
    {
        // Only the middle vertex has a NaN weight, so the importer has to look beyond the first
        // vertex to find it.
        var bytes = Gltf((m, _, p) => p.SetVertexAccessor("WEIGHTS_0", Accessor(m, new[] { new Vector4(1, 0, 0, 0), new Vector4(float.NaN, 0, 0, 0), new Vector4(1, 0, 0, 0) }, DimensionType.VEC4, false)));
        var ex = Assert.Throws<PackException>(() => GltfImporter.Import("nan.glb", bytes, "nan", "assets/res/nan/", Material));
        Assert.StartsWith("nan.glb: ", ex.Message);
    }
}
