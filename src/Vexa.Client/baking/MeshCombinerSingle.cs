/*
 * Holds the state of a merged mesh and the entry points that add, remove and clear its source
 * objects. Vertex channels are parallel arrays, and a record per source object says which slice of
 * them is its own; the same records are reachable by instance ID through a dictionary.
 * AddDeleteObjects turns objects into IDs and calls AddDeleteObjectsByID, which validates, makes
 * sure of a bake result, merges, and then passes bones, bounds and lightmap index to the renderer.
 * ClearMesh and DestroyMesh save the arrays as spares before ClearBuffers drops them along with
 * the records.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

/// <summary>
/// Merges source objects into one mesh, keeping the merged channels, sub-mesh lists, bones and bind poses in its
/// own buffers with one record per source object, so objects can be added and removed later.
/// </summary>
public sealed partial class MeshCombinerSingle : MeshCombiner
{
    /// <summary>The largest vertex count of a merged mesh (16-bit indices).</summary>
    public const int MaxVertices = 65534;

    public List<SceneObject> objectsInCombinedMesh = new();
    private int lightmapIndex = -1;
    public List<DynamicObjectRecord> dynamicObjectsInCombinedMesh = new();
    /// <summary>
    /// Finds an object's record by its instance ID. It must be kept in step with the record list
    /// above, since updates look objects up here while whole-mesh passes walk the list;
    /// ClearBuffers empties both.
    /// </summary>
    private readonly Dictionary<int, DynamicObjectRecord> _instance2combined_map = new();
    /// <summary>
    /// Index i means the same vertex in this array and in the other vertex channels that are in
    /// use, so a change of vertex count or order has to reach them together.
    /// </summary>
    public Vector3[] verts = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector4[] tangents = Array.Empty<Vector4>();
    public Vector2[] uvs = Array.Empty<Vector2>();
    public Vector2[] uv2s = Array.Empty<Vector2>();
    public Vector2[] uv3s = Array.Empty<Vector2>();
    public Vector2[] uv4s = Array.Empty<Vector2>();
    public Color[] colors = Array.Empty<Color>();
    public Matrix4x4[] bindPoses = Array.Empty<Matrix4x4>();
    public Transform?[] bones = Array.Empty<Transform?>();
    private Mesh? _mesh;
    public int[][] submeshTris = Array.Empty<int[]>();
    /// <summary>
    /// Bone numbers in here index the merged bones array, not the bones of a source renderer. A
    /// skinned merge has one entry per vertex.
    /// </summary>
    public BoneWeight[] boneWeights = Array.Empty<BoneWeight>();

    /// <summary>
    /// The bookkeeping of one source object. Its vertices fill vertIdx up to, but not including,
    /// vertIdx + numVerts: with vertIdx 100 and numVerts 24 it owns entries 100 to 123. An update
    /// writes into that slice in place, which is why the source mesh must still have numVerts
    /// vertices.
    /// </summary>
    public sealed class DynamicObjectRecord : IComparable<DynamicObjectRecord>
    {
        public int instanceID;
        public string name = string.Empty;
        public int vertIdx;
        public int blendShapeIdx;
        public int numVerts;
        public int numBlendShapes;
        /// <summary>
        /// Indexes into the merged bones array. CheckIntegrity expects each to be in range and to
        /// occur in the weights of this object's vertices.
        /// </summary>
        public int[] indexesOfBonesUsed = Array.Empty<int>();
        public int lightmapIndex = -1;
        /// <summary>
        /// X and Y scale the UV2, Z and W shift it, so the default changes nothing. With (0.5, 0.5,
        /// 0.25, 0) the point (0.5, 0.25) becomes (0.5, 0.125).
        /// </summary>
        public Vector4 lightmapTilingOffset = new(1f, 1f, 0f, 0f);
        /// <summary>
        /// The length of this vector sets how large a rectangle the object gets when UV2 is laid
        /// out separately, so larger objects get more lightmap area.
        /// </summary>
        public Vector3 meshSize = Vector3.One;
        public bool show = true;
        public bool invertTriangles;
        public int[] submeshTriIdxs = Array.Empty<int>();
        public int[] submeshNumTris = Array.Empty<int>();
        public int[] targetSubmeshIdxs = Array.Empty<int>();
        public Rect[] uvRects = Array.Empty<Rect>();
        public Rect[] encapsulatingRect = Array.Empty<Rect>();
        public Rect[] sourceMaterialTiling = Array.Empty<Rect>();
        public Rect[] obUVRects = Array.Empty<Rect>();
        public int[][]? _submeshTris;
        public bool _beingDeleted;
        public Transform?[]? _tmpCachedBones;
        public Matrix4x4[]? _tmpCachedBindposes;
        public BoneWeight[]? _tmpCachedBoneWeights;
        public int[]? _tmpIndexesOfSourceBonesUsed;
        public bool _tmpBonesInRange;

        /// <summary>
        /// Sorts records into the order of their slices in the vertex buffers. The subtraction
        /// cannot overflow for offsets within a merged mesh, as they are not negative; other must
        /// not be null.
        /// </summary>
        public int CompareTo(DynamicObjectRecord? other) => vertIdx - other!.vertIdx;
    }

    /// <summary>A bone and its bind pose; equal when the same transform and bind poses within a tiny tolerance per row.</summary>
    public readonly struct BoneAndBindpose : IEquatable<BoneAndBindpose>
    {
        public readonly Transform? bone;
        public readonly Matrix4x4 bindPose;

        public BoneAndBindpose(Transform? t, Matrix4x4 bp)
        {
            bone = t;
            bindPose = bp;
        }

        public bool Equals(BoneAndBindpose o) => ReferenceEquals(bone, o.bone) && SameBindPose(bindPose, o.bindPose);

        public override bool Equals(object? obj) => obj is BoneAndBindpose o && Equals(o);

        public override int GetHashCode() => ((bone?.InstanceId ?? 0) % 2147483647) ^ (int)bindPose.M11;
    }

    // Our matrices are row-vector: a row here is a column of a column-vector matrix.
    internal static bool SameBindPose(Matrix4x4 a, Matrix4x4 b)
    {
        // Compared with squared lengths, so two rows count as equal when they lie less than about
        // 0.00001 apart. A row containing NaN fails the comparison, even against itself.
        const float tolerance = 9.99999944e-11f;
        return (Row(a, 0) - Row(b, 0)).LengthSquared() < tolerance && (Row(a, 1) - Row(b, 1)).LengthSquared() < tolerance
            && (Row(a, 2) - Row(b, 2)).LengthSquared() < tolerance && (Row(a, 3) - Row(b, 3)).LengthSquared() < tolerance;
    }

    /// <summary>
    /// Rows count from 0; a number other than 0, 1 or 2 gives the fourth row.
    /// </summary>
    private static Vector4 Row(Matrix4x4 m, int r) => r switch
    {
        0 => new Vector4(m.M11, m.M12, m.M13, m.M14),
        1 => new Vector4(m.M21, m.M22, m.M23, m.M24),
        2 => new Vector4(m.M31, m.M32, m.M33, m.M34),
        _ => new Vector4(m.M41, m.M42, m.M43, m.M44),
    };

    public override TextureBakeResults? textureBakeResults
    {
        get => _textureBakeResults;
        set
        {
            // Warns only when one bake result replaces a different one while objects are merged,
            // because those were merged with the old one. Setting null or the same instance stays
            // quiet.
            if (dynamicObjectsInCombinedMesh.Count > 0 && value is not null && _textureBakeResults is not null
                && !ReferenceEquals(value, _textureBakeResults) && LOG_LEVEL >= BakeLogLevel.warn)
            {
                BakeLog.Warn("If material bake result is changed then objects currently in combined mesh may be invalid.");
            }

            _textureBakeResults = value;
        }
    }

    public override MergeRenderType renderType
    {
        get => _renderType;
        set
        {
            // A mesh merged as plain has no weights to match its vertices, which the differing
            // lengths reveal. An empty combiner passes, as both lengths are 0.
            if (value == MergeRenderType.skinnedMeshRenderer && _renderType == MergeRenderType.meshRenderer && boneWeights.Length != verts.Length)
            {
                BakeLog.Error("Can't set the render type to SkinnedMeshRenderer without clearing the mesh first. Try deleting the CombinedMesh scene object.");
            }

            _renderType = value;
        }
    }

    public override SceneObject? resultSceneObject
    {
        get => _resultSceneObject;
        set
        {
            if (!ReferenceEquals(_resultSceneObject, value))
            {
                // The cached renderer belongs to the previous scene object, and validation demands
                // that it be a child of the current one. Assigning the same object again keeps it.
                _targetRenderer = null;
                if (_mesh is not null && LOG_LEVEL >= BakeLogLevel.warn)
                {
                    BakeLog.Warn("Result Scene Object was changed while this combiner held a mesh. A mesh used elsewhere must be reset before baking.");
                }
            }

            _resultSceneObject = value;
        }
    }

    public override int GetNumObjectsInCombined() => dynamicObjectsInCombinedMesh.Count;

    /// <summary>
    /// Hands out a copy, so a caller can change the list or remove objects while looping over it.
    /// </summary>
    public override List<SceneObject> GetObjectsInCombined() => new(objectsInCombinedMesh);

    public override bool CombinedMeshContains(SceneObject go) => objectsInCombinedMesh.Contains(go);

    public override int GetNumVerticesFor(SceneObject go) => GetNumVerticesFor(go.InstanceId);

    /// <summary>
    /// Returns -1 for an unknown ID, which keeps it distinct from a merged object with 0 vertices.
    /// </summary>
    public override int GetNumVerticesFor(int instanceID) =>
        _instance2combined_map.TryGetValue(instanceID, out var r) ? r.numVerts : -1;

    /// <summary>
    /// Throws when the ID has no record; use the TryGetValue variant when that can happen.
    /// </summary>
    public DynamicObjectRecord instance2Combined_MapGet(int id) => _instance2combined_map[id];

    /// <summary>
    /// Throws on an ID that is already present, so a record has to be removed before another takes
    /// its place.
    /// </summary>
    public void instance2Combined_MapAdd(int id, DynamicObjectRecord record) => _instance2combined_map.Add(id, record);

    public void instance2Combined_MapRemove(int id) => _instance2combined_map.Remove(id);

    public bool instance2Combined_MapTryGetValue(int id, out DynamicObjectRecord? record) => _instance2combined_map.TryGetValue(id, out record);

    public int instance2Combined_MapCount() => _instance2combined_map.Count;

    public void instance2Combined_MapClear() => _instance2combined_map.Clear();

    public bool instance2Combined_MapContainsKey(int id) => _instance2combined_map.ContainsKey(id);

    /// <summary>
    /// Creates the mesh on first use. Setting _mesh to null is therefore enough to make the next
    /// call start a new one.
    /// </summary>
    public Mesh GetMesh() => _mesh ??= new Mesh { Name = (name ?? "combined") + "-mesh" };

    public Transform?[] GetBones() => bones;

    /// <summary>
    /// Gives -1 under the other lightmap options, whatever index is stored.
    /// </summary>
    public override int GetLightmapIndex() =>
        lightmapOption is MergeLightmapOption.generate_new_UV2_layout or MergeLightmapOption.preserve_current_lightmapping ? lightmapIndex : -1;

    public override bool AddDeleteObjects(SceneObject?[]? gos, SceneObject?[]? deleteGOs = null, bool disableRendererInSource = true)
    {
        // Stays null when there is no delete list, and is passed on that way.
        int[]? ids = null;
        if (deleteGOs is not null)
        {
            ids = new int[deleteGOs.Length];
            for (var i = 0; i < deleteGOs.Length; i++)
            {
                if (deleteGOs[i] is null)
                {
                    BakeLog.Error("The " + i + "th object on the list of objects to delete is 'Null'");
                }
                else
                {
                    ids[i] = deleteGOs[i]!.InstanceId;
                }
            }
        }

        return AddDeleteObjectsByID(gos, ids, disableRendererInSource);
    }

    /// <summary>
    /// Adds and deletes in one step. A validation failure returns false before the buffers, bake
    /// result or scene object are touched; the renderer is updated only after the merge has
    /// succeeded.
    /// </summary>
    public override bool AddDeleteObjectsByID(SceneObject?[]? gos, int[]? deleteGOinstanceIDs, bool disableRendererInSource)
    {
        if (validationLevel > BakeValidationLevel.none && gos is not null)
        {
            for (var i = 0; i < gos.Length; i++)
            {
                if (gos[i] is null)
                {
                    BakeLog.Error("The " + i + "th object on the list of objects to combine is 'None'. Use Command-Delete on Mac OS X; Delete or Shift-Delete on Windows to remove this one element.");
                    return false;
                }

                if (validationLevel >= BakeValidationLevel.robust)
                {
                    // Starting at i + 1 compares each pair once, but the cost still grows with the
                    // square of the count: 100 objects take 4950 comparisons. That is why it runs
                    // only at the robust level.
                    for (var j = i + 1; j < gos.Length; j++)
                    {
                        if (ReferenceEquals(gos[i], gos[j]))
                        {
                            BakeLog.Error("GameObject " + gos[i]!.Name + " appears twice in the list of objects to add");
                            return false;
                        }
                    }
                }
            }

            if (validationLevel >= BakeValidationLevel.robust && deleteGOinstanceIDs is not null)
            {
                for (var i = 0; i < deleteGOinstanceIDs.Length; i++)
                {
                    for (var j = i + 1; j < deleteGOinstanceIDs.Length; j++)
                    {
                        if (deleteGOinstanceIDs[i] == deleteGOinstanceIDs[j])
                        {
                            BakeLog.Error("GameObject " + deleteGOinstanceIDs[i] + " appears twice in the list of objects to delete");
                            return false;
                        }
                    }
                }
            }
        }

        // A temporary bake result was made from the objects of an earlier call, so it is dropped
        // and the next step builds one from the new objects. A call that only deletes keeps it.
        if (gos is { Length: > 0 } && _usingTemporaryTextureBakeResult)
        {
            _textureBakeResults = null;
            _usingTemporaryTextureBakeResult = false;
        }

        if (gos is { Length: > 0 } && _textureBakeResults is null && gos[0] is not null)
        {
            _CreateTemporaryTextrueBakeResult(gos);
        }

        BuildSceneMeshObject(gos, false);
        if (!_addToCombined(gos, deleteGOinstanceIDs, disableRendererInSource))
        {
            BakeLog.Error("Failed to add/delete objects to combined mesh");
            return false;
        }

        if (targetRenderer is { } tr)
        {
            // Bones and bounds concern skinned renderers only; the lightmap index below is set for
            // both kinds.
            if (renderType == MergeRenderType.skinnedMeshRenderer && tr is SkinnedMeshRenderer smr)
            {
                smr.bones = bones;
                UpdateSkinnedMeshApproximateBoundsFromBounds();
            }

            tr.LightmapIndex = GetLightmapIndex();
        }

        return true;
    }

    /// <summary>
    /// Swaps in empty arrays instead of zeroing the old ones, so a released mesh or a spare slot
    /// that still refers to them keeps its data. Callers that want the arrays reused must call
    /// KeepSpares first, because afterwards the fields no longer lead to them.
    /// </summary>
    public override void ClearBuffers()
    {
        verts = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        tangents = Array.Empty<Vector4>();
        uvs = uv2s = uv3s = uv4s = Array.Empty<Vector2>();
        colors = Array.Empty<Color>();
        bones = Array.Empty<Transform?>();
        bindPoses = Array.Empty<Matrix4x4>();
        boneWeights = Array.Empty<BoneWeight>();
        submeshTris = Array.Empty<int[]>();
        blendShapes = Array.Empty<MergedBlendShape>();
        dynamicObjectsInCombinedMesh.Clear();
        objectsInCombinedMesh.Clear();
        _instance2combined_map.Clear();
        // The temporary bake result goes with the objects it was built from, so the next add
        // creates a fresh one.
        if (_usingTemporaryTextureBakeResult)
        {
            _textureBakeResults = null;
            _usingTemporaryTextureBakeResult = false;
        }

        if (LOG_LEVEL >= BakeLogLevel.trace)
        {
            BakeLog.Trace("ClearBuffers called");
        }
    }

    /// <summary>
    /// Empties the mesh but keeps the instance, so a renderer that shows it needs no new reference.
    /// The order counts: the mesh lets go of its data first, then the arrays become spares, and
    /// only then are the fields reset.
    /// </summary>
    public override void ClearMesh()
    {
        if (_mesh is not null)
        {
            _mesh.Clear(false);
            KeepSpares();
        }
        else
        {
            GetMesh();
        }

        ClearBuffers();
    }

    /// <summary>
    /// Unlike ClearMesh this ends with a different Mesh instance, so whatever referred to the old
    /// one must be given the new one.
    /// </summary>
    public override void DestroyMesh()
    {
        if (_mesh is not null)
        {
            if (LOG_LEVEL >= BakeLogLevel.debug)
            {
                BakeLog.LogDebug("Destroying Mesh");
            }

            MeshMergeUtility.Destroy(_mesh);
            KeepSpares();
        }

        // GetMesh creates a mesh only when the field is null, so without this it would return the
        // destroyed one.
        _mesh = null;
        GetMesh();
        ClearBuffers();
    }

    public override void UpdateSkinnedMeshApproximateBounds() => UpdateSkinnedMeshApproximateBoundsFromBounds();

    /// <summary>
    /// Works from the merged bones, where the variant below uses the source objects. Each unmet
    /// condition leaves the renderer's bounds as they were.
    /// </summary>
    public override void UpdateSkinnedMeshApproximateBoundsFromBones()
    {
        if (outputOption == MergeOutputOption.bakeMeshAssetsInPlace)
        {
            Warn("Can't UpdateSkinnedMeshApproximateBounds when output type is bakeMeshAssetsInPlace");
            return;
        }

        if (bones.Length == 0)
        {
            // An empty combiner has no bones either, and that is no cause for a warning.
            if (verts.Length > 0)
            {
                Warn("No bones in SkinnedMeshRenderer. Could not UpdateSkinnedMeshApproximateBounds.");
            }

            return;
        }

        if (targetRenderer is null)
        {
            Warn("Target Renderer is not set. No point in calling UpdateSkinnedMeshApproximateBounds.");
            return;
        }

        if (targetRenderer is not SkinnedMeshRenderer smr)
        {
            Warn("Target Renderer is not a SkinnedMeshRenderer. No point in calling UpdateSkinnedMeshApproximateBounds.");
            return;
        }

        UpdateSkinnedMeshApproximateBoundsFromBonesStatic(bones, smr);
    }

    /// <summary>
    /// Runs after each successful skinned add or delete. Having no vertices is a quiet exit, since
    /// deleting the last object leads here too.
    /// </summary>
    public override void UpdateSkinnedMeshApproximateBoundsFromBounds()
    {
        if (outputOption == MergeOutputOption.bakeMeshAssetsInPlace)
        {
            Warn("Can't UpdateSkinnedMeshApproximateBoundsFromBounds when output type is bakeMeshAssetsInPlace");
            return;
        }

        if (verts.Length == 0)
        {
            return;
        }

        if (objectsInCombinedMesh.Count == 0)
        {
            Warn("No objects in SkinnedMeshRenderer. Could not UpdateSkinnedMeshApproximateBoundsFromBounds.");
            return;
        }

        if (targetRenderer is null)
        {
            Warn("Target Renderer is not set. No point in calling UpdateSkinnedMeshApproximateBoundsFromBounds.");
            return;
        }

        if (targetRenderer is not SkinnedMeshRenderer smr)
        {
            Warn("Target Renderer is not a SkinnedMeshRenderer. No point in calling UpdateSkinnedMeshApproximateBoundsFromBounds.");
            return;
        }

        UpdateSkinnedMeshApproximateBoundsFromBoundsStatic(objectsInCombinedMesh, smr);
    }

    /// <summary>
    /// Drops the text when LOG_LEVEL is below warn.
    /// </summary>
    private void Warn(string text)
    {
        if (LOG_LEVEL >= BakeLogLevel.warn)
        {
            BakeLog.Warn(text);
        }
    }
}
