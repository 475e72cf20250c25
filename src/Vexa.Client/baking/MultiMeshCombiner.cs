/*
 * Distributes source objects over a list of CombinedMesh entries, each wrapping a
 * MeshCombinerSingle that does the actual merging. AddDeleteObjectsByID validates the request,
 * books deletions and then additions on the entries, and runs each entry's own add and delete.
 * obj2MeshCombinerMap records which entry took an object, and UpdateObjects and the lookups find
 * the entry through it. Changes mark an entry dirty; a later Apply hands on only the dirty ones.
 * MultiMeshMerger wraps one combiner and supplies its name and result object before each add or
 * delete.
 */
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

/// <summary>
/// Spreads its source objects over several merged meshes, each below a vertex limit, each a child renderer
/// object of the result scene object, instead of failing when one mesh would grow too large.
/// </summary>
public sealed class MultiMeshCombiner : MeshCombiner
{
    public const int MaxMeshVertices = 65535;

    /// <summary>One merged mesh with the work pending for it in the current add.</summary>
    public sealed class CombinedMesh
    {
        public MeshCombinerSingle combinedMesh;
        /// <summary>
        /// Room left before this call's pending work. It is recomputed for existing entries at the
        /// start of each add or delete, and the two counters below correct it while objects are
        /// being assigned.
        /// </summary>
        public int extraSpace;
        public int numVertsInListToDelete;
        public int numVertsInListToAdd;
        public List<SceneObject> gosToAdd = new();
        public List<int> gosToDelete = new();
        public List<SceneObject> gosToUpdate = new();
        /// <summary>
        /// Set by a successful add or delete and by UpdateObjects, cleared by Apply.
        /// </summary>
        public bool isDirty;

        public CombinedMesh(int maxNumVertsInMesh, SceneObject? resultSceneObject, BakeLogLevel logLevel)
        {
            combinedMesh = new MeshCombinerSingle { resultSceneObject = resultSceneObject, LOG_LEVEL = logLevel };
            extraSpace = maxNumVertsInMesh;
        }

        /// <summary>
        /// True when each object held is also booked for deletion, and so also for a mesh that
        /// holds nothing. Objects waiting in gosToAdd are not considered.
        /// </summary>
        public bool isEmpty()
        {
            var pending = new HashSet<int>(gosToDelete);
            return combinedMesh.GetObjectsInCombined().All(o => pending.Contains(o.InstanceId));
        }
    }

    private static readonly SceneObject?[] Empty = Array.Empty<SceneObject?>();
    private static readonly int[] EmptyIds = Array.Empty<int>();

    /// <summary>
    /// Keyed by InstanceId and changed only after an entry's own add or delete has succeeded, so
    /// booked work does not show here.
    /// </summary>
    public readonly Dictionary<int, CombinedMesh> obj2MeshCombinerMap = new();
    public readonly List<CombinedMesh> meshCombiners = new();
    private int _maxVertsInMesh = MaxMeshVertices;

    /// <summary>
    /// These defaults reach the single combiners when they are created, the log level through the
    /// CombinedMesh constructor and the others through CopySettings.
    /// </summary>
    public MultiMeshCombiner()
    {
        _LOG_LEVEL = BakeLogLevel.info;
        _validationLevel = BakeValidationLevel.robust;
        _lightmapOption = MergeLightmapOption.ignore_UV2;
        _doNorm = _doTan = _doUV = true;
        optimizeAfterBake = true;
    }

    /// <summary>
    /// Accepts 3 to 65535 inclusive; a value outside is logged and the earlier one stays. While
    /// objects are held the setter returns silently, because the existing meshes were filled
    /// against the old limit. Call DestroyMesh first to change it.
    /// </summary>
    public int maxVertsInMesh
    {
        get => _maxVertsInMesh;
        set
        {
            if (obj2MeshCombinerMap.Count > 0)
            {
                return;
            }

            if (value < 3)
            {
                BakeLog.Error("Max verts in mesh must be greater than three.");
            }
            else if (value > MaxMeshVertices)
            {
                BakeLog.Error("Meshes cannot have more than " + MaxMeshVertices + " vertices.");
            }
            else
            {
                _maxVertsInMesh = value;
            }
        }
    }

