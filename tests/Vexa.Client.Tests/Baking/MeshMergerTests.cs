/*
 * Merges small skinned parts into one mesh and checks the combiner's buffers, the resulting
 * renderer and the log. Each test makes an atlas whose materials map to rectangles, builds parts
 * on a common four-bone skeleton, and passes them to AddDeleteObjects, which takes the objects to
 * add, the objects to delete and a flag that disables the source renderers. Apply and
 * ApplyShowHide then carry the buffers over to the mesh, so tests that look only at the buffers
 * leave them out. The last class calls the tangent generator directly with hand-made arrays.
 */
using System.Numerics;
using Vexa.Client.Baking;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Baking;

/// <summary>Part objects skinned to one small skeleton, merged into one skinned mesh.</summary>
public sealed class MeshMergerTests
{
    /// <summary>
    /// The transforms shared by the parts of one test. Bones are compared by reference, so parts
    /// that use the same entry can share a merged bone.
    /// </summary>
    private readonly Transform[] _skeleton;
    private readonly SceneObject _root;

    public MeshMergerTests()
    {
        // The reset comes before any scene object is made, and xUnit repeats this constructor for
        // each test case.
        EngineHost.Reset(new ManualTimeSource());
        _root = new SceneObject("CombineMesh");
        // ToArray runs the projection once. Left lazy, each enumeration would create new
        // transforms and the reference comparisons would fail.
        _skeleton = Enumerable.Range(0, 4).Select(i =>
        {
            var t = new SceneObject("Bip001 Bone" + i).Transform;
            t.Position = new Vector3(0, i, 0);
            return t;
        }).ToArray();
    }

    /// <summary>
    /// Builds a skinned object whose bone slot i is _skeleton[boneIds[i]]. With boneIds {1, 2}, a
    /// weight on index 1 therefore means skeleton bone 2. When a shared mesh is passed, verts is
    /// ignored and boneIds must have as many entries as that mesh has bind poses.
    /// </summary>
    private SceneObject Part(string name, Material mat, int verts, int[] boneIds, Mesh? shared = null, Vector3? scale = null)
    {
        var go = new SceneObject(name);
        if (scale is { } s)
        {
            go.Transform.LocalScale = s;
        }

        var smr = go.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = shared ?? MakeMesh(name, verts, boneIds.Length);
        smr.bones = boneIds.Select(i => (Transform?)_skeleton[i]).ToArray();
        smr.SharedMaterials = new[] { mat };
        return go;
    }

    private Mesh MakeMesh(string name, int verts, int boneCount)
    {
        // UVs run through the corners (0,0), (1,0), (0,1), (1,1), so a part touches the edges of
        // its atlas rectangle. Each vertex has full weight on one bone, taken in turn by i %
        // boneCount, which makes a wrong bone remap visible at a single vertex.
        var m = new Mesh
        {
            Name = name,
            Vertices = Enumerable.Range(0, verts).Select(i => new Vector3(i, 0, 0)).ToArray(),
            Uv = Enumerable.Range(0, verts).Select(i => new Vector2((i % 2) * 1f, (i / 2 % 2) * 1f)).ToArray(),
            Normals = Enumerable.Repeat(Vector3.UnitY, verts).ToArray(),
            BoneWeights = Enumerable.Range(0, verts).Select(i => new BoneWeight(i % boneCount, 0, 0, 0, 1f, 0f, 0f, 0f)).ToArray(),
            BindPoses = Enumerable.Range(0, boneCount).Select(_ => Matrix4x4.Identity).ToArray(),
        };
        var tris = new List<int>();
        // Only whole triangles are made. With 65531 vertices the last two belong to no triangle
        // but still count towards the vertex limit.
        for (var i = 0; i + 2 < verts; i += 3)
        {
            tris.AddRange(new[] { i, i + 1, i + 2 });
        }

        m.Triangles = tris.ToArray();
        return m;
    }

    private static (TextureBakeResults, Material[]) Atlas(int parts)
    {
        var mats = Enumerable.Range(0, parts).Select(i => new Material { Name = "part" + i }).ToArray();
        // Gives each part an equal column in the upper half of the atlas. For three parts, part 1
        // starts at x = 1/3, is 1/3 wide and covers y from 0.5 to 1. Rectangle i belongs to
        // material i, and the tests rely on that pairing.
        var rects = Enumerable.Range(0, parts).Select(i => new Rect(i / (float)parts, 0.5f, 1f / parts, 0.5f)).ToArray();
        var unit = new Rect(0, 0, 1, 1);
        var tbr = new TextureBakeResults
        {
            resultMaterial = new Material { Name = "atlas" },
            materialsAndUVRects = mats.Select((m, i) => new MaterialAndUVRect(m, "o", rects[i], unit, unit, unit)).ToArray(),
        };
        tbr.materials = mats;
        return (tbr, mats);
    }

