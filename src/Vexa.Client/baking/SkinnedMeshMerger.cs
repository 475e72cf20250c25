/*
 * Passes an avatar's merge work on to one MeshCombinerSingle, which is created with this object
 * and also keeps the bake result. Calls that add, remove, apply or update parts first refresh the
 * combiner's name and then forward their arguments; the rest forward directly. The source objects
 * come either from the texture baker or from a list kept here, chosen by a flag.
 */
using Vexa.Engine;

namespace Vexa.Client.Baking;

/// <summary>The front through which an avatar build merges its part meshes into one skinned mesh.</summary>
public sealed class SkinnedMeshMerger : MeshMergerBase
{
    private readonly MeshCombinerSingle _meshCombiner = new();

    public string name = "baker";

    public bool useObjsToMeshFromTexBaker = true;

    public List<SceneObject?>? objsToMesh;

    public override MeshCombinerSingle meshCombiner => _meshCombiner;

    /// <summary>
    /// Kept in the combiner and not in a field here, so a result that TextureBaker assigns after a
    /// bake reaches the combiner at once.
    /// </summary>
    public override TextureBakeResults? textureBakeResults
    {
        get => _meshCombiner.textureBakeResults;
        set => _meshCombiner.textureBakeResults = value;
    }

    public override List<SceneObject?> GetObjectsToCombine()
    {
        if (useObjsToMeshFromTexBaker)
        {
            if (TexBaker is null)
            {
                // A missing baker gives a warning and a new empty list, so callers can loop over
                // the answer without a null check.
                BakeLog.Warn("Use Objects To Mesh From Texture Baker was checked but no texture baker");
                return new List<SceneObject?>();
            }

            return TexBaker.GetObjectsToCombine();
        }

        // Created on first use and kept, so entries added to the returned list are still there on
        // the next call.
        return objsToMesh ??= new List<SceneObject?>();
    }

    public void ClearMesh() => _meshCombiner.ClearMesh();

    public void DestroyMesh() => _meshCombiner.DestroyMesh();

    public int GetNumObjectsInCombined() => _meshCombiner.GetNumObjectsInCombined();

    public int GetNumVerticesFor(SceneObject go) => _meshCombiner.GetNumVerticesFor(go);

    public bool CombinedMeshContains(SceneObject go) => _meshCombiner.CombinedMeshContains(go);

    public bool AddDeleteObjects(SceneObject?[]? gos, SceneObject?[]? deleteGOs, bool disableRendererInSource = true)
    {
        // Set before each call because name is a public field that may have changed since the last
        // one: "baker" gives "baker-mesh".
        _meshCombiner.name = name + "-mesh";
        return _meshCombiner.AddDeleteObjects(gos, deleteGOs, disableRendererInSource);
    }

    public bool AddDeleteObjectsByID(SceneObject?[]? gos, int[]? deleteGOinstanceIDs, bool disableRendererInSource = true)
    {
        _meshCombiner.name = name + "-mesh";
        return _meshCombiner.AddDeleteObjectsByID(gos, deleteGOinstanceIDs, disableRendererInSource);
    }

    public void Apply(MeshCombiner.GenerateUV2Delegate? uv2GenerationMethod = null)
    {
        _meshCombiner.name = name + "-mesh";
        _meshCombiner.Apply(uv2GenerationMethod);
    }

    /// <summary>Re-copies chosen channels of objects already merged; the UV1 flag has no channel of its own and is not used.</summary>
    public void UpdateObjects(SceneObject?[]? gos, bool recalcBounds = true, bool updateVertices = true, bool updateNormals = true,
        bool updateTangents = true, bool updateUV = false, bool updateUV1 = false, bool updateUV2 = false, bool updateColors = false,
        bool updateSkinningInfo = false)
    {
        _meshCombiner.name = name + "-mesh";
        // Arguments go by position, with two fixed false values between updateUV2 and
        // updateColors; a flag put in the wrong place would switch another channel.
        _meshCombiner.UpdateObjects(gos, recalcBounds, updateVertices, updateNormals, updateTangents, updateUV, updateUV2, false, false,
            updateColors, updateSkinningInfo);
    }

    public void BuildSceneMeshObject() => _meshCombiner.BuildSceneMeshObject(null, false);

    public bool ShowHide(SceneObject?[]? gos, SceneObject?[]? deleteGOs) => _meshCombiner.ShowHideObjects(gos, deleteGOs);

    public void ApplyShowHide() => _meshCombiner.ApplyShowHide();

    /// <summary>Switches the source renderers of the objects to combine on or off.</summary>
    public void EnableDisableSourceObjectRenderers(bool show)
    {
        // Null entries and objects without a renderer are passed over.
        foreach (var go in GetObjectsToCombine())
        {
            if (go is not null && MeshMergeUtility.GetRenderer(go) is { } r)
            {
                r.Enabled = show;
            }
        }
    }

    public TextureBaker? GetTextureBaker() => TexBaker;
}