    /// <summary>
    /// Existing entries are told here; later ones receive the level in their constructor.
    /// </summary>
    public override BakeLogLevel LOG_LEVEL
    {
        get => _LOG_LEVEL;
        set
        {
            _LOG_LEVEL = value;
            foreach (var cm in meshCombiners)
            {
                cm.combinedMesh.LOG_LEVEL = value;
            }
        }
    }

    public override BakeValidationLevel validationLevel
    {
        get => _validationLevel;
        set
        {
            _validationLevel = value;
            foreach (var cm in meshCombiners)
            {
                cm.combinedMesh.validationLevel = value;
            }
        }
    }

    /// <summary>
    /// The first mesh answers for the whole set, and -1 means there is no mesh yet.
    /// </summary>
    public override int GetLightmapIndex() => meshCombiners.Count > 0 ? meshCombiners[0].combinedMesh.GetLightmapIndex() : -1;

    /// <summary>
    /// Only the buffers of the single combiners are cleared. The entries and the map stay, unlike
    /// in DestroyMesh.
    /// </summary>
    public override void ClearBuffers()
    {
        foreach (var cm in meshCombiners)
        {
            cm.combinedMesh.ClearBuffers();
        }
    }

    public override void ClearMesh() => DestroyMesh();

    /// <summary>
    /// Removes the child renderer objects and forgets the entries, but keeps the result scene
    /// object for the next add. Emptying the map also makes maxVertsInMesh settable again.
    /// </summary>
    public override void DestroyMesh()
    {
        foreach (var cm in meshCombiners)
        {
            if (cm.combinedMesh.targetRenderer is { } r)
            {
                MeshMergeUtility.Destroy(r.SceneObject);
            }

            cm.combinedMesh.ClearMesh();
        }

        obj2MeshCombinerMap.Clear();
        meshCombiners.Clear();
    }

    /// <summary>
    /// Builds a new list on each call, ordered mesh by mesh rather than by when objects were added.
    /// </summary>
    public override List<SceneObject> GetObjectsInCombined() => meshCombiners.SelectMany(cm => cm.combinedMesh.GetObjectsInCombined()).ToList();

    public override int GetNumObjectsInCombined() => obj2MeshCombinerMap.Count;

    public override int GetNumVerticesFor(SceneObject go) => GetNumVerticesFor(go.InstanceId);

    /// <summary>
    /// Gives -1 for an id that is not in the map; otherwise the entry holding the object answers.
    /// </summary>
    public override int GetNumVerticesFor(int instanceID) =>
        obj2MeshCombinerMap.TryGetValue(instanceID, out var cm) ? cm.combinedMesh.GetNumVerticesFor(instanceID) : -1;

    public override bool CombinedMeshContains(SceneObject go) => obj2MeshCombinerMap.ContainsKey(go.InstanceId);

    public Dictionary<MergedBlendShapeKey, MergedBlendShapeValue> BuildSourceBlendShapeToCombinedIndexMap()
    {
        var map = new Dictionary<MergedBlendShapeKey, MergedBlendShapeValue>();
        foreach (var cm in meshCombiners)
        {
            var shapes = cm.combinedMesh.blendShapes;
            for (var i = 0; i < shapes.Length; i++)
            {
                // The index i counts within one merged mesh, so it means something only together
                // with the scene object stored beside it, which is null when that mesh has no
                // renderer. Assigning through the indexer lets a repeated key overwrite instead of
                // throwing.
                map[new MergedBlendShapeKey(shapes[i].sourceObjectID, shapes[i].indexInSource)] =
                    new MergedBlendShapeValue(cm.combinedMesh.targetRenderer?.SceneObject, i);
            }
        }

        return map;
    }

    /// <summary>
    /// The flag is cleared after the inner call, so an entry whose Apply throws stays dirty and is
    /// taken again next time.
    /// </summary>
    public override void Apply(GenerateUV2Delegate? uv2GenerationMethod)
    {
        foreach (var cm in meshCombiners.Where(c => c.isDirty))
        {
            cm.combinedMesh.Apply(uv2GenerationMethod);
            cm.isDirty = false;
        }
    }