    private SkinnedMeshMerger Merger(TextureBakeResults tbr) => AvatarMerger(_root, tbr);

    /// <summary>A merger set up as the avatar build sets it: skinned output under the root, no tangents, cleared.</summary>
    internal static SkinnedMeshMerger AvatarMerger(SceneObject root, TextureBakeResults tbr)
    {
        var merger = new SkinnedMeshMerger();
        merger.meshCombiner.resultSceneObject = root;
        merger.meshCombiner.renderType = MergeRenderType.skinnedMeshRenderer;
        merger.meshCombiner.doTan = false;
        // The bake results are assigned after the clear. Keep this order when changing the setup.
        merger.ClearMesh();
        merger.textureBakeResults = tbr;
        return merger;
    }

    [Fact]
    public void Parts_merge_into_one_skinned_renderer_with_distinct_bones_and_remapped_uvs()
    {
        var (tbr, mats) = Atlas(3);
        var parts = new[]
        {
            Part("head", mats[0], 6, new[] { 0, 1 }),
            Part("chest", mats[1], 9, new[] { 1, 2 }),
            Part("feet", mats[2], 3, new[] { 3 }),
        };
        // The parts name five bone slots but only four distinct transforms, since head and chest
        // both use bone 1. The merged renderer must list it once.
        var merger = Merger(tbr);
        Assert.True(merger.AddDeleteObjects(parts, null, false));
        merger.Apply();

        var renderer = Assert.Single(_root.GetComponentsInChildren<SkinnedMeshRenderer>(true));
        Assert.Equal("baker-mesh-mesh", renderer.SceneObject.Name);
        var mesh = renderer.sharedMesh!;
        Assert.Equal(18, mesh.VertexCount);
        Assert.Same(tbr.resultMaterial, renderer.SharedMaterial);
        Assert.Equal(4, renderer.bones.Length);
        Assert.Equal(4, renderer.bones.Distinct().Count());
        Assert.Equal(mesh.BindPoses.Length, renderer.bones.Length);

        // Vertex ranges follow the order of adding: 6, 9 and 3 vertices start at 0, 6 and 15 and
        // total 18.
        var starts = new[] { 0, 6, 15 };
        for (var p = 0; p < parts.Length; p++)
        {
            var r = tbr.materialsAndUVRects[p].atlasRect;
            var srcBones = ((SkinnedMeshRenderer)MeshMergeUtility.GetRenderer(parts[p])!).bones;
            var srcWeights = MeshMergeUtility.GetMesh(parts[p])!.BoneWeights;
            for (var v = 0; v < srcWeights.Length; v++)
            {
                var uv = mesh.Uv[starts[p] + v];
                // The small margin allows for float rounding when a UV of 0 or 1 is scaled into
                // the rectangle.
                Assert.InRange(uv.X, r.X - 1e-5f, r.X + r.Width + 1e-5f);
                Assert.InRange(uv.Y, r.Y - 1e-5f, r.Y + r.Height + 1e-5f);
                // Each merged weight still points at the same transform.
                Assert.Same(srcBones[srcWeights[v].Bone0], renderer.bones[mesh.BoneWeights[starts[p] + v].Bone0]);
            }
        }
    }

    /// <summary>
    /// The total includes the three vertices already merged, so the second part brings 65531 or
    /// 65532. 65534 is the largest total accepted here.
    /// </summary>
    [Theory]
    [InlineData(65534, true)]
    [InlineData(65535, false)]
    public void Vertex_limit(int total, bool ok)
    {
        var (tbr, mats) = Atlas(2);
        var first = Part("a", mats[0], 3, new[] { 0 });
        var merger = Merger(tbr);
        Assert.True(merger.AddDeleteObjects(new[] { first }, null, false));
        var big = Part("b", mats[1], total - 3, new[] { 1 });
        using var log = new LogCapture();
        // Passing true turns off the source renderer when the add succeeds, which is why the
        // enabled flag below shows whether the call took effect.
        Assert.Equal(ok, merger.AddDeleteObjects(new[] { big }, null, true));
        var combiner = merger.meshCombiner;
        Assert.Equal(ok ? total : 3, combiner.verts.Length);
        Assert.Equal(ok ? 2 : 1, combiner.GetNumObjectsInCombined());
        // A refused add leaves the source renderer as it was.
        Assert.Equal(!ok, MeshMergeUtility.GetRenderer(big)!.Enabled);
        Assert.Equal(!ok, log.Has(LogLevel.Error, "Resulting mesh will have more than 64k vertices."));
    }

