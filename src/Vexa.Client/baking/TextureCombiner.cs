/*
 * Drives a bake from part objects to atlases. CombineTexturesIntoAtlases checks the settings,
 * lists the texture properties of the result material, gathers distinct texture sets, and hands
 * them to the sizing and building steps. While gathering, PickSlot chooses the pixel buffers a
 * material is loaded into, and sets that sample overlapping areas of the same textures are merged
 * afterwards. The position in the property list is the common index for loaded buffers, texture
 * slots and the empty flags. Settings must be assigned before the call, and the shared part
 * buffers are overwritten by loading. RunRoutineWithoutPause separately drains enumerator routines
 * synchronously.
 */
using System.Collections;
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

/// <summary>
/// Turns the materials of a list of part objects into atlases for one result material: collect the distinct
/// texture sets, size them, pack them and copy the part pixels in.
/// </summary>
public sealed partial class TextureCombiner
{
    public int downSample = 1;

    public BakeLogLevel LOG_LEVEL = BakeLogLevel.info;

    /// <summary>
    /// Order matters: collectPropertyNames keeps it, and LoadTextureDataArray puts the main texture
    /// at index 0 and the occlusion map at index 1 of the resulting list, whatever properties stand
    /// there.
    /// </summary>
    public static readonly ShaderTextureProperty[] shaderTexPropertyNames =
    {
        new("_MainTex", false), new("_BumpMap", true), new("_Normal", true), new("_BumpSpecMap", false),
        new("_DecalTex", false), new("_Detail", false), new("_GlossMap", false), new("_Illum", false),
        new("_LightTextureB0", false), new("_ParallaxMap", false), new("_ShadowOffset", false),
        new("_TranslucencyMap", false), new("_SpecMap", false), new("_SpecGlossMap", false), new("_TranspMap", false),
        new("_MetallicGlossMap", false), new("_OcclusionMap", false), new("_EmissionMap", false), new("_DetailMask", false),
    };

    private int _atlasPadding = 1;
    /// <summary>
    /// A bake accepts 1 to MaxAtlasSizeLimit; the initial 1 passes that check, so a caller wanting
    /// a larger atlas has to set it.
    /// </summary>
    private int _maxAtlasSize = 1;
    private bool _fixOutOfBoundsUVs;
    private int _maxTilingBakeSize = 1024;
    private List<ShaderTextureProperty> _customShaderPropNames = new();
    /// <summary>
    /// Buffers made by _createTemporaryTexture for the current bake; the list is emptied at the
    /// start and at the end of CombineTexturesIntoAtlases.
    /// </summary>
    private readonly List<TextureData> _temporaryTextures = new();

    /// <summary>
    /// CombineTexturesIntoAtlases reads this after calculateIdealSizesForTexturesInAtlas has
    /// returned and passes it to the build step, so that order must stay.
    /// </summary>
    public int __step2_CalculateIdealSizesForTexturesInAtlasAndPadding;

    public Rect[]? __createAtlasesRectPacker;

    public int atlasPadding
    {
        get => _atlasPadding;
        set => _atlasPadding = value;
    }

    public int maxAtlasSize
    {
        get => _maxAtlasSize;
        set => _maxAtlasSize = value;
    }

    public bool fixOutOfBoundsUVs
    {
        get => _fixOutOfBoundsUVs;
        set => _fixOutOfBoundsUVs = value;
    }

    public int maxTilingBakeSize
    {
        get => _maxTilingBakeSize;
        set => _maxTilingBakeSize = value;
    }

    public List<ShaderTextureProperty> customShaderPropNames
    {
        get => _customShaderPropNames;
        // Null becomes an empty list because collectPropertyNames loops over the field without a
        // check.
        set => _customShaderPropNames = value ?? new();
    }

    /// <summary>The largest atlas edge a bake may ask for.</summary>
    public const int MaxAtlasSizeLimit = 4096;