    /// <summary>
    /// The flag drops whichever channels were chosen. A second call for other channels passes over
    /// the mesh until an add, delete or update marks it again.
    /// </summary>
    public override void Apply(bool triangles, bool vertices, bool normals, bool tangents, bool uvs, bool uv2, bool uv3, bool uv4, bool colors,
        bool bones = false, bool blendShapesFlag = false, GenerateUV2Delegate? uv2GenerationMethod = null)
    {
        foreach (var cm in meshCombiners.Where(c => c.isDirty))
        {
            cm.combinedMesh.Apply(triangles, vertices, normals, tangents, uvs, uv2, uv3, uv4, colors, bones, blendShapesFlag, uv2GenerationMethod);
            cm.isDirty = false;
        }
    }

    public override void UpdateObjects(SceneObject?[]? gos, bool recalcBounds = true, bool updateVertices = true, bool updateNormals = true,
        bool updateTangents = true, bool updateUV = false, bool updateUV2 = false, bool updateUV3 = false, bool updateUV4 = false,
        bool updateColors = false, bool updateSkinningInfo = false)
    {
        if (gos is null)
        {
            BakeLog.Error("list of game objects cannot be null");
            return;
        }

        // The lists are emptied at the start, not after use, so they still hold the objects of the
        // previous update. Without this step those would be updated again.
        foreach (var cm in meshCombiners)
        {
            cm.gosToUpdate.Clear();
        }

        foreach (var go in gos)
        {
            if (go is not null && obj2MeshCombinerMap.TryGetValue(go.InstanceId, out var cm))
            {
                cm.gosToUpdate.Add(go);
            }
            else
            {
                BakeLog.Warn("Object " + go + " is not in the combined mesh.");
            }
        }

        // Each entry gets only its own objects. Entries with none are left out and stay as clean
        // or dirty as they were.
        foreach (var cm in meshCombiners.Where(c => c.gosToUpdate.Count > 0))
        {
            cm.isDirty = true;
            cm.combinedMesh.UpdateObjects(cm.gosToUpdate.ToArray<SceneObject?>(), recalcBounds, updateVertices, updateNormals, updateTangents,
                updateUV, updateUV2, updateUV3, updateUV4, updateColors, updateSkinningInfo);
        }
    }

