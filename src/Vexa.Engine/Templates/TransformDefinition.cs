using System.Text.Json;

namespace Vexa.Engine;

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
