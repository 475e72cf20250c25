/*
 * Exercises the skinned merger on small quads built by Part and atlas layouts built by Atlas,
 * without baking any textures. One theory follows tiled UVs into the atlas, two tests damage the
 * combiner's records between merges and expect a later delete to cope, and the last theory calls
 * the bounds updates in states where they must refuse. All parts take their bones from one shared
 * skeleton, and the merged result goes under _root. The log capture is part of the evidence, as
 * several checks look for a message or its absence.
 */
using System.Numerics;
using Vexa.Client.Baking;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Baking;

/// <summary>Tiled part UVs in the atlas, records from older data brought up to date, and the fronts' bounds checks.</summary>
public sealed class MergerUpgradeAndBoundsTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly Transform[] _skeleton;
    private readonly SceneObject _root;

    public MergerUpgradeAndBoundsTests()
    {
        // The host is reset before any scene object is created, so the root and the skeleton
        // belong to the fresh one.
        EngineHost.Reset(new ManualTimeSource());
        _root = new SceneObject("CombineMesh");
        _skeleton = Enumerable.Range(0, 3).Select(i => new SceneObject("Bone" + i).Transform).ToArray();
    }

    public void Dispose()
    {
        _log.Dispose();
        EngineHost.Reset();
    }

    // A quad strip skinned to one bone each third; its UVs span the given rectangle.
    private SceneObject Part(string name, Material mat, int bone, Rect uv)
    {
        var go = new SceneObject(name);
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh
        {
            Name = name,
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)],
            Uv = [new(uv.X, uv.Y), new(uv.X + uv.Width, uv.Y), new(uv.X, uv.Y + uv.Height), new(uv.X + uv.Width, uv.Y + uv.Height)],
            Normals = Enumerable.Repeat(Vector3.UnitZ, 4).ToArray(),
            BoneWeights = Enumerable.Repeat(new BoneWeight(0, 0, 0, 0, 1f, 0f, 0f, 0f), 4).ToArray(),
            BindPoses = [Matrix4x4.Identity],
            Triangles = [0, 2, 1, 1, 2, 3],
        };
        smr.sharedMesh = mesh;
        // Bone weights index the renderer's own list, which has one entry here. Index 0 therefore
        // means the chosen skeleton bone, and the merge has to translate it into the combined bone
        // list.
        smr.bones = [_skeleton[bone]];
        smr.SharedMaterials = [mat];
        return go;
    }

    private SkinnedMeshMerger Merger(TextureBakeResults tbr) => MeshMergerTests.AvatarMerger(_root, tbr);

    // Each material in its own atlas rectangle; with tiling the atlas holds the whole tiled sampling rectangle.
    private static TextureBakeResults Atlas(Material[] mats, Rect[] atlas, Rect[] sampling, bool fix)
    {
        var unit = new Rect(0, 0, 1, 1);
        // The arrays are matched by position: material i gets atlas[i] and sampling[i], so both
        // must be at least as long as mats.
        var tbr = new TextureBakeResults
        {
            resultMaterial = new Material { Name = "atlas" },
            fixOutOfBoundsUVs = fix,
            materialsAndUVRects = mats.Select((m, i) => new MaterialAndUVRect(m, "o", atlas[i], sampling[i], unit, sampling[i])).ToArray(),
        };
        tbr.materials = mats;
        return tbr;
    }

    /// <summary>
    /// The cases are a 2x2 tiling, a range that starts below zero, and a range that covers just the
    /// middle of the texture.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, 2f)]
    [InlineData(-1f, 0f, 3f, 1f)]
    [InlineData(0.25f, 0.25f, 0.5f, 0.5f)]
    public void APartWithTiledUvsLandsInsideItsAtlasRectangleAndKeepsItsUvBounds(float x, float y, float w, float h)
    {
        var mats = new[] { new Material { Name = "tiled" }, new Material { Name = "plain" } };
        var tiled = new Rect(x, y, w, h);
        var atlas = new[] { new Rect(0.5f, 0f, 0.5f, 0.5f), new Rect(0f, 0.5f, 0.5f, 0.5f) };
        var tbr = Atlas(mats, atlas, [tiled, new Rect(0, 0, 1, 1)], fix: true);
        // The tiled part is added second although its material is first, so its record has to be
        // found by name and its vertices read from the record's own offset.
        var parts = new[] { Part("plain", mats[1], 1, new Rect(0, 0, 1, 1)), Part("tiled", mats[0], 0, tiled) };
        var merger = Merger(tbr);
        Assert.True(merger.AddDeleteObjects(parts, null, false));
        merger.Apply();

        var combiner = merger.meshCombiner;
        var record = combiner.dynamicObjectsInCombinedMesh.Single(r => r.name.StartsWith("tiled", StringComparison.Ordinal));
        Assert.Equal([tiled], record.obUVRects);
        var mesh = _root.GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMesh!;
        // The sampling rectangle should map onto this one edge to edge. For the case starting at
        // -1 with width 3, u = -1 lands on 0.5 and u = 2 lands on 1.
        var a = atlas[0];
        var corners = new List<Vector2>();
        for (var v = record.vertIdx; v < record.vertIdx + record.numVerts; v++)
        {
            var uv = mesh.Uv[v];
            Assert.InRange(uv.X, a.X - 1e-5f, a.X + a.Width + 1e-5f);
            Assert.InRange(uv.Y, a.Y - 1e-5f, a.Y + a.Height + 1e-5f);
            corners.Add(uv);
        }

        // The tiled rectangle fills the atlas rectangle: its corners reach the corners.
        Assert.Equal(a.X, corners.Min(c => c.X), 4);
        Assert.Equal(a.X + a.Width, corners.Max(c => c.X), 4);
    }

    [Fact]
    public void ALostIdMapIsRebuiltSoADeleteStillFindsItsPart()
    {
        var mats = new[] { new Material { Name = "a" }, new Material { Name = "b" } };
        var tbr = Atlas(mats, [new Rect(0, 0, 0.5f, 1), new Rect(0.5f, 0, 0.5f, 1)], [new Rect(0, 0, 1, 1), new Rect(0, 0, 1, 1)], fix: false);
        var a = Part("a", mats[0], 0, new Rect(0, 0, 1, 1));
        var b = Part("b", mats[1], 1, new Rect(0, 0, 1, 1));
        var merger = Merger(tbr);
        Assert.True(merger.AddDeleteObjects([a, b], null, false));
        merger.Apply();
        var combiner = merger.meshCombiner;
        // Empties the lookup from instance to record while the records themselves stay, which
        // leaves the combiner enough to rebuild it.
        combiner.instance2Combined_MapClear();

        Assert.True(merger.AddDeleteObjects(null, [a], false));
        Assert.False(_log.Has(LogLevel.Warning, "Trying to delete an object that is not in combined mesh"));
        Assert.Equal([b], combiner.objectsInCombinedMesh);
        // Each part has four vertices, so four remain after one of the two is deleted. The bone
        // used by the deleted part must go as well.
        Assert.Equal(4, combiner.verts.Length);
        Assert.Equal(1, combiner.instance2Combined_MapCount());
        Assert.Equal([_skeleton[1]], combiner.bones);
    }

    [Fact]
    public void RecordsWithoutTheirBoneListsAreUpgradedFromTheWeightsSoDeletingOneDropsItsBones()
    {
        var mats = new[] { new Material { Name = "a" }, new Material { Name = "b" } };
        var tbr = Atlas(mats, [new Rect(0, 0, 0.5f, 1), new Rect(0.5f, 0, 0.5f, 1)], [new Rect(0, 0, 1, 1), new Rect(0, 0, 1, 1)], fix: false);
        var a = Part("a", mats[0], 0, new Rect(0, 0, 1, 1));
        var b = Part("b", mats[1], 2, new Rect(0, 0, 1, 1));
        var merger = Merger(tbr);
        merger.meshCombiner.LOG_LEVEL = BakeLogLevel.debug;
        Assert.True(merger.AddDeleteObjects([a, b], null, false));
        var combiner = merger.meshCombiner;
        // Holds on to b's list before the loop replaces it, so the end of the test can confirm
        // that b really used one bone.
        var bUses = combiner.dynamicObjectsInCombinedMesh[1].indexesOfBonesUsed;
        foreach (var r in combiner.dynamicObjectsInCombinedMesh)
        {
            // Empty lists stand for records that lack this data; the delete must then work out the
            // bones from the vertex weights.
            r.indexesOfBonesUsed = [];
        }

        Assert.True(merger.AddDeleteObjects(null, [a], false));
        Assert.True(_log.Has(LogLevel.Info, "Baker used old systems that duplicated bones. Upgrading to new system by building indexesOfBonesUsed"));
        // With a's bone gone, b's bone is the sole entry of the combined list, so the rebuilt
        // index must be 0.
        Assert.Equal([_skeleton[2]], combiner.bones);
        Assert.Equal([0], combiner.dynamicObjectsInCombinedMesh[0].indexesOfBonesUsed);
        Assert.Single(bUses);
    }

    /// <summary>
    /// The states the bounds updates are tried in: the first three each lack something the update
    /// needs, and Ready has been through a real merge.
    /// </summary>
    public enum Output
    {
        InPlace,
        NoResultObject,
        NoSkinnedRenderer,
        Ready,
    }

    [Theory]
    [InlineData(Output.InPlace, "Can't UpdateSkinnedMeshApproximateBounds when output type is bakeMeshAssetsInPlace")]
    [InlineData(Output.NoResultObject, "Result Scene Object does not exist. No point in calling UpdateSkinnedMeshApproximateBounds.")]
    [InlineData(Output.NoSkinnedRenderer, "No SkinnedMeshRenderer on the Result Scene Object")]
    [InlineData(Output.Ready, null)]
    public void TheFrontUpdatesSkinnedBoundsOnlyForAResultWithASkinnedRenderer(Output output, string? warning)
    {
        var mats = new[] { new Material { Name = "a" } };
        var tbr = Atlas(mats, [new Rect(0, 0, 1, 1)], [new Rect(0, 0, 1, 1)], fix: false);
        var part = Part("a", mats[0], 0, new Rect(0, 0, 1, 1));
        part.Transform.Position = new Vector3(30, 0, 0);
        var merger = Merger(tbr);
        var combiner = merger.meshCombiner;
        // Just the Ready case merges anything. The other cases leave the result without merged
        // geometry, which is why the renderer looked up next may be null.
        if (output == Output.Ready)
        {
            Assert.True(merger.AddDeleteObjects([part], null, false));
            merger.Apply();
        }

        var smr = _root.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        // A value far from the part, so an update that did nothing would leave it in place and
        // fail the Ready check.
        var stale = new Bounds(new Vector3(999, 999, 999), Vector3.One);
        if (smr is not null)
        {
            smr.localBounds = stale;
        }

        combiner.outputOption = output == Output.InPlace ? MergeOutputOption.bakeMeshAssetsInPlace : MergeOutputOption.bakeIntoSceneObject;
        if (output == Output.NoResultObject)
        {
            // Cleared after the renderer lookup, so the setup above is the same for all cases and
            // this one differs in the missing result object alone.
            combiner.resultSceneObject = null;
        }

        // Drops messages from the setup, so the counts below cover just the three update calls.
        _log.Lines.Clear();
        merger.UpdateSkinnedMeshApproximateBounds();
        merger.UpdateSkinnedMeshApproximateBoundsFromBones();
        merger.UpdateSkinnedMeshApproximateBoundsFromBounds();

        var warnings = _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        if (warning is null)
        {
            Assert.Empty(warnings);
            Assert.NotEqual(stale, smr!.localBounds);
        }
        else
        {
            // Three matches mean that each of the three entry points refused, and with the same
            // text.
            Assert.Equal(3, warnings.Count(w => w.Contains(warning, StringComparison.Ordinal)));
        }
    }
}
