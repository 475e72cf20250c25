using System.Text.Json;

namespace Vexa.Engine;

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