    /// <summary>Fills <paramref name="resultAtlasesAndRects"/> for the result material from the objects; runs to the end in one call.</summary>
    public void CombineTexturesIntoAtlases(AtlasesAndRects resultAtlasesAndRects, Material? resultMaterial, List<SceneObject?>? objsToMesh,
        List<Material>? allowedMaterialsFilter, CombineTexturesIntoAtlasesResult result)
    {
        // Reset here so that a result object used for an earlier bake can be passed in again.
        result.success = true;
        result.isFinished = false;
        try
        {
            _destroyTemporaryTextures();
            if (objsToMesh is null || objsToMesh.Count == 0)
            {
                Fail(result, "No meshes to combine. Please assign some meshes to combine.");
                return;
            }

            if (_atlasPadding < 0)
            {
                Fail(result, "Atlas padding must be zero or greater.");
                return;
            }

            if (_maxTilingBakeSize < 2 || _maxTilingBakeSize > 4096)
            {
                Fail(result, "Invalid value for max tiling bake size.");
                return;
            }

            if (_maxAtlasSize < 1 || _maxAtlasSize > MaxAtlasSizeLimit)
            {
                Fail(result, "Invalid value for max atlas size.");
                return;
            }

            if (resultMaterial is null)
            {
                Fail(result, "Please assign a result material. The combined mesh will use this material.");
                return;
            }

            // From here on this list must not be reordered or resized: slot arrays and allEmpty
            // are indexed by its positions.
            var texPropertyNames = collectPropertyNames(resultMaterial);
            if (LOG_LEVEL >= BakeLogLevel.debug)
            {
                BakeLog.LogDebug("combineTexturesIntoAtlases texture properties in shader:" + texPropertyNames.Count + " objsToMesh:" + objsToMesh.Count
                    + " _fixOutOfBoundsUVs:" + _fixOutOfBoundsUVs);
            }

            var sets = new List<AtlasTextureSet>();
            var used = new List<SceneObject>();
            // The collecting step has already logged its reason when it returns false, so no
            // further message is added.
            if (!collectDistinctMatTexturesAndUsedObjects(objsToMesh, allowedMaterialsFilter, texPropertyNames, sets, used))
            {
                result.success = false;
                return;
            }

            var allEmpty = new bool[texPropertyNames.Count];
            calculateIdealSizesForTexturesInAtlas(sets, texPropertyNames, allEmpty);
            if (!buildAndSaveAtlasesAndStoreResults(sets, texPropertyNames, allEmpty, __step2_CalculateIdealSizesForTexturesInAtlasAndPadding,
                resultAtlasesAndRects, resultMaterial))
            {
                result.success = false;
            }
        }
        finally
        {
            // Runs after early returns and exceptions too, so a caller waiting on isFinished is
            // released whatever the outcome. An exception still travels on to the caller.
            _destroyTemporaryTextures();
            result.isFinished = true;
        }
    }

    private static void Fail(CombineTexturesIntoAtlasesResult result, string error)
    {
        BakeLog.Error(error);
        result.success = false;
    }

    /// <summary>
    /// Keeps the properties the result material has. Built-in names come first in table order and
    /// are taken once per name; custom names follow, so adding them does not shift the built-in
    /// positions.
    /// </summary>
    public List<ShaderTextureProperty> collectPropertyNames(Material resultMaterial)
    {
        var list = new List<ShaderTextureProperty>();
        foreach (var p in shaderTexPropertyNames)
        {
            if (resultMaterial.HasProperty(p.name) && !list.Exists(x => x.name == p.name))
            {
                list.Add(p);
            }
        }

        foreach (var p in _customShaderPropNames)
        {
            if (resultMaterial.HasProperty(p.name))
            {
                list.Add(p);
            }
        }

        return list;
    }

