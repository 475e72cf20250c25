/*
 * Tests two parts of the combiner's state: whether the bake results name materials to merge with,
 * and whether the target renderer fits the result scene object, the render type and the current
 * mesh. Both methods only read fields, log the first problem they meet and return false. Neither
 * needs the other to have run.
 */
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

public sealed partial class MeshCombinerSingle
{
    private bool _validateTextureBakeResults()
    {
        var tbr = _textureBakeResults;
        if (tbr is null)
        {
            BakeLog.Error("Material Bake Results is null. Can't combine meshes.");
            return false;
        }

        // Either list is enough, so this fails only when both are empty.
        if (tbr.materialsAndUVRects.Length == 0 && tbr.materials.Length == 0)
        {
            BakeLog.Error("Material Bake Results has no materials in material to sourceUVRect map. Try baking materials. Can't combine meshes.");
            return false;
        }

        if (tbr.doMultiMaterial && tbr.resultMaterials.Length == 0)
        {
            BakeLog.Error("Material Bake Results has no result materials. Try baking materials. Can't combine meshes.");
            return false;
        }

        if (!tbr.doMultiMaterial && tbr.resultMaterial is null)
        {
            BakeLog.Error("Material Bake Results has no result material. Try baking materials. Can't combine meshes.");
            return false;
        }

        return true;
    }

    private bool ValidateTargRendererAndMeshAndResultSceneObj()
    {
        string? error = null;
        // The order of the branches matters: the later ones dereference the scene object and
        // renderer that the first two have tested for null.
        if (_resultSceneObject is null)
        {
            error = "Result Scene Object was not set.";
        }
        else if (_targetRenderer is null)
        {
            error = "Target Renderer was not set.";
        }
        else if (!ReferenceEquals(_targetRenderer.Transform.Parent, _resultSceneObject.Transform))
        {
            error = "Target Renderer game object is not a child of Result Scene Object was not set.";
        }
        else if (Skinned && _targetRenderer is not SkinnedMeshRenderer)
        {
            error = "Render Type is skinned mesh renderer but Target Renderer is not.";
        }
        else if (!Skinned && _targetRenderer is not MeshRenderer)
        {
            error = "Render Type is mesh renderer but Target Renderer is not.";
        }
        else
        {
            // A skinned renderer holds its mesh itself, a plain one through a MeshFilter. A
            // missing filter yields null, which still matches while this combiner has no mesh.
            var mesh = _targetRenderer is SkinnedMeshRenderer s ? s.sharedMesh : _targetRenderer.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (!ReferenceEquals(mesh, _mesh))
            {
                error = "Target renderer mesh is not equal to mesh.";
            }
        }

        if (error is not null && LOG_LEVEL > BakeLogLevel.none)
        {
            BakeLog.Error(error);
        }

        return error is null;
    }
}
