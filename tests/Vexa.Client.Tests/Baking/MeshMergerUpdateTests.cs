/*
 * Follows merges past the first add: blend shape order, buffer reuse, updates in place, lightmap
 * packing, the integrity check and the combiner that spreads objects over several meshes. Small
 * factories build a mesh, wrap it in a skinned or a plain object and set up a combiner; the tests
 * then call AddDeleteObjects and read the combiner's arrays directly. A GetMesh result is compared
 * only after Apply, which copies those arrays into the mesh. Several tests first plant data that a
 * faulty step would leave behind or copy, and then check that it does not show.
 */
using System.Numerics;
using Vexa.Client.Baking;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Baking;

/// <summary>Blend shapes, updates, lightmap rectangles, the integrity check and the multi-mesh combiner.</summary>
public sealed class MeshMergerUpdateTests
{
    /// <summary>
    /// The one bone that the skinned parts of a test share, created after the engine reset.
    /// </summary>
    private readonly Transform _bone;

    public MeshMergerUpdateTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        _bone = new SceneObject("Bip001 Pelvis").Transform;
    }

    /// <summary>
    /// Lays vertices out in rows of three, two rows deep, and repeats from the seventh on. Each
    /// index triple lies in one row, so the triangles have no area in space or in UV; the combiner
    /// factories below switch doTan off. Uv2 covers only 0 to 0.5 on each axis.
    /// </summary>
    private static Mesh Tri(string name, int verts, Vector3 offset = default)
    {
        var m = new Mesh
        {
            Name = name,
            Vertices = Enumerable.Range(0, verts).Select(i => offset + new Vector3(i % 3, i / 3 % 2, 0)).ToArray(),
            Uv = Enumerable.Range(0, verts).Select(i => new Vector2(i % 3 * 0.5f, i / 3 % 2)).ToArray(),
            Uv2 = Enumerable.Range(0, verts).Select(i => new Vector2(i % 3 * 0.25f, i / 3 % 2 * 0.5f)).ToArray(),
            Normals = Enumerable.Repeat(Vector3.UnitZ, verts).ToArray(),
            BoneWeights = Enumerable.Repeat(new BoneWeight(0, 0, 0, 0, 1f, 0f, 0f, 0f), verts).ToArray(),
            BindPoses = new[] { Matrix4x4.Identity },
        };
        // Integer division drops leftovers: four vertices give 4 / 3 * 3 = 3 indexes, which leaves
        // vertex 3 in no triangle.
        m.Triangles = Enumerable.Range(0, verts / 3 * 3).ToArray();
        return m;
    }

    private SceneObject Skinned(string name, Material mat, Mesh mesh)
    {
        var go = new SceneObject(name);
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        // One slot is enough, as the meshes from Tri have one bind pose and weight their vertices
        // to index 0.
        smr.bones = new Transform?[] { _bone };
        smr.SharedMaterials = new[] { mat };
        return go;
    }

    private static SceneObject Plain(string name, Material mat, Mesh mesh, Vector3 position = default)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterials = new[] { mat };
        return go;
    }

    private static (TextureBakeResults, Material[]) Atlas(int parts)
    {
        var mats = Enumerable.Range(0, parts).Select(i => new Material { Name = "part" + i }).ToArray();
        var unit = new Rect(0, 0, 1, 1);
        // Each material gets a full-height column. With two parts, part 1 covers x from 0.5 to 1.
        var tbr = new TextureBakeResults
        {
            resultMaterial = new Material { Name = "atlas" },
            materialsAndUVRects = mats.Select((m, i) => new MaterialAndUVRect(m, "o", new Rect(i / (float)parts, 0, 1f / parts, 1), unit, unit, unit)).ToArray(),
        };
        tbr.materials = mats;
        return (tbr, mats);
    }

    private static MeshCombinerSingle Combiner(TextureBakeResults tbr, bool skinned)
    {
        var c = new MeshCombinerSingle
        {
            resultSceneObject = new SceneObject("CombineMesh"),
            renderType = skinned ? MergeRenderType.skinnedMeshRenderer : MergeRenderType.meshRenderer,
            doTan = false,
            name = "baker-mesh",
        };
        // The clear comes first and the bake results after it, as in the test below that rebuilds
        // a merge.
        c.ClearMesh();
        c.textureBakeResults = tbr;
        return c;
    }

    [Fact]
    public void Blend_shapes_follow_their_objects_share_frames_per_mesh_and_go_with_clear()
    {
        var (tbr, mats) = Atlas(2);
        var faceMesh = Tri("face", 3);
        // A frame needs one delta per vertex, so each array has three entries. The same mesh is
        // given to a and b, with an object without shapes between them.
        faceMesh.AddBlendShapeFrame("smile", 100f, new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY }, null, null);
        faceMesh.AddBlendShapeFrame("blink", 50f, new[] { Vector3.UnitX, Vector3.Zero, Vector3.Zero }, null, null);
        var plainMesh = Tri("plain", 3);
        var a = Skinned("a", mats[0], faceMesh);
        var mid = Skinned("mid", mats[1], plainMesh);
        var b = Skinned("b", mats[0], faceMesh);
        var c = Combiner(tbr, true);
        c.doBlendShapes = true;
        Assert.True(c.AddDeleteObjects(new[] { a, mid, b }, null, false));

        // Two objects with two shapes each make four entries, and the plain object in the middle
        // adds none.
        Assert.Equal(4, c.blendShapes.Length);
        Assert.Equal(new[] { a.InstanceId, a.InstanceId, b.InstanceId, b.InstanceId }, c.blendShapes.Select(s => s.sourceObjectID));
        // Entries 0 and 2 are the smile of a and of b. The frames come from one mesh, so both
        // entries must hold the same array and not a copy.
        Assert.Same(c.blendShapes[0].frames, c.blendShapes[2].frames);
        Assert.Equal(new[] { "smile", "blink" }, c.blendShapes.Take(2).Select(s => s.name));
        Assert.Equal(1, c.blendShapes[1].indexInSource);

        var map = c.BuildSourceBlendShapeToCombinedIndexMap();
        // The combined order is a0, a1, b0, b1, so source shape 1 of b sits at index 3.
        Assert.Equal(3, map[new MeshCombiner.MergedBlendShapeKey(b.InstanceId, 1)].blendShapeIndex);

        // Removing the first object moves the last one's shapes to the front.
        Assert.True(c.AddDeleteObjects(null, new[] { a }, false));
        Assert.Equal(new[] { b.InstanceId, b.InstanceId }, c.blendShapes.Select(s => s.sourceObjectID));
        // The start index of b drops from 2 to 0 once the two shapes of a are gone.
        Assert.Equal(0, c.dynamicObjectsInCombinedMesh.Single(r => r.instanceID == b.InstanceId).blendShapeIdx);

        c.ClearBuffers();
        Assert.Empty(c.blendShapes);
    }

    [Fact]
    public void A_rebuilt_merge_of_the_same_size_reuses_the_buffers_and_keeps_nothing_of_the_last()
    {
        var (tbr, mats) = Atlas(2);
        var c = Combiner(tbr, true);
        var first = Tri("first", 4, new Vector3(9, 9, 9));
        // The extra triangle makes vertex 3 a used vertex, so the first merge writes a non-zero UV
        // there for the second merge to clear.
        first.Triangles = new[] { 0, 1, 2, 1, 3, 2 };
        Assert.True(c.AddDeleteObjects(new[] { Skinned("a", mats[0], first) }, null, false));
        c.Apply();
        // Holds the array itself, so the Same check further down can tell reuse from a new array
        // of equal length.
        var buffer = c.verts;
        Assert.NotEqual(Vector2.Zero, c.uvs[3]);

        // Same vertex count; its fourth vertex is in no triangle and it has no weights.
        var second = Tri("second", 4);
        second.BoneWeights = Array.Empty<BoneWeight>();
        c.ClearMesh();
        c.textureBakeResults = tbr;
        Assert.True(c.AddDeleteObjects(new[] { Skinned("b", mats[0], second) }, null, false));
        c.Apply();
        Assert.Same(buffer, c.verts);
        Assert.Equal(second.Vertices, c.verts);
        Assert.Equal(Vector2.Zero, c.uvs[3]);
        // The first merge left full weights in this buffer. A source without weights has to reset
        // them to default, not skip them.
        Assert.All(c.boneWeights, w => Assert.Equal(default, w));
        Assert.Equal(second.Vertices, c.GetMesh().Vertices);
    }

    [Fact]
    public void Update_recopies_moved_plain_objects_and_keeps_skinned_ones_in_bind_space()
    {
        var (tbr, mats) = Atlas(1);
        var go = Plain("box", mats[0], Tri("box", 3));
        var plain = Combiner(tbr, false);
        Assert.True(plain.AddDeleteObjects(new[] { go }, null, false));
        // The object is moved after it was added, so only the update can bring the new position
        // into the buffer.
        go.Transform.Position = new Vector3(10, 0, 0);
        plain.UpdateObjects(new[] { go });
        Assert.Equal(new Vector3(10, 0, 0), plain.verts[0]);

        var mesh = Tri("part", 3);
        var part = Skinned("part", mats[0], mesh);
        part.Transform.Position = new Vector3(5, 0, 0);
        var skinned = Combiner(tbr, true);
        Assert.True(skinned.AddDeleteObjects(new[] { part }, null, false));
        // The vertex count stays at three, so the update accepts the mesh, and a second weight of
        // 0.5 shows that the skinning data was copied again.
        mesh.BoneWeights = Enumerable.Repeat(new BoneWeight(0, 0, 0, 0, 0.5f, 0.5f, 0f, 0f), 3).ToArray();
        skinned.UpdateObjects(new[] { part }, updateSkinningInfo: true);
        // The part stands at x = 5, yet its vertex stays at the mesh's own zero: skinned vertices
        // are stored without the object's position.
        Assert.Equal(Vector3.Zero, skinned.verts[0]);
        Assert.Equal(0.5f, skinned.boneWeights[0].Weight1);
    }

    public static TheoryData<string, string> UpdateFailures => new()
    {
        { "never added", "has not been added" },
        { "vertex count changed", "source mesh has been modified since being added" },
    };

    [Theory]
    [MemberData(nameof(UpdateFailures))]
    public void Update_of_an_unknown_or_changed_object_changes_nothing(string kind, string error)
    {
        var (tbr, mats) = Atlas(1);
        var go = Plain("box", mats[0], Tri("box", 3));
        var c = Combiner(tbr, false);
        Assert.True(c.AddDeleteObjects(new[] { go }, null, false));
        var target = go;
        if (kind == "never added")
        {
            // The offset of 7 would show up in the buffer if the unknown object were copied by
            // mistake.
            target = Plain("other", mats[0], Tri("other", 3, new Vector3(7, 7, 7)));
        }
        else
        {
            MeshMergeUtility.GetMesh(go)!.Vertices = new Vector3[6];
        }

        // A clone is needed because verts is the live buffer; comparing it with itself would pass
        // whatever the update did.
        var before = (Vector3[])c.verts.Clone();
        using var log = new LogCapture();
        c.UpdateObjects(new[] { target });
        Assert.True(log.Has(LogLevel.Error, error));
        Assert.Equal(before, c.verts);
    }

    [Fact]
    public void Separate_lightmap_rectangles_keep_objects_apart_and_a_flat_uv2_lands_mid_rectangle()
    {
        var (tbr, mats) = Atlas(2);
        var flat = Tri("flat", 3);
        // A UV2 of zero extent cannot be scaled by its own size without dividing by zero, which is
        // what the finite check below guards against.
        flat.Uv2 = Enumerable.Repeat(new Vector2(0.3f, 0.3f), 3).ToArray();
        var a = Plain("a", mats[0], Tri("a", 6));
        var b = Plain("b", mats[1], flat, new Vector3(4, 0, 0));
        var c = Combiner(tbr, false);
        c.lightmapOption = MergeLightmapOption.copy_UV2_unchanged_to_separate_rects;
        Assert.True(c.AddDeleteObjects(new[] { a, b }, null, false));

        Assert.All(c.uv2s, uv => Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y) && uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1));
        var ra = Box(c.uv2s.Take(6));
        var rb = Box(c.uv2s.Skip(6));
        // Two boxes are apart if they are separated on at least one axis. Touching edges are
        // allowed.
        Assert.True(ra.max.X <= rb.min.X || rb.max.X <= ra.min.X || ra.max.Y <= rb.min.Y || rb.max.Y <= ra.min.Y, "the rectangles overlap");
        Assert.Equal(rb.min, rb.max);
        Assert.True(ra.max.X > ra.min.X && ra.max.Y > ra.min.Y);
    }

    /// <summary>
    /// Starts from the opposite extremes so that the first point replaces both. An empty sequence
    /// would return them unchanged, with min above max.
    /// </summary>
    private static (Vector2 min, Vector2 max) Box(IEnumerable<Vector2> uvs) =>
        (uvs.Aggregate(new Vector2(float.MaxValue), Vector2.Min), uvs.Aggregate(new Vector2(float.MinValue), Vector2.Max));

    [Fact]
    public void Integrity_check_reports_bone_lists_that_disagree_with_the_weights()
    {
        var (tbr, mats) = Atlas(1);
        var c = Combiner(tbr, true);
        Assert.True(c.AddDeleteObjects(new[] { Skinned("a", mats[0], Tri("a", 3)) }, null, false));
        // The untouched merge has to pass first, so the errors in the second capture can only come
        // from the edited list.
        using (var clean = new LogCapture())
        {
            c.CheckIntegrity();
            Assert.DoesNotContain(clean.Lines, l => l.Level == LogLevel.Error);
        }

        // The weights use index 0 alone and the merge has a single bone, so the extra 5 both
        // disagrees with the weights and lies outside the bone list.
        c.dynamicObjectsInCombinedMesh[0].indexesOfBonesUsed = new[] { 0, 5 };
        using var log = new LogCapture();
        c.CheckIntegrity();
        Assert.True(log.Has(LogLevel.Error, "The bone indexes were not the same. 1 1"));
        Assert.True(log.Has(LogLevel.Error, "Bone index was out of bounds."));
    }

    private static MultiMeshCombiner Multi(TextureBakeResults tbr, int limit = 65535)
    {
        // The limit is set while the combiner is still empty, because a change made after objects
        // were added is ignored.
        var m = new MultiMeshCombiner { resultSceneObject = new SceneObject("Result"), textureBakeResults = tbr, doTan = false, maxVertsInMesh = limit };
        return m;
    }

    [Fact]
    public void Multi_mesh_spreads_objects_over_meshes_below_the_limit()
    {
        var (tbr, mats) = Atlas(2);
        var m = Multi(tbr, 30);
        var a = Plain("a", mats[0], Tri("a", 18));
        var b = Plain("b", mats[1], Tri("b", 18));
        var c = Plain("c", mats[0], Tri("c", 12));
        // 18 + 18 = 36 exceeds the limit of 30, so the second object opens a mesh of its own.
        Assert.True(m.AddDeleteObjects(new[] { a, b }, null, false));
        Assert.Equal(2, m.meshCombiners.Count);
        Assert.All(m.meshCombiners, cm => Assert.Same(m.resultSceneObject!.Transform, cm.combinedMesh.targetRenderer!.Transform.Parent));

        // 12 vertices fit the 12 left beside a only when strictly less: they open a third mesh.
        Assert.True(m.AddDeleteObjects(new[] { c }, null, false));
        Assert.Equal(3, m.meshCombiners.Count);

        // Deleting a frees its room for an object added in the same call.
        var d = Plain("d", mats[1], Tri("d", 21));
        // Only the mesh emptied of a can take 21 vertices: b leaves 12 free and c leaves 18. The
        // mesh count staying at three shows that deletions are counted before room is sought.
        Assert.True(m.AddDeleteObjects(new[] { d }, new[] { a }, false));
        Assert.Equal(3, m.meshCombiners.Count);
        Assert.Equal(21, m.GetNumVerticesFor(d));
        Assert.Equal(-1, m.GetNumVerticesFor(a));
        Assert.Equal(3, m.GetNumObjectsInCombined());

        m.Apply();
        Assert.All(m.meshCombiners, cm => Assert.False(cm.isDirty));
        var first = m.meshCombiners[0].combinedMesh.GetMesh();
        // Emptying the mesh by hand is a probe. No combiner is dirty, so the second Apply must
        // leave it empty; a rewrite would bring the vertices back.
        first.Vertices = Array.Empty<Vector3>();
        m.Apply();
        Assert.Empty(first.Vertices);

        // The combiner now holds objects, so the new limit is dropped and 30 stays in force.
        m.maxVertsInMesh = 100;
        Assert.Equal(30, m.maxVertsInMesh);
    }

    /// <summary>
    /// A null error marks a value that the setter accepts. The two refused values leave the default
    /// of 65535 in place.
    /// </summary>
    public static TheoryData<int, string?> Limits => new()
    {
        { 2, "Max verts in mesh must be greater than three." },
        { 65536, "Meshes cannot have more than 65535 vertices." },
        { 3, null },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Multi_mesh_limit_rules(int value, string? error)
    {
        var m = new MultiMeshCombiner();
        using var log = new LogCapture();
        m.maxVertsInMesh = value;
        Assert.Equal(error is null ? value : 65535, m.maxVertsInMesh);
        // For the accepted value both sides are false without a look at the log; the message is
        // searched for only when one is expected.
        Assert.Equal(error is not null, error is not null && log.Has(LogLevel.Error, error));
    }

    [Fact]
    public void Multi_mesh_rolls_back_a_mesh_whose_own_add_fails()
    {
        var (tbr, mats) = Atlas(1);
        var m = Multi(tbr);
        var good = Plain("good", mats[0], Tri("good", 3));
        Assert.True(m.AddDeleteObjects(new[] { good }, null, false));
        var stray = Plain("stray", new Material { Name = "unmapped" }, Tri("stray", 3));
        using var log = new LogCapture();
        // The material has no entry in the bake results, so the inner mesh refuses the object
        // after it was assigned there.
        Assert.False(m.AddDeleteObjects(new[] { stray }, null, false));
        Assert.False(m.CombinedMeshContains(stray));
        Assert.True(m.CombinedMeshContains(good));
        Assert.Equal(1, m.GetNumObjectsInCombined());
        Assert.Equal(1, Assert.Single(m.meshCombiners).combinedMesh.GetNumObjectsInCombined());
        // The pending list must be empty as well, or the refused object would be tried again by
        // the next call.
        Assert.Empty(m.meshCombiners[0].gosToAdd);
    }
}