    /// <summary>
    /// Visits each material of each object, loads its pixels, wraps them in a candidate set and
    /// either adds that set or reuses an equal one. The first bad object or failed load logs an
    /// error and returns false, leaving the output lists partly filled; the caller then abandons
    /// them.
    /// </summary>
    private bool collectDistinctMatTexturesAndUsedObjects(List<SceneObject?> allObjsToMesh, List<Material>? filter,
        List<ShaderTextureProperty> texPropertyNames, List<AtlasTextureSet> distinctSets, List<SceneObject> usedObjsToMesh)
    {
        initPartTexs();
        // UV analysis is cached by mesh instance, one entry per submesh, so objects sharing a mesh
        // are analysed once.
        var analysis = new Dictionary<int, MeshMergeUtility.MeshAnalysisResult[]>();

        // A slot read by one material keeps the shared buffers; a second, different material of the same slot
        // gets buffers of its own for this bake, so neither overwrites the other.
        var slotOwners = new Dictionary<PartTex, string>();
        // Keyed by combiner name, so a material met again on another object gets the same extra
        // buffers. That keeps the references equal, which IsEqual relies on.
        var ownBuffers = new Dictionary<string, PartTex>(StringComparer.Ordinal);

        foreach (var obj in allObjsToMesh)
        {
            if (LOG_LEVEL >= BakeLogLevel.debug)
            {
                BakeLog.LogDebug("Collecting textures for object " + obj?.Name);
            }

            if (obj is null)
            {
                BakeLog.Error("The list of objects to mesh contained nulls.");
                return false;
            }

            var mesh = MeshMergeUtility.GetMesh(obj);
            if (mesh is null)
            {
                BakeLog.Error("Object " + obj.Name + " in the list of objects to mesh has no mesh.");
                return false;
            }

            var mats = MeshMergeUtility.GetGOMaterials(obj);
            if (mats is null)
            {
                BakeLog.Error("Object " + obj.Name + " in the list of objects has no materials.");
                return false;
            }

            if (!analysis.TryGetValue(mesh.InstanceId, out var mar))
            {
                mar = new MeshMergeUtility.MeshAnalysisResult[mesh.SubMeshCount];
                for (var s = 0; s < mar.Length; s++)
                {
                    MeshMergeUtility.hasOutOfBoundsUVs(mesh, ref mar[s], s);
                }

                analysis[mesh.InstanceId] = mar;
            }

            for (var j = 0; j < mats.Length; j++)
            {
                var mat = mats[j];
                // Skipping leaves j in step with the submesh index. A null filter lets every
                // non-null material through.
                if (mat is null || (filter is not null && !filter.Contains(mat)))
                {
                    continue;
                }

                if (mat.Name.Contains("(Instance)", StringComparison.Ordinal))
                {
                    BakeLog.Error("The sharedMaterial on object " + obj.Name + " has been instanced, so the material to atlas rectangle mapping would be wrong. "
                        + "Rebuild the object or assign its shared material again.");
                    return false;
                }

                TextureData?[] datas;
                if (_fromMaterialTextures)
                {
                    if (MaterialTextures(obj, mat, texPropertyNames) is not { } own)
                    {
                        return false;
                    }

                    datas = own;
                }
                else
                {
                    try
                    {
                        // A null slot is not handled here: LoadTextureDataArray looks the name up
                        // again, finds nothing, and refuses the file with a logged error.
                        var into = PickSlot(mat, slotOwners, ownBuffers);
                        if (!LoadTextureDataArray(texPropertyNames, mat, out datas, into))
                        {
                            if (texPropertyNames.Count > 0)
                            {
                                BakeLog.Error("Texture {0} Load failed!", texPropertyNames[0].name);
                            }

                            return false;
                        }
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        // File access errors end the bake as an ordinary failure; other exception
                        // types are not caught here. The first property name labels the message,
                        // or the material name if the list is empty.
                        BakeLog.Error("Texture {0} Load failed! {1}", texPropertyNames.Count > 0 ? texPropertyNames[0].name : mat.Name, ex.Message);
                        return false;
                    }
                }

                var slots = new MaterialTextureSlot[texPropertyNames.Count];
                for (var p = 0; p < slots.Length; p++)
                {
                    var name = texPropertyNames[p].name;
                    // A property the source material lacks still gets a slot, with no texture and
                    // neutral tiling, so the array stays aligned with texPropertyNames.
                    slots[p] = mat.HasProperty(name)
                        ? new MaterialTextureSlot(datas[p], mat.GetTextureOffset(name), mat.GetTextureScale(name), 0f)
                        : new MaterialTextureSlot(null, Vector2.Zero, Vector2.One, 0f);
                }

                // An object may have more materials than its mesh has submeshes; the surplus ones
                // get the unit UV rectangle instead of reading past the analysis array.
                var uv = j < mar.Length ? mar[j].uvRect : new Rect(0, 0, 1, 1);
                var set = new AtlasTextureSet(slots, new Vector2(uv.X, uv.Y), new Vector2(uv.Width, uv.Height));
                var record = new MatAndTransformToMerged(mat);
                // Must run after the load, since equality rests on the buffer references. On a
                // match the new set is dropped, and the material and object are recorded on the
                // existing one.
                var existing = distinctSets.Find(s => s.IsEqual(set, _fixOutOfBoundsUVs));
                if (existing is null)
                {
                    distinctSets.Add(set);
                }
                else
                {
                    set = existing;
                }

                if (!set.mats.Contains(record))
                {
                    set.mats.Add(record);
                }

                if (!set.gos.Contains(obj))
                {
                    set.gos.Add(obj);
                }

                if (!usedObjsToMesh.Contains(obj))
                {
                    usedObjsToMesh.Add(obj);
                }
            }
        }

        if (LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug("Step1_CollectDistinctTextures collected {0} sets of textures fixOutOfBoundsUV={1}", distinctSets.Count, _fixOutOfBoundsUVs);
        }

        mergeOverlappingMaterialTexturesAndCalcMaterialSubrects(distinctSets);
        return true;
    }