    [Fact]
    public void Deleting_the_middle_part_shifts_the_last_and_drops_unused_bones()
    {
        var (tbr, mats) = Atlas(3);
        var a = Part("a", mats[0], 3, new[] { 0, 1 });
        var b = Part("b", mats[1], 6, new[] { 1, 2 });
        var c = Part("c", mats[2], 3, new[] { 3 });
        var merger = Merger(tbr);
        Assert.True(merger.AddDeleteObjects(new[] { a, b, c }, null, false));
        var combiner = merger.meshCombiner;
        Assert.Equal(4, combiner.bones.Length);

        // Removing b takes out vertices 3 to 8, so c moves from 9..11 to 3..5 and its triangle
        // indexes must drop by 6.
        Assert.True(merger.AddDeleteObjects(null, new[] { b }, false));
        Assert.Equal(6, combiner.verts.Length);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, combiner.submeshTris[0]);
        // Bone 1 is still used by a; bone 2 only by b and goes; bone 3 moves down to 2.
        Assert.Equal(new Transform?[] { _skeleton[0], _skeleton[1], _skeleton[3] }, combiner.bones);
        // Vertex 3 is now the first vertex of c, and its weight has to follow its bone from index
        // 3 to 2.
        Assert.Equal(2, combiner.boneWeights[3].Bone0);
        // -1 marks an object that is not in the merge, as distinct from one with zero vertices.
        Assert.Equal(-1, combiner.GetNumVerticesFor(b));

