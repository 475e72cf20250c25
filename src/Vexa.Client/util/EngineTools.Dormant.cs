using System.Reflection;
using Vexa.Engine;

namespace Vexa.Client.Utilities;

// Helpers the native code may use; they are not part of what the scripts see.
public static partial class EngineTools
{
    /// <summary>The object's component of kind T, added when it has none.</summary>
    public static T AddMissingComponent<T>(SceneObject go) where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>A new child named after T (shortened as <see cref="GetTypeName{T}"/>) carrying a new T.</summary>
    public static T AddChild<T>(SceneObject? parent) where T : Component, new() => AddChild<T>(parent, false);

    public static T AddChild<T>(SceneObject? parent, bool undo) where T : Component, new()
    {
        var go = AddChild(parent, undo);
        go.Name = GetTypeName<T>();
        return go.AddComponent<T>();
    }

    /// <summary>The name of T shortened as for an object (a leading "UI" or the engine's namespace cut).</summary>
    public static string GetTypeName<T>() => ShortTypeName(typeof(T).FullName ?? typeof(T).Name);

    /// <summary>Calls the parameterless instance method of that name, public or not, on each component of kind T of the object.</summary>
    public static void Execute<T>(SceneObject go, string funcName) where T : class
    {
        foreach (var component in go.GetComponents<T>())
        {
            var method = component.GetType().GetMethod(funcName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            method?.Invoke(component, null);
        }
    }

    /// <summary><see cref="Execute{T}"/> on the object, then on its whole subtree child by child.</summary>
    public static void ExecuteAll<T>(SceneObject root, string funcName) where T : class
    {
        Execute<T>(root, funcName);
        var t = root.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            ExecuteAll<T>(t.GetChild(i).SceneObject, funcName);
        }
    }

    /// <summary>Switches the object on, and nothing else.</summary>
    public static void Activate(SceneObject go) => go.SetActive(true);

    /// <summary>Switches the object on with the cascading rule of <see cref="SetActive(SceneObject?, bool, bool)"/>.</summary>
    public static void Activate(SceneObject go, bool compatibilityMode) => Activate(go.Transform, compatibilityMode);

    public static void Deactivate(SceneObject go) => go.SetActive(false);

    public static bool IsActive(Behaviour? mb) => GetActive(mb);
}