    /// <summary>
    /// Keeps two materials that map to one slot from overwriting each other. With combiner names
    /// "aaaa0001chest" and "aaaa0002chest", both resolve to "chest": the first claims the shared
    /// buffers, the second gets a copy of the slot, and later requests under either name return the
    /// same buffers as before.
    /// </summary>
    private static PartTex? PickSlot(Material mat, Dictionary<PartTex, string> owners, Dictionary<string, PartTex> own)
    {
        var name = PartTexturePaths.CombinerName(mat.Name);
        var shared = FindSlot(name);
        if (shared is null)
        {
            return null;
        }

        if (!owners.TryGetValue(shared, out var owner))
        {
            owners[shared] = name;
            return shared;
        }

        if (owner == name)
        {
            return shared;
        }

        if (!own.TryGetValue(name, out var mine))
        {
            own[name] = mine = MakeSlotCopy(shared);
        }

        return mine;
    }

    /// <summary>
    /// Works in three passes that build on each other: mark sets with uniform tiling, derive
    /// sampling rectangles, then fold a set into a later one with the same textures when that saves
    /// area. Sets that were folded away are removed from the list.
    /// </summary>
    private void mergeOverlappingMaterialTexturesAndCalcMaterialSubrects(List<AtlasTextureSet> sets)
    {
        foreach (var set in sets)
        {
            var first = Array.Find(set.ts, s => s.t is not null);
            // Empty slots are ignored, and a set without textures counts as uniform.
            set.allTexturesUseSameMatTiling = first is null || set.ts.All(s => s.t is null || s.matTilingRect == first.matTilingRect);
        }

        foreach (var set in sets)
        {
            var r = _fixOutOfBoundsUVs ? set.obUVrect : new DRect(0.0, 0.0, 1.0, 1.0);
            foreach (var m in set.mats)
            {
                // Has to be set before CalcMatAndUVSamplingRectsIfAllMatTilingSame below, which
                // combines this rectangle with the material tiling.
                m.obUVRectIfTilingSame = r;
                m.objName = set.gos.Count > 0 ? set.gos[0].Name : string.Empty;
            }

            set.CalcInitialFullSamplingRects(_fixOutOfBoundsUVs);
            if (set.allTexturesUseSameMatTiling)
            {
                set.CalcMatAndUVSamplingRectsIfAllMatTilingSame();
            }
        }

        var remove = new List<int>();
        for (var i = 0; i < sets.Count; i++)
        {
            var a = sets[i];
            // Comparing with later sets alone is enough: a set that has absorbed an earlier one is
            // compared in its own turn, with its enlarged material list.
            for (var j = i + 1; j < sets.Count; j++)
            {
                var b = sets[j];
                if (!b.AllTexturesAreSameForMerge(a))
                {
                    continue;
                }

                // Sets without textures would match one another trivially, so they are left
                // unmerged.
                if (!a.ts.Any(s => s.t is not null))
                {
                    continue;
                }

                var u1 = Encapsulate(b.mats);
                var u2 = Encapsulate(a.mats);
                var e = UVTransformUtility.GetEncapsulatingRect(ref u1, ref u2);
                // Merges when one enclosing rectangle covers less area than the two apart. For two
                // 1 by 1 rectangles, an enclosing 1.5 by 1 gives 1.5 < 2 and merges; an enclosing
                // 2 by 1 gives 2 < 2, which is false, so they stay separate.
                if ((e.width * e.height) < (u1.width * u1.height) + (u2.width * u2.height))
                {
                    foreach (var go in a.gos)
                    {
                        if (!b.gos.Contains(go))
                        {
                            b.gos.Add(go);
                        }
                    }

                    b.mats.AddRange(a.mats);
                    b.mats.Sort(new SamplingRectEnclosesComparer());
                    foreach (var s in b.ts)
                    {
                        // The merged set must sample the whole enclosing area, so its slots, empty
                        // ones included, replace the rectangles computed earlier.
                        s.encapsulatingSamplingRect = e;
                    }

                    if (!remove.Contains(i))
                    {
                        remove.Add(i);
                    }

                    // The set now lives in b; going on could add its materials to a second set as
                    // well.
                    break;
                }
            }
        }

        // Removal waits until the loops are done so that i and j stay valid, and runs from the
        // highest index down. With 1 and 3 to remove, taking 3 first leaves index 1 pointing at
        // the right set.
        remove.Sort();
        for (var k = remove.Count - 1; k >= 0; k--)
        {
            sets.RemoveAt(remove[k]);
        }
    }

