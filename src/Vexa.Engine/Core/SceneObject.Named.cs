namespace Vexa.Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// Adds a component by its registered type name (the names stored scenes use); null, with a log line, for
    /// a name not on the allow-list.
    /// </summary>
    public Component? AddComponent(string typeName)
    {
        if (!ComponentRegistry.TryGetType(typeName, out var type))
        {
            Log.Error($"AddComponent: '{typeName}' is not a component type");
            return null;
        }

        return AddComponent(type);
    }

    /// <summary>The first component of the registered type name, or null.</summary>
    public Component? GetComponent(string typeName) =>
        ComponentRegistry.TryGetType(typeName, out var type) ? GetComponent(type) : null;
}
