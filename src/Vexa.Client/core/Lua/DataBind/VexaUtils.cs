using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.Core.LuaDataBind;

/// <summary>Child helpers of the data binding.</summary>
public static class VexaUtils
{
    /// <summary>An instance of the template (or an empty object) placed under the parent with a reset local placement and the parent's layer.</summary>
    public static SceneObject AddChild(SceneObject? parent, ObjectTemplate? prefab, bool resetScale)
    {
        var go = prefab is null ? new SceneObject() : EngineObject.Instantiate(prefab);
        if (parent is not null)
        {
            go.SetActive(true);
            go.Transform.SetParent(parent.Transform, false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
            if (resetScale)
            {
                go.Transform.LocalScale = Vector3.One;
            }

            go.Layer = parent.Layer;
        }

        return go;
    }

    public static List<SceneObject> GetChildren(Transform transform)
    {
        var list = new List<SceneObject>();
        for (var i = 0; i < transform.ChildCount; i++)
        {
            list.Add(transform.GetChild(i).SceneObject);
        }

        return list;
    }

    public static void DestroyChildren(Transform transform)
    {
        foreach (var child in GetChildren(transform))
        {
            child.SetActive(false);
            EngineObject.Destroy(child);
        }
    }
}
