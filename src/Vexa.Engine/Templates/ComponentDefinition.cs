using System.Text.Json;

namespace Vexa.Engine;

/// <summary>A component of a stored object, by registered type name.</summary>
public sealed class ComponentDefinition
{
    public string Type { get; set; } = string.Empty;

    public int? Id { get; set; }

    public bool Enabled { get; set; } = true;

    public Dictionary<string, JsonElement>? Fields { get; set; }
}
