/*
 * Gives the bake and merge fronts a shared base: a bake result, a source list and the checks to
 * pass before work starts. DoCombinedValidate walks the list and stops at the first object that
 * cannot be combined, while doubtful but workable input only logs a warning. The merger base adds
 * the link to a texture baker and forwards bounds updates to its combiner once a guard has
 * confirmed there is a skinned renderer to update.
 */
using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.Baking;

/// <summary>Which objects a merge validation considers.</summary>
public enum MergeSourceFilter
{
    templateOnly = 0,
    sceneObjOnly = 1,
    dontCare = 2,
}

/// <summary>How much input checking the bake and merge steps do.</summary>
public enum BakeValidationLevel
{
    none = 0,
    quick = 1,
    robust = 2,
}

/// <summary>Base of the texture baker and the mesh merger fronts: a bake result and a list of objects to combine.</summary>
public abstract class MergeRoot
{
    public Vector3 sortAxis;

    public abstract TextureBakeResults? textureBakeResults { get; set; }

    /// <summary>
    /// The base has no list and returns null, which DoCombinedValidate treats as an empty list.
    /// </summary>
    public virtual List<SceneObject?>? GetObjectsToCombine() => null;

    /// <summary>True when the objects may be baked or merged; otherwise the reason is logged.</summary>
    public static bool DoCombinedValidate(MergeRoot root, MergeSourceFilter filter, BakeValidationLevel level)
    {
        // Tested first because the submesh check in the loop reads doMultiMaterial from this
        // object.
        if (root.textureBakeResults is null)
        {
            BakeLog.Error("Need to set Material Bake Result on " + root);
            return false;
        }

        // Compares references, so two results with equal content still count as different. A
        // mismatch only warns and validation goes on; a merger without a baker skips the test.
        if (root is MeshMergerBase merger && merger.TexBaker is { } baker && !ReferenceEquals(merger.textureBakeResults, baker.textureBakeResults))
        {
            BakeLog.Warn("The Material Bake Result on " + root + " is not the one on its texture baker " + baker + ".");
        }

        // Submesh analysis runs only at the robust level. Results are kept by mesh InstanceId for
        // this one call, so objects sharing a mesh are analysed once.
        var analysis = level == BakeValidationLevel.robust ? new Dictionary<int, MeshMergeUtility.MeshAnalysisResult>() : null;
        // An empty or null list passes, since the loop then has nothing to reject.
        var objs = root.GetObjectsToCombine() ?? new List<SceneObject?>();
        for (var i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (go is null)
            {
                BakeLog.Error("The list of objects to combine contains a null at position." + i + " Select and use [shift] delete to remove");
                return false;
            }

            // Only later entries are compared, as earlier pairs were covered by previous rounds:
            // three objects give (0,1), (0,2) and (1,2). The cost grows with the square of the
            // list length.
            for (var j = i + 1; j < objs.Count; j++)
            {
                if (ReferenceEquals(objs[j], go))
                {
                    BakeLog.Error("The list of objects to combine contains duplicates at " + i + " and " + j);
                    return false;
                }
            }

            if (MeshMergeUtility.GetGOMaterials(go) is null)
            {
                BakeLog.Error("Object " + go.Name + " in the list of objects to be combined does not have a material");
                return false;
            }

            var mesh = MeshMergeUtility.GetMesh(go);
            if (mesh is null)
            {
                BakeLog.Error("Object " + go.Name + " in the list of objects to be combined does not have a mesh");
                return false;
            }

            // Overlap is examined only when the bake result uses several materials.
            if (analysis is not null && root.textureBakeResults.doMultiMaterial)
            {
                // On a miss mar holds its default value, which the analysis then fills through ref
                // before it is stored.
                if (!analysis.TryGetValue(mesh.InstanceId, out var mar))
                {
                    MeshMergeUtility.doSubmeshesShareVertsOrTris(mesh, ref mar);
                    analysis[mesh.InstanceId] = mar;
                }

                // Overlap does not fail validation, because such an object can still be combined
                // with others that use the same textures.
                if (mar.hasOverlappingSubmeshVerts)
                {
                    BakeLog.Warn("Object " + go.Name + " has overlapping submeshes: UVs of shared vertices may bake wrongly. With several materials it can only be combined with objects that use the exact same textures.");
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Puts the concrete class name into the validation messages, which append the root and its
    /// baker directly.
    /// </summary>
    public override string ToString() => GetType().Name;
}

/// <summary>Base of the mesh merger fronts: the bake result they merge with and the baker that made it.</summary>
public abstract class MeshMergerBase : MergeRoot
{
    private TextureBakeResults? _textureBakeResults;

    public override TextureBakeResults? textureBakeResults
    {
        get => _textureBakeResults;
        set => _textureBakeResults = value;
    }

    /// <summary>
    /// May stay null; when set, validation compares its bake result with the merger's own.
    /// </summary>
    public TextureBaker? TexBaker { get; set; }

    /// <summary>The combiner that does the merging and holds every merge setting.</summary>
    public abstract MeshCombiner meshCombiner { get; }

    /// <summary>
    /// Does nothing beyond the logged warning when the guard refuses, so callers get no exception
    /// and no return value to test.
    /// </summary>
    public virtual void UpdateSkinnedMeshApproximateBounds()
    {
        if (_ValidateForUpdateSkinnedMeshBounds())
        {
            meshCombiner.UpdateSkinnedMeshApproximateBounds();
        }
    }

    public virtual void UpdateSkinnedMeshApproximateBoundsFromBones()
    {
        if (_ValidateForUpdateSkinnedMeshBounds())
        {
            meshCombiner.UpdateSkinnedMeshApproximateBoundsFromBones();
        }
    }

    public virtual void UpdateSkinnedMeshApproximateBoundsFromBounds()
    {
        if (_ValidateForUpdateSkinnedMeshBounds())
        {
            meshCombiner.UpdateSkinnedMeshApproximateBoundsFromBounds();
        }
    }

    /// <summary>Whether the merged output has a skinned renderer whose bounds can be updated; otherwise why not is logged.</summary>
    protected virtual bool _ValidateForUpdateSkinnedMeshBounds()
    {
        var combiner = meshCombiner;
        // Tested before the result object, so in-place output is refused even when a result object
        // exists.
        if (combiner.outputOption == MergeOutputOption.bakeMeshAssetsInPlace)
        {
            BakeLog.Warn("Can't UpdateSkinnedMeshApproximateBounds when output type is bakeMeshAssetsInPlace");
            return false;
        }

        // A reference can be non-null after its object was destroyed, so IsAlive is asked as well
        // as the null test.
        if (combiner.resultSceneObject is not { } result || !result.IsAlive())
        {
            BakeLog.Warn("Result Scene Object does not exist. No point in calling UpdateSkinnedMeshApproximateBounds.");
            return false;
        }

        // Inactive objects are searched too, so a merged renderer that is currently hidden still
        // qualifies for a bounds update.
        if (result.GetComponentInChildren<Vexa.Engine.Rendering.SkinnedMeshRenderer>(includeInactive: true) is null)
        {
            BakeLog.Warn("No SkinnedMeshRenderer on the Result Scene Object or below it. No point in calling UpdateSkinnedMeshApproximateBounds.");
            return false;
        }

        return true;
    }
}