    /// <summary>
    /// Translates the objects to delete into instance ids and leaves the rest to
    /// AddDeleteObjectsByID. A null list stays null and means that nothing is to be deleted.
    /// </summary>
    public override bool AddDeleteObjects(SceneObject?[]? gos, SceneObject?[]? deleteGOs = null, bool disableRendererInSource = true)
    {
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

    public override bool AddDeleteObjectsByID(SceneObject?[]? gos, int[]? deleteGOinstanceIDs, bool disableRendererInSource)
    {
        // A temporary bake result was made for an earlier list of objects, so new objects need a
        // fresh one. A call that only deletes keeps it, because Validate refuses a null result at
        // any level but none.
        if (gos is { Length: > 0 } && _usingTemporaryTextureBakeResult)
        {
            _textureBakeResults = null;
            _usingTemporaryTextureBakeResult = false;
        }

        if (_textureBakeResults is null && gos is { Length: > 0 } && gos[0] is not null && !_CreateTemporaryTextrueBakeResult(gos))
        {
            return false;
        }

        // Validation comes before any booking, so a rejected request leaves the entries and the
        // map untouched.
        if (!Validate(gos, deleteGOinstanceIDs))
        {
            return false;
        }

        var toAdd = gos ?? Empty;
        var toDelete = deleteGOinstanceIDs ?? EmptyIds;
        _resultSceneObject ??= new SceneObject("CombinedMesh-" + name);
        // The buffers, not the mesh: adds before an apply count too.
        foreach (var cm in meshCombiners)
        {
            cm.extraSpace = _maxVertsInMesh - cm.combinedMesh.verts.Length;
        }

        // Deletions are booked before additions so that the space they free can be filled in the
        // same call.
        foreach (var id in toDelete)
        {
            if (obj2MeshCombinerMap.TryGetValue(id, out var cm))
            {
                cm.numVertsInListToDelete += cm.combinedMesh.GetNumVerticesFor(id);
                cm.gosToDelete.Add(id);
                Debug("MultiMeshCombiner removing " + id);
            }
            else
            {
                BakeLog.Warn("Object " + id + " in the list of objects to delete is not in the combined mesh.");
            }
        }

        var created = new HashSet<CombinedMesh>();
        foreach (var go in toAdd)
        {
            if (go is null)
            {
                continue;
            }

            // An object without a mesh counts as 0 vertices, so it fits wherever at least one
            // vertex is free.
            var n = MeshMergeUtility.GetMesh(go)?.VertexCount ?? 0;
            // Takes the first entry with room, not the fullest. With a limit of 65535, 60000
            // vertices held, 4000 to delete and 3000 already booked, the room is 5535 + 4000 -
            // 3000 = 6535. The test is strict, so an object of 6534 vertices fits and one of 6535
            // does not.
            var home = meshCombiners.FirstOrDefault(cm => n < cm.extraSpace + cm.numVertsInListToDelete - cm.numVertsInListToAdd);
            if (home is null)
            {
                // A new entry takes the object without a size test, so an object as large as the
                // limit gets an entry of its own. Settings are copied only at this point; of later
                // changes, this class passes on just the log and validation levels.
                home = new CombinedMesh(_maxVertsInMesh, _resultSceneObject, _LOG_LEVEL);
                CopySettings(home.combinedMesh);
                meshCombiners.Add(home);
                created.Add(home);
                Debug("MultiMeshCombiner created a new combined mesh");
            }

            home.gosToAdd.Add(go);
            home.numVertsInListToAdd += n;
            Debug("MultiMeshCombiner adding " + go + " with " + n + " verts");
        }

        var ok = true;
        // Loops over a copy because a failed new entry is removed from meshCombiners inside the
        // loop, and changing a list while enumerating it throws.
        foreach (var cm in meshCombiners.ToList())
        {
            var single = cm.combinedMesh;
            // An entry without a renderer gets its child object under the result object first, so
            // the merged mesh has somewhere to go below.
            if (single.targetRenderer is null)
            {
                single.resultSceneObject = _resultSceneObject;
                single.BuildSceneMeshObject(cm.gosToAdd.ToArray<SceneObject?>(), true);
            }
            else if (!ReferenceEquals(single.targetRenderer.Transform.Parent, _resultSceneObject.Transform))
            {
                BakeLog.Error("targetRender objects must be children of resultSceneObject");
                return false;
            }

            // Entries without booked work skip the merge but still have their mesh assigned to the
            // renderer below.
            var pending = cm.gosToAdd.Count > 0 || cm.gosToDelete.Count > 0;
            if (pending && !single.AddDeleteObjectsByID(cm.gosToAdd.ToArray<SceneObject?>(), cm.gosToDelete.ToArray(), disableRendererInSource))
            {
                // A mesh whose own add failed keeps what it held; a mesh made for this call goes again.
                BakeLog.Error("Could not add or delete the objects of one combined mesh; it keeps its earlier objects.");
                // The loop carries on, so a false result can come with changes made to other
                // entries.
                ok = false;
                ResetPending(cm);
                if (created.Contains(cm))
                {
                    if (single.targetRenderer is { } tr)
                    {
                        MeshMergeUtility.Destroy(tr.SceneObject);
                    }

                    meshCombiners.Remove(cm);
                }

                continue;
            }

            // A skinned renderer holds its mesh itself, while a MeshRenderer shows the one in the
            // MeshFilter beside it.
            if (single.targetRenderer is SkinnedMeshRenderer smr)
            {
                smr.sharedMesh = single.GetMesh();
            }
            else if (single.targetRenderer?.SceneObject.GetComponent<MeshFilter>() is { } mf)
            {
                mf.SharedMesh = single.GetMesh();
            }

            if (pending)
            {
                // Removals come before additions: when an id is in both lists of this entry, it
                // stays in the map, whereas the reverse order would drop it.
                foreach (var id in cm.gosToDelete)
                {
                    obj2MeshCombinerMap.Remove(id);
                }

                foreach (var go in cm.gosToAdd)
                {
                    obj2MeshCombinerMap[go.InstanceId] = cm;
                }

                ResetPending(cm);
                cm.isDirty = true;
            }
        }

        // False also when no entry exists at all, for instance after an empty request on a new
        // combiner. An entry emptied by deletions stays in the list, still counts here and can
        // take later objects.
        return ok && meshCombiners.Count > 0;
    }

    /// <summary>
    /// Clears lists and counters together, since the counters are the vertex sums of those lists.
    /// gosToUpdate is left alone because UpdateObjects clears it itself.
    /// </summary>
    private static void ResetPending(CombinedMesh cm)
    {
        cm.gosToAdd.Clear();
        cm.gosToDelete.Clear();
        cm.numVertsInListToAdd = 0;
        cm.numVertsInListToDelete = 0;
    }

    /// <summary>
    /// The level decides how much is checked: none skips everything, lower levels check the bake
    /// results and null entries, and robust adds duplicates and objects already held. The
    /// comparisons rely on the enum rising in strictness.
    /// </summary>
    private bool Validate(SceneObject?[]? gos, int[]? deleteIds)
    {
        if (_validationLevel == BakeValidationLevel.none)
        {
            return true;
        }

        if (_maxVertsInMesh < 3)
        {
            BakeLog.Warn("Invalid value for maxVertsInMesh=" + _maxVertsInMesh);
        }

        var tbr = _textureBakeResults;
        // The first matching arm supplies the message. The null arm is needed because property
        // patterns do not match null, so a missing result would otherwise reach the last arm and
        // pass as no error.
        string? error = tbr switch
        {
            null => "Material Bake Results is null. Can't combine meshes.",
            { materialsAndUVRects.Length: 0 } => "Material Bake Results has no materials in material to sourceUVRect map. Try baking materials. Can't combine meshes.",
            { doMultiMaterial: true, resultMaterials.Length: 0 } => "Material Bake Results has no result materials. Try baking materials. Can't combine meshes.",
            { doMultiMaterial: false, resultMaterial: null } => "Material Bake Results has no result material. Try baking materials. Can't combine meshes.",
            _ => null,
        };
        if (error is not null)
        {
            BakeLog.Error(error);
            return false;
        }

        if (gos is not null)
        {
            for (var i = 0; i < gos.Length; i++)
            {
                var go = gos[i];
                if (go is null)
                {
                    BakeLog.Error("The " + i + "th object on the list of objects to combine is 'None'. Use Command-Delete on Mac OS X; Delete or Shift-Delete on Windows to remove this one element.");
                    return false;
                }

                if (_validationLevel < BakeValidationLevel.robust)
                {
                    continue;
                }

                // Compares each pair once, so the cost grows with the square of the list length.
                for (var j = i + 1; j < gos.Length; j++)
                {
                    if (ReferenceEquals(go, gos[j]))
                    {
                        BakeLog.Error("GameObject " + go + " appears twice in the list of objects to add");
                        return false;
                    }
                }

                // An object already held may be added again if the same call deletes it, which is
                // how a changed object is merged anew.
                if (obj2MeshCombinerMap.ContainsKey(go.InstanceId) && (deleteIds is null || Array.IndexOf(deleteIds, go.InstanceId) < 0))
                {
                    BakeLog.Error("GameObject " + go + " is already in the combined mesh " + go.InstanceId);
                    return false;
                }
            }
        }

        if (deleteIds is not null && _validationLevel >= BakeValidationLevel.robust)
        {
            for (var i = 0; i < deleteIds.Length; i++)
            {
                for (var j = i + 1; j < deleteIds.Length; j++)
                {
                    if (deleteIds[i] == deleteIds[j])
                    {
                        BakeLog.Error("GameObject " + deleteIds[i] + "appears twice in the list of objects to delete");
                        return false;
                    }
                }

                // An unknown id only warns, and the request goes on; a repeated id above makes it
                // fail.
                if (!obj2MeshCombinerMap.ContainsKey(deleteIds[i]))
                {
                    BakeLog.Warn("Object with instance ID " + deleteIds[i] + " on the list of objects to delete is not in the combined mesh.");
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Log level and result object are missing here because the CombinedMesh constructor sets them.
    /// The output option is fixed, whatever this combiner's own may be, since each part is shown by
    /// a child scene object.
    /// </summary>
    private void CopySettings(MeshCombinerSingle s)
    {
        s.validationLevel = _validationLevel;
        s.renderType = _renderType;
        s.lightmapOption = _lightmapOption;
        s.textureBakeResults = _textureBakeResults;
        s.doNorm = _doNorm;
        s.doTan = _doTan;
        s.doCol = _doCol;
        s.doUV = _doUV;
        s.doUV3 = _doUV3;
        s.doUV4 = _doUV4;
        s.doBlendShapes = _doBlendShapes;
        s.optimizeAfterBake = optimizeAfterBake;
        s.recenterVertsToBoundsCenter = _recenterVertsToBoundsCenter;
        s.uv2UnwrappingParamsHardAngle = uv2UnwrappingParamsHardAngle;
        s.uv2UnwrappingParamsPackMargin = uv2UnwrappingParamsPackMargin;
        s.outputOption = MergeOutputOption.bakeIntoSceneObject;
    }

    /// <summary>
    /// Callers build the text before the level is tested, so the joining of strings is paid for
    /// even when nothing is logged.
    /// </summary>
    private void Debug(string text)
    {
        if (_LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug(text);
        }
    }

    /// <summary>
    /// Each part has its own renderer and bounds, so this and the two methods below ask the parts
    /// one by one.
    /// </summary>
    public override void UpdateSkinnedMeshApproximateBounds()
    {
        foreach (var cm in meshCombiners)
        {
            cm.combinedMesh.UpdateSkinnedMeshApproximateBounds();
        }
    }

    public override void UpdateSkinnedMeshApproximateBoundsFromBones()
    {
        foreach (var cm in meshCombiners)
        {
            cm.combinedMesh.UpdateSkinnedMeshApproximateBoundsFromBones();
        }
    }

    public override void UpdateSkinnedMeshApproximateBoundsFromBounds()
    {
        foreach (var cm in meshCombiners)
        {
            cm.combinedMesh.UpdateSkinnedMeshApproximateBoundsFromBounds();
        }
    }

    /// <summary>
    /// Checks the parts individually; the map is not compared with what they hold.
    /// </summary>
    public override void CheckIntegrity()
    {
        foreach (var cm in meshCombiners)
        {
            cm.combinedMesh.CheckIntegrity();
        }
    }
}

/// <summary>The front of the multi-mesh combiner: a merger whose objects may spread over several meshes.</summary>
public sealed class MultiMeshMerger : MeshMergerBase
{
    private readonly MultiMeshCombiner _meshCombiner = new();

    public string name = "baker";

    public override MultiMeshCombiner meshCombiner => _meshCombiner;

    /// <summary>
    /// Kept in the combiner alone, so the merger and the combiner cannot hold different results.
    /// </summary>
    public override TextureBakeResults? textureBakeResults
    {
        get => _meshCombiner.textureBakeResults;
        set => _meshCombiner.textureBakeResults = value;
    }

    /// <summary>
    /// Like the overload by id, runs Prepare first, so the combiner finds its result object and
    /// name already set.
    /// </summary>
    public bool AddDeleteObjects(SceneObject?[]? gos, SceneObject?[]? deleteGOs, bool disableRendererInSource = true)
    {
        Prepare();
        return _meshCombiner.AddDeleteObjects(gos, deleteGOs, disableRendererInSource);
    }

    public bool AddDeleteObjectsByID(SceneObject?[]? gos, int[]? deleteGOinstanceIDs, bool disableRendererInSource = true)
    {
        Prepare();
        return _meshCombiner.AddDeleteObjectsByID(gos, deleteGOinstanceIDs, disableRendererInSource);
    }

    /// <summary>
    /// Creating the result object here names it after the merger, CombinedMesh-baker by default,
    /// before the combiner would create one from its own name, baker-mesh. A changed name reaches
    /// the combiner on the next call, but an existing result object is not renamed.
    /// </summary>
    private void Prepare()
    {
        _meshCombiner.resultSceneObject ??= new SceneObject("CombinedMesh-" + name);
        _meshCombiner.name = name + "-mesh";
    }
}
