/*
 * Holds the settings, option enums and abstract operations through which scene objects are merged
 * into one combined mesh. The settings sit in protected fields behind virtual properties, so a
 * subclass can read a field directly or override how a value is set. Adding, deleting, updating
 * and applying are abstract and left to the subclass. The two static helpers stand apart: they
 * compute a skinned renderer's local bounds, from bone positions or from object bounds, and touch
 * no instance state.
 */
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

public enum MergeRenderType
{
    meshRenderer = 0,
    skinnedMeshRenderer = 1,
}

public enum MergeOutputOption
{
    bakeIntoSceneObject = 0,
    bakeMeshAssetsInPlace = 1,
    bakeIntoTemplate = 2,
}

/// <summary>
/// doUV2 reads this option to decide whether the merge carries a second UV channel. Preserving,
/// copying unchanged and copying to separate rects do; ignoring and generating a new layout do not.
/// A value added here counts as "no channel" until doUV2 lists it.
/// </summary>
public enum MergeLightmapOption
{
    preserve_current_lightmapping = 0,
    ignore_UV2 = 1,
    copy_UV2_unchanged = 2,
    generate_new_UV2_layout = 3,
    copy_UV2_unchanged_to_separate_rects = 4,
}

/// <summary>Every merge setting; the single-mesh combiner does the work.</summary>
public abstract class MeshCombiner
{
    public delegate void GenerateUV2Delegate(Mesh m, float hardAngle, float packMargin);

    /// <summary>
    /// Identifies a blend shape by its source object and its index there, compared by value so that
    /// separately built keys match in a dictionary. The fields are writable, but changing one after
    /// the key is in a hash collection makes the entry unfindable.
    /// </summary>
    public sealed class MergedBlendShapeKey
    {
        public int sourceObjectID;
        public int blendShapeIndexInSrc;

        public MergedBlendShapeKey(int srcId, int idx)
        {
            sourceObjectID = srcId;
            blendShapeIndexInSrc = idx;
        }

        public override bool Equals(object? obj) =>
            obj is MergedBlendShapeKey o && o.sourceObjectID == sourceObjectID && o.blendShapeIndexInSrc == blendShapeIndexInSrc;

        /// <summary>
        /// Uses the same two fields as Equals, so equal keys hash alike. Source 2 with shape 3
        /// gives 62 + 3 + 22103 = 22168; large ids wrap instead of throwing.
        /// </summary>
        public override int GetHashCode() => unchecked((sourceObjectID * 31) + blendShapeIndexInSrc + 22103);
    }

    protected BakeLogLevel _LOG_LEVEL = BakeLogLevel.info;
    protected BakeValidationLevel _validationLevel = BakeValidationLevel.robust;
    protected TextureBakeResults? _textureBakeResults;
    protected SceneObject? _resultSceneObject;
    protected Renderer? _targetRenderer;
    protected MergeRenderType _renderType = MergeRenderType.meshRenderer;
    protected MergeOutputOption _outputOption = MergeOutputOption.bakeIntoSceneObject;
    /// <summary>
    /// With this default doUV2 is false, so no second UV channel is built until another option is
    /// chosen.
    /// </summary>
    protected MergeLightmapOption _lightmapOption = MergeLightmapOption.ignore_UV2;
    protected bool _doNorm = true;
    protected bool _doTan = true;
    protected bool _doCol;
    protected bool _doUV = true;
    protected bool _doUV3;
    protected bool _doUV4;
    protected bool _doBlendShapes;
    protected bool _recenterVertsToBoundsCenter;
    public float uv2UnwrappingParamsHardAngle = 60f;
    public float uv2UnwrappingParamsPackMargin = 0.005f;
    protected bool _usingTemporaryTextureBakeResult;

    public string? name { get; set; }

    public bool optimizeAfterBake { get; set; } = true;

    public virtual BakeLogLevel LOG_LEVEL
    {
        get => _LOG_LEVEL;
        set => _LOG_LEVEL = value;
    }

    public virtual BakeValidationLevel validationLevel
    {
        get => _validationLevel;
        set => _validationLevel = value;
    }

    public virtual TextureBakeResults? textureBakeResults
    {
        get => _textureBakeResults;
        set => _textureBakeResults = value;
    }

    public virtual SceneObject? resultSceneObject
    {
        get => _resultSceneObject;
        set => _resultSceneObject = value;
    }

    public virtual Renderer? targetRenderer
    {
        get => _targetRenderer;
        set
        {
            // Warns only when one live renderer directly replaces a different one. Setting the
            // same renderer again, or passing through null first, stays quiet, and the new value
            // is stored in each case.
            if (_targetRenderer is not null && value is not null && !ReferenceEquals(_targetRenderer, value))
            {
                BakeLog.Warn("Previous targetRenderer was not null. Combined mesh may be being used by more than one Renderer");
            }

            _targetRenderer = value;
        }
    }

    public virtual MergeRenderType renderType
    {
        get => _renderType;
        set => _renderType = value;
    }

    public virtual MergeOutputOption outputOption
    {
        get => _outputOption;
        set => _outputOption = value;
    }

    public virtual MergeLightmapOption lightmapOption
    {
        get => _lightmapOption;
        set => _lightmapOption = value;
    }

    public virtual bool doNorm
    {
        get => _doNorm;
        set => _doNorm = value;
    }

    public virtual bool doTan
    {
        get => _doTan;
        set => _doTan = value;
    }

    public virtual bool doCol
    {
        get => _doCol;
        set => _doCol = value;
    }

    public virtual bool doUV
    {
        get => _doUV;
        set => _doUV = value;
    }

    /// <summary>
    /// Reads as false and ignores assignment, so setting it to true has no effect unless a subclass
    /// overrides it.
    /// </summary>
    public virtual bool doUV1
    {
        get => false;
        set { }
    }