        // Re-adding puts it at the end with its bones appended.
        Assert.True(merger.AddDeleteObjects(new[] { b }, null, false));
        Assert.Equal(12, combiner.verts.Length);
        // The re-added part starts at 6, after the three vertices each of a and c.
        Assert.Equal(6, combiner.dynamicObjectsInCombinedMesh[^1].vertIdx);
        Assert.Same(_skeleton[2], combiner.bones[^1]);
    }

    [Fact]
    public void A_shared_mesh_gets_two_ranges_and_a_bind_pose_difference_adds_a_bone()
    {
        var (tbr, mats) = Atlas(2);
        var mesh = MakeMesh("shared", 3, 1);
        var a = Part("a", mats[0], 3, new[] { 0 }, mesh);
        var b = Part("b", mats[0], 3, new[] { 0 }, mesh);
        var merger = Merger(tbr);
        // Using one mesh twice still copies its vertices twice, but the same transform with the
        // same bind pose needs only one bone.
        Assert.True(merger.AddDeleteObjects(new[] { a, b }, null, false));
        Assert.Equal(6, merger.meshCombiner.verts.Length);
        Assert.Single(merger.meshCombiner.bones);

        var moved = MakeMesh("moved", 3, 1);
        // A bind pose offset of 0.001 makes a separate bone, while 1e-6 is close enough to reuse
        // the existing one. The two parts together add one entry, and both entries point to the
        // same transform.
        moved.BindPoses = new[] { Matrix4x4.CreateTranslation(0, 0.001f, 0) };
        var near = MakeMesh("near", 3, 1);
        near.BindPoses = new[] { Matrix4x4.CreateTranslation(0, 1e-6f, 0) };
        Assert.True(merger.AddDeleteObjects(new[] { Part("c", mats[1], 3, new[] { 0 }, near), Part("d", mats[1], 3, new[] { 0 }, moved) }, null, false));
        Assert.Equal(2, merger.meshCombiner.bones.Length);
        Assert.All(merger.meshCombiner.bones, t => Assert.Same(_skeleton[0], t));
    }

    [Fact]
    public void A_mirrored_part_has_its_winding_flipped_and_a_duplicate_is_skipped()
    {
        var (tbr, mats) = Atlas(2);
        var a = Part("a", mats[0], 3, new[] { 0 });
        var m = Part("m", mats[1], 3, new[] { 0 }, scale: new Vector3(-1, 1, 1));
        var merger = Merger(tbr);
        Assert.True(merger.AddDeleteObjects(new[] { a, m }, null, false));
        // The negative X scale swaps the first two indexes of the part's triangle, so 3, 4, 5 is
        // stored as 4, 3, 5.
        Assert.Equal(new[] { 0, 1, 2, 4, 3, 5 }, merger.meshCombiner.submeshTris[0]);

        using var log = new LogCapture();
        // A duplicate is not a failure: the call returns true, logs a warning and leaves the count
        // at two.
        Assert.True(merger.AddDeleteObjects(new[] { a }, null, false));
        Assert.Equal(2, merger.GetNumObjectsInCombined());
        Assert.True(log.Has(LogLevel.Warning, "has already been added"));
    }

    [Fact]
    public void Hiding_a_part_drops_its_triangles_until_shown()
    {
        var (tbr, mats) = Atlas(2);
        var a = Part("a", mats[0], 3, new[] { 0 });
        var b = Part("b", mats[1], 6, new[] { 1 });
        var merger = Merger(tbr);
        Assert.True(merger.AddDeleteObjects(new[] { a, b }, null, false));
        merger.Apply();
        Assert.True(merger.ShowHide(null, new[] { a }));
        merger.ApplyShowHide();
        var mesh = merger.meshCombiner.GetMesh();
        // Hiding removes only the triangles. The vertices of a stay in place, so the indexes of b
        // still start at 3.
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8 }, mesh.Triangles);
        Assert.True(merger.ShowHide(new[] { a }, null));
        merger.ApplyShowHide();
        // The mesh fetched earlier is read again, so ApplyShowHide has to write into that same
        // object. Its nine indexes are three from a and six from b.
        Assert.Equal(9, mesh.Triangles.Length);
        Assert.False(merger.ShowHide(new[] { new SceneObject("stranger") }, null));
    }

    [Fact]
    public void An_unmapped_material_fails_the_add_without_changes()
    {
        var (tbr, mats) = Atlas(1);
        var a = Part("a", mats[0], 3, new[] { 0 });
        var stray = Part("stray", new Material { Name = "other" }, 3, new[] { 0 });
        var merger = Merger(tbr);
        using var log = new LogCapture();
        // The valid part comes first in the list, so the checks below show that one bad material
        // refuses the whole call: no vertices are copied, and a keeps its renderer on despite the
        // true flag.
        Assert.False(merger.AddDeleteObjects(new[] { a, stray }, null, true));
        Assert.Empty(merger.meshCombiner.verts);
        Assert.True(MeshMergeUtility.GetRenderer(a)!.Enabled);
        Assert.True(log.Has(LogLevel.Error, "Material other could not be found in the Material Bake Result"));
    }

    [Fact]
    public void Settings_rules()
    {
        var c = new MeshCombinerSingle { doUV1 = true };
        // Setting doUV1 has no effect; it reads back as false.
        Assert.False(c.doUV1);
        foreach (var (opt, uv2) in new[] { (0, true), (1, false), (2, true), (3, false), (4, true) })
        {
            c.lightmapOption = (MergeLightmapOption)opt;
            Assert.Equal(uv2, c.doUV2);
        }

        // Keys built separately from the same pair must be equal and hash alike, or a lookup with
        // a freshly built key would miss.
        Assert.Equal(22136, new MeshCombiner.MergedBlendShapeKey(1, 2).GetHashCode());
        Assert.Equal(new MeshCombiner.MergedBlendShapeKey(1, 2), new MeshCombiner.MergedBlendShapeKey(1, 2));
    }
}

public class TangentTests
{
    [Fact]
    public void A_collapsed_uv_triangle_is_skipped_with_one_error()
    {
        EngineHost.Reset(new ManualTimeSource());
        var verts = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(5, 0, 0), new Vector3(6, 0, 0), new Vector3(5, 1, 0) };
        // Vertices 3 to 5 share one UV, so a triangle on them has no UV area to derive a direction
        // from.
        var uvs = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.Zero, Vector2.Zero, Vector2.Zero };
        var normals = Enumerable.Repeat(-Vector3.UnitZ, 6).ToArray();
        var output = new Vector4[6];
        using var log = new LogCapture();
        // Two collapsed triangles come before the good one. This shows that the error is logged
        // once for both and that the loop goes on to fill in the later triangle.
        MeshCombinerSingle._generateTangents(new[] { 3, 4, 5, 3, 5, 4, 0, 1, 2 }, verts, uvs, normals, output);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Could not compute tangents", StringComparison.Ordinal));
        // U grows along X, so the tangent is X. The normal -Z crossed with X gives -Y while V
        // grows along +Y, hence the sign -1 in the last component.
        Assert.Equal(new Vector4(1, 0, 0, -1), output[0]);
        // Vertices used only by collapsed triangles keep a zero tangent.
        Assert.Equal(default, output[3]);
    }
}
