using System.Text.Json;

namespace Vexa.Engine;

/// <summary>A stored object tree to instantiate; copies are named after the template with "(Clone)".</summary>
public sealed class ObjectTemplate : Asset
{
    public ObjectTemplate(string name, ObjectDefinition root, IAssetResolver? assets = null)
        : base(name)
    {
        Root = root;
        Assets = assets;
    }

    /// <summary>The root object of the tree.</summary>
    public ObjectDefinition Root { get; }

    /// <summary>Where asset fields of the tree are looked up (the bundle it came from, or built-in resources).</summary>
    public IAssetResolver? Assets { get; set; }

    /// <summary>Reads a template (one root object); throws <see cref="JsonException"/> for malformed input.</summary>
    public static ObjectTemplate FromJson(string name, string json, IAssetResolver? assets = null)
    {
        var tree = ObjectTreeDefinition.Parse(json);
        if (tree.Objects.Count != 1)
        {
            throw new JsonException($"Template '{name}' must have exactly one root object, not {tree.Objects.Count}.");
        }

        return new ObjectTemplate(string.IsNullOrEmpty(name) ? tree.Name : name, tree.Objects[0], assets);
    }
}