    /// <summary>
    /// Derived from the lightmap option and has no setter; change lightmapOption to switch the
    /// channel on or off.
    /// </summary>
    public virtual bool doUV2 =>
        _lightmapOption is MergeLightmapOption.preserve_current_lightmapping or MergeLightmapOption.copy_UV2_unchanged
            or MergeLightmapOption.copy_UV2_unchanged_to_separate_rects;

    public virtual bool doUV3
    {
        get => _doUV3;
        set => _doUV3 = value;
    }

    public virtual bool doUV4
    {
        get => _doUV4;
        set => _doUV4 = value;
    }

    public virtual bool doBlendShapes
    {
        get => _doBlendShapes;
        set => _doBlendShapes = value;
    }

    public virtual bool recenterVertsToBoundsCenter
    {
        get => _recenterVertsToBoundsCenter;
        set => _recenterVertsToBoundsCenter = value;
    }

    public abstract int GetLightmapIndex();

    public abstract void ClearBuffers();

    public abstract void ClearMesh();

    public abstract void DestroyMesh();

    public abstract List<SceneObject> GetObjectsInCombined();

    public abstract int GetNumObjectsInCombined();

    public abstract int GetNumVerticesFor(SceneObject go);

    public abstract int GetNumVerticesFor(int instanceID);

    public virtual void Apply() => Apply((GenerateUV2Delegate?)null);

    public abstract void Apply(GenerateUV2Delegate? uv2GenerationMethod);

    public abstract void Apply(bool triangles, bool vertices, bool normals, bool tangents, bool uvs, bool uv2, bool uv3, bool uv4, bool colors,
        bool bones = false, bool blendShapesFlag = false, GenerateUV2Delegate? uv2GenerationMethod = null);

    public abstract bool AddDeleteObjects(SceneObject?[]? gos, SceneObject?[]? deleteGOs = null, bool disableRendererInSource = true);

    public abstract bool AddDeleteObjectsByID(SceneObject?[]? gos, int[]? deleteGOinstanceIDs, bool disableRendererInSource);

    public abstract bool CombinedMeshContains(SceneObject go);

    public abstract void UpdateObjects(SceneObject?[]? gos, bool recalcBounds = true, bool updateVertices = true, bool updateNormals = true,
        bool updateTangents = true, bool updateUV = false, bool updateUV2 = false, bool updateUV3 = false, bool updateUV4 = false,
        bool updateColors = false, bool updateSkinningInfo = false);

    public abstract void CheckIntegrity();

    public abstract void UpdateSkinnedMeshApproximateBounds();

    public abstract void UpdateSkinnedMeshApproximateBoundsFromBones();

    public abstract void UpdateSkinnedMeshApproximateBoundsFromBounds();

    /// <summary>
    /// Replaces the current bake results with ones built from the objects' own materials and raises
    /// the flag that marks them as temporary. It writes the field rather than the property, so an
    /// overridden textureBakeResults setter does not run.
    /// </summary>
    public virtual bool _CreateTemporaryTextrueBakeResult(SceneObject?[] gos)
    {
        _usingTemporaryTextureBakeResult = true;
        _textureBakeResults = TextureBakeResults.CreateForMaterialsOnRenderer(gos);
        return true;
    }

    /// <summary>Local bounds from the bones' world positions, the centre carried into the renderer's space as a point.</summary>
    public static void UpdateSkinnedMeshApproximateBoundsFromBonesStatic(Transform?[] bs, SkinnedMeshRenderer smr)
    {
        // The first usable bone seeds both corners. Starting from the zero vectors instead would
        // pull the world origin into the box: bones at x = 2 and x = 6 must give centre 4 and size
        // 4, not centre 3 and size 6.
        var first = true;
        var min = System.Numerics.Vector3.Zero;
        var max = System.Numerics.Vector3.Zero;
        foreach (var b in bs)
        {
            if (b is null)
            {
                continue;
            }

            var p = b.Position;
            min = first ? p : System.Numerics.Vector3.Min(min, p);
            max = first ? p : System.Numerics.Vector3.Max(max, p);
            first = false;
        }

        var toLocal = smr.Transform.WorldToLocal;
        var centre = System.Numerics.Vector3.Transform((max + min) * 0.5f, toLocal);
        // The size is an extent, not a position, so it is transformed without translation. Abs is
        // needed because a rotated or mirrored renderer can turn components negative.
        var size = System.Numerics.Vector3.Abs(System.Numerics.Vector3.TransformNormal(max - min, toLocal));
        smr.localBounds = new Bounds(centre, size);
    }

    /// <summary>Local bounds from the union of the objects' world bounds, converted into the renderer's space.</summary>
    public static void UpdateSkinnedMeshApproximateBoundsFromBoundsStatic(List<SceneObject> objs, SkinnedMeshRenderer smr)
    {
        // Tells an empty union from a real one. A default Bounds sits at the origin, so
        // encapsulating into it would stretch the result to include that point.
        var have = false;
        var union = default(Bounds);
        foreach (var o in objs)
        {
            // One object without bounds abandons the whole update, and the renderer keeps its
            // earlier localBounds rather than getting a box that misses an object.
            if (!MeshMergeUtility.GetBounds(o, out var b))
            {
                BakeLog.Error("Could not get bounds. Not updating skinned mesh bounds");
                return;
            }

            if (!have)
            {
                union = b;
                have = true;
            }
            else
            {
                union.Encapsulate(b);
            }
        }

        // An empty list leaves the renderer's bounds as they were.
        if (have)
        {
            smr.localBounds = union.Transformed(smr.Transform.WorldToLocal);
        }
    }
}
