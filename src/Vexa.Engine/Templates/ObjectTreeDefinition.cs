using System.Text.Json;

namespace Vexa.Engine;

/// <summary>
/// A stored object tree, the shape shared by scenes and templates: root objects with their components,
/// field values and children. Fields name other objects or components of the same tree by local id
/// (<c>{"ref": 3}</c>) and assets by path (<c>{"asset": "Textures/logo"}</c>).
/// </summary>
public sealed class ObjectTreeDefinition
{
    public string Name { get; set; } = string.Empty;

    public List<ObjectDefinition> Objects { get; set; } = new();

    /// <summary>Reads a tree from JSON; throws <see cref="JsonException"/> for malformed input.</summary>
    public static ObjectTreeDefinition Parse(string json) =>
        JsonSerializer.Deserialize<ObjectTreeDefinition>(json, DefinitionJson.Options)
        ?? throw new JsonException("The object tree is empty.");

    public string ToJson() => JsonSerializer.Serialize(this, DefinitionJson.Options);
}