    /// <summary>
    /// Needs at least one material. Collected sets meet this, as a record is added to a set as soon
    /// as it is created.
    /// </summary>
    private static DRect Encapsulate(List<MatAndTransformToMerged> mats)
    {
        var r = mats[0].samplingRectMatAndUVTiling;
        for (var i = 1; i < mats.Count; i++)
        {
            var n = mats[i].samplingRectMatAndUVTiling;
            r = UVTransformUtility.GetEncapsulatingRect(ref r, ref n);
        }

        return r;
    }

    private TextureData _createTemporaryTexture(int w, int h, bool rgba)
    {
        // Rows carry no padding, so a 64 by 64 buffer takes 12288 bytes at three bytes per pixel
        // and 16384 at four.
        var bpp = rgba ? 4 : 3;
        var t = new TextureData { width = w, height = h, size = w * h * bpp, data = new byte[w * h * bpp] };
        _temporaryTextures.Add(t);
        return t;
    }

    private void _destroyTemporaryTextures()
    {
        if (LOG_LEVEL >= BakeLogLevel.debug)
        {
            BakeLog.LogDebug("Destroying " + _temporaryTextures.Count + " temporary textures");
        }

        // Dropping the references is enough, as the buffers are managed arrays that the garbage
        // collector reclaims.
        _temporaryTextures.Clear();
    }
}

public sealed partial class TextureCombiner
{
    /// <summary>
    /// True while an outermost RunRoutineWithoutPause call, one made with depth 0, is in progress.
    /// </summary>
    public static bool _RunRoutineWithoutPauseIsRunning;

    /// <summary>Runs a routine to its end at once, nested routines included; waits are skipped.</summary>
    public static void RunRoutineWithoutPause(IEnumerator routine, int depth)
    {
        if (depth == 0)
        {
            _RunRoutineWithoutPauseIsRunning = true;
        }

        try
        {
            // Depths 0 to 20 run. A routine at depth 21 is logged and not advanced, after which
            // the routine that yielded it carries on with its next step.
            if (depth > 20)
            {
                BakeLog.Error("Recursion Depth Exceeded.");
                return;
            }

            while (routine.MoveNext())
            {
                // A nested routine is finished before the outer one advances, which keeps the
                // order a scheduler would give. Other yielded values are ignored.
                if (routine.Current is IEnumerator nested)
                {
                    RunRoutineWithoutPause(nested, depth + 1);
                }
            }
        }
        finally
        {
            // Nested calls leave the flag alone, otherwise it would drop while the outer routine
            // is still running. Being in finally, the reset also happens if a routine throws.
            if (depth == 0)
            {
                _RunRoutineWithoutPauseIsRunning = false;
            }
        }
    }
}
