using System.Text.Json;
using System.Text.Json.Serialization;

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

/// <summary>One object of a stored tree.</summary>
public sealed class ObjectDefinition
{
    /// <summary>Local id that fields of the same tree use to refer to this object.</summary>
    public int? Id { get; set; }

    public string Name { get; set; } = "New Object";

    public string? Tag { get; set; }

    /// <summary>A layer index or a layer name from the layer table; "Default" when absent.</summary>
    public JsonElement? Layer { get; set; }

    public bool Active { get; set; } = true;

    public TransformDefinition? Transform { get; set; }

    public List<ComponentDefinition> Components { get; set; } = new();

    public List<ObjectDefinition> Children { get; set; } = new();
}

/// <summary>Local placement of a stored object; rotation is Euler degrees (3 values) or a quaternion (4 values).</summary>
public sealed class TransformDefinition
{
    /// <summary>A registered transform kind (such as a UI rect transform); the plain transform when absent.</summary>
    public string? Type { get; set; }

    public float[]? Position { get; set; }

    public float[]? Rotation { get; set; }

    public float[]? Scale { get; set; }

    /// <summary>Values of the transform kind's own fields.</summary>
    public Dictionary<string, JsonElement>? Fields { get; set; }
}

/// <summary>A component of a stored object, by registered type name.</summary>
public sealed class ComponentDefinition
{
    public string Type { get; set; } = string.Empty;

    public int? Id { get; set; }

    public bool Enabled { get; set; } = true;

    public Dictionary<string, JsonElement>? Fields { get; set; }
}

internal static class DefinitionJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        MaxDepth = 128,
    };
}
