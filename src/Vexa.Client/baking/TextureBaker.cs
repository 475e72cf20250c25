/*
 * Runs an avatar's texture bake from the settings held here and passes on the result.
 * CreateAtlasesRoutine does the work in steps, and CreateAtlases runs that same routine to its
 * end. Both go through BakeAtlases, which validates, lets a TextureCombiner fill one record per
 * result material, copies the records into the assigned bake result and gives it to the registered
 * mergers. The result object, materials, source objects and mergers must therefore be set before
 * the start.
 */
using System.Collections;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

/// <summary>
/// Serves both the success and the failure callback; the argument is the baker that ran.
/// </summary>
public delegate void OnCombinedTexturesRoutineSuccess(TextureBaker baker);

/// <summary>
/// Where an avatar build enters the bake: builds one atlas per texture property from the part textures, hands the
/// result to every registered merger and, one frame later, calls the success callback.
/// </summary>
public class TextureBaker : MergeRoot
{
    public BakeLogLevel LOG_LEVEL = BakeLogLevel.info;

    /// <summary>
    /// The bake fills this object in place and does not create one, so whoever holds a reference
    /// sees the new atlas data.
    /// </summary>
    private TextureBakeResults? _textureBakeResults;
    private int _atlasPadding = 1;
    private int _maxAtlasSize = 1024;
    private bool _fixOutOfBoundsUVs;
    private int _maxTilingBakeSize = 512;
    private int _downSampler = 1;
    private List<ShaderTextureProperty> _customShaderProperties = new();
    /// <summary>
    /// Mergers get the result only after a bake in which each result material succeeded.
    /// </summary>
    private readonly List<MeshMergerBase> bakerCommons = new();
    private List<string> _customShaderPropNames_Depricated = new();
    private bool _doMultiMaterial;
    private Material? _resultMaterial;

    /// <summary>
    /// In multi-material mode each entry gets its own set of atlases; otherwise _resultMaterial is
    /// the one target.
    /// </summary>
    public MultiMaterial[] resultMaterials = Array.Empty<MultiMaterial>();

    public List<SceneObject?>? objsToMesh;

    /// <summary>
    /// Cleared at the start of each bake, then holds one record per result material, in the order
    /// of resultMaterials.
    /// </summary>
    public AtlasesAndRects[]? OnCombinedTexturesRoutineAtlasesAndRects;

    public OnCombinedTexturesRoutineSuccess? onBuiltAtlasesSuccess;

    /// <summary>Called instead of the success callback when a bake fails, so a caller can fall back to unmerged parts.</summary>
    public OnCombinedTexturesRoutineSuccess? onBuiltAtlasesFailed;

    public override TextureBakeResults? textureBakeResults
    {
        get => _textureBakeResults;
        set => _textureBakeResults = value;
    }

    public virtual int atlasPadding
    {
        get => _atlasPadding;
        set => _atlasPadding = value;
    }

    public virtual int maxAtlasSize
    {
        get => _maxAtlasSize;
        set => _maxAtlasSize = value;
    }

    public virtual bool fixOutOfBoundsUVs
    {
        get => _fixOutOfBoundsUVs;
        set => _fixOutOfBoundsUVs = value;
    }

    public virtual int maxTilingBakeSize
    {
        get => _maxTilingBakeSize;
        set => _maxTilingBakeSize = value;
    }

    public virtual int downSampler
    {
        get => _downSampler;
        set => _downSampler = value;
    }

    public virtual List<ShaderTextureProperty> customShaderProperties
    {
        get => _customShaderProperties;
        // Null becomes an empty list, so the getter and the bake have a list to work with.
        set => _customShaderProperties = value ?? new();
    }

    public virtual List<string> customShaderPropNames
    {
        get => _customShaderPropNames_Depricated;
        set => _customShaderPropNames_Depricated = value ?? new();
    }

    public virtual bool doMultiMaterial
    {
        get => _doMultiMaterial;
        set => _doMultiMaterial = value;
    }

    public virtual Material? resultMaterial
    {
        get => _resultMaterial;
        set => _resultMaterial = value;
    }

    /// <summary>The live list of mergers that receive the result.</summary>
    public List<MeshMergerBase> BakerCommons => bakerCommons;

    /// <summary>
    /// The list is created on first use and then kept, so callers may fill it through the returned
    /// reference.
    /// </summary>
    public override List<SceneObject?> GetObjectsToCombine() => objsToMesh ??= new List<SceneObject?>();

    /// <summary>The atlas routine: all texture work in the first advance, the callback in the second.</summary>
    public IEnumerator CreateAtlasesRoutine()
    {
        // Declared outside the try because C# allows no yield return inside a try that has a
        // catch. The callbacks run outside it too, so an exception thrown by one is not reported
        // as a failed bake.
        bool baked;
        try
        {
            baked = BakeAtlases();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A bake that breaks ends as a failure: the caller shows the parts unmerged.
            BakeLog.Error("Texture bake failed: " + ex.Message);
            baked = false;
        }

        if (!baked)
        {
            // Failure is reported in the first advance, without the pause that comes before
            // success.
            onBuiltAtlasesFailed?.Invoke(this);
            yield break;
        }

        yield return null;
        onBuiltAtlasesSuccess?.Invoke(this);
    }

    /// <summary>The synchronous form: the whole routine at once; null without a result object or on an error.</summary>
    public AtlasesAndRects[]? CreateAtlases()
    {
        try
        {
            // The callbacks have already run when this returns, as the routine is driven to its
            // end here.
            TextureCombiner.RunRoutineWithoutPause(CreateAtlasesRoutine(), 0);
            return _textureBakeResults is null ? null : OnCombinedTexturesRoutineAtlasesAndRects;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            BakeLog.Error(ex.ToString());
            return null;
        }
    }

    private bool BakeAtlases()
    {
        // Cleared before validation, so a bake that is refused does not leave the atlases of an
        // earlier one to be read as its own.
        OnCombinedTexturesRoutineAtlasesAndRects = null;
        if (!DoCombinedValidate(this, MergeSourceFilter.templateOnly, BakeValidationLevel.quick))
        {
            return false;
        }

        if (_doMultiMaterial)
        {
            if (!_ValidateResultMaterials())
            {
                return false;
            }
        }
        else if (_resultMaterial is null)
        {
            BakeLog.Error("Combined Material is null please create and assign a result material.");
            return false;
        }

        // One combiner with one copy of the settings serves all result materials of this bake.
        var combiner = new TextureCombiner
        {
            LOG_LEVEL = LOG_LEVEL,
            atlasPadding = _atlasPadding,
            maxAtlasSize = _maxAtlasSize,
            customShaderPropNames = _customShaderProperties,
            fixOutOfBoundsUVs = _fixOutOfBoundsUVs,
            maxTilingBakeSize = _maxTilingBakeSize,
            downSample = _downSampler,
        };

        var n = _doMultiMaterial ? resultMaterials.Length : 1;
        var records = new AtlasesAndRects[n];
        // The records exist before the combiner runs because it fills the object it is given and
        // returns none.
        for (var i = 0; i < n; i++)
        {
            records[i] = new AtlasesAndRects();
        }

        OnCombinedTexturesRoutineAtlasesAndRects = records;
        for (var i = 0; i < n; i++)
        {
            // Multi-material mode limits each pass to the source materials of its entry; single
            // mode passes null as the filter. The object list is the same for each pass.
            var (mat, filter) = _doMultiMaterial
                ? (resultMaterials[i].combinedMaterial, resultMaterials[i].sourceMaterials)
                : (_resultMaterial, (List<Material>?)null);
            var result = new TextureCombiner.CombineTexturesIntoAtlasesResult();
            combiner.CombineTexturesIntoAtlases(records[i], mat, GetObjectsToCombine(), filter, result);
            // The first failure stops the bake before the shared result or a merger is touched.
            if (!result.success)
            {
                return false;
            }
        }

        var tbr = _textureBakeResults!;
        tbr.doMultiMaterial = _doMultiMaterial;
        tbr.resultMaterial = _resultMaterial;
        tbr.resultMaterials = resultMaterials;
        // Taken from the combiner and not from the field here, so the result records the value the
        // combiner ended with.
        tbr.fixOutOfBoundsUVs = combiner.fixOutOfBoundsUVs;
        // Needs the finished records and comes before the hand-over, so mergers receive a result
        // that already has its rectangles.
        unpackMat2RectMap(tbr);
        // Loops over a copy, since BakerCommons exposes the live list and a change to it during
        // the assignments would break the loop.
        foreach (var merger in bakerCommons.ToArray())
        {
            merger.textureBakeResults = tbr;
            merger.TexBaker = this;
        }

        return true;
    }

    /// <summary>
    /// Joins the records of all result materials in order, so two and three records give five. Both
    /// arrays come from the same list, which keeps index i on the same material in each.
    /// </summary>
    private void unpackMat2RectMap(TextureBakeResults tbr)
    {
        var all = new List<MaterialAndUVRect>();
        foreach (var r in OnCombinedTexturesRoutineAtlasesAndRects!)
        {
            all.AddRange(r.mat2rect_map);
        }

        tbr.materialsAndUVRects = all.ToArray();
        tbr.materials = all.Select(r => r.material).ToArray();
    }

    /// <summary>
    /// Checks that the mapping covers each material found on the objects. Objects with A, B and C
    /// against a mapping of A and B fail and name C; a mapped material that no object uses is
    /// accepted.
    /// </summary>
    private bool _ValidateResultMaterials()
    {
        var onObjects = new HashSet<Material>();
        foreach (var go in GetObjectsToCombine())
        {
            if (go is null)
            {
                continue;
            }

            foreach (var m in MeshMergeUtility.GetGOMaterials(go) ?? Array.Empty<Material>())
            {
                if (m is not null)
                {
                    onObjects.Add(m);
                }
            }
        }

        // Shared by all entries, so a source material is refused when it repeats within one entry
        // or across two; otherwise its target would be ambiguous.
        var mapped = new HashSet<Material>();
        foreach (var mm in resultMaterials)
        {
            if (mm.combinedMaterial is null)
            {
                BakeLog.Error("Combined Material is null please create and assign a result material.");
                return false;
            }

            foreach (var m in mm.sourceMaterials)
            {
                if (m is null)
                {
                    BakeLog.Error("There are null entries in the list of Source Materials");
                    return false;
                }

                if (!mapped.Add(m))
                {
                    BakeLog.Error("A Material " + m.Name + " appears more than once in the list of source materials in the source material to combined mapping. Each source material must be unique.");
                    return false;
                }
            }
        }

        // Any material on the objects that the mapping lacks fails, also when the two sets merely overlap.
        onObjects.ExceptWith(mapped);
        // What is left here are materials found on objects but not in the mapping.
        if (onObjects.Count > 0)
        {
            BakeLog.Error("There are materials on the objects to combine that are not in the mapping: " + string.Concat(onObjects.Select(m => m.Name + ",")));
            return false;
        }

        return true;
    }
}
