/*
 * Holds the authored shader choices that ShaderManager indexes by entity kind and applies to
 * materials. FromJson fills the nested lists, with enum values read from their names. Values stay
 * as text here; ShaderManager parses them when it applies them, so a bad number does not fail the
 * load.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Vexa.Engine;

namespace Vexa.Client.Models;

/// <summary>
/// Per entity kind, the shader a model material gets and its property values, as authored data. Stored as
/// JSON: {"Propertys":[{"EntityType":["Monster"],"Elements":[{"ShaderName":"…","Propertys":[{"Property":"_Color","Type":"Color","Value":"FF8000"}]}]}]}.
/// </summary>
public sealed class ShaderAsset : Asset
{
    /// <summary>
    /// The deserializer uses this constructor; FromJson then replaces the placeholder name.
    /// </summary>
    public ShaderAsset()
        : base("ShaderAsset")
    {
    }

    public ShaderAsset(string name)
        : base(name)
    {
    }

    public List<EntityShader> Propertys { get; set; } = new();

    public enum PropertyType
    {
        Int = 0,
        Float = 1,
        Color = 2,
        Vector = 3,
    }

    /// <summary>
    /// Scripts pass these numbers to ShaderManager, so they must stay stable. 0 is no defined kind.
    /// </summary>
    public enum EntityType
    {
        Self = 1,
        Role = 2,
        NPC = 3,
        Monster = 4,
        Pet = 5,
    }

    public sealed class EntityShader
    {
        public List<EntityType> EntityType { get; set; } = new();

        /// <summary>
        /// ShaderManager applies only the first element.
        /// </summary>
        public List<ShaderElement> Elements { get; set; } = new();
    }

    public sealed class ShaderElement
    {
        public string ShaderName { get; set; } = string.Empty;

        public List<ShaderProperty> Propertys { get; set; } = new();
    }

    public sealed class ShaderProperty
    {
        public string Property { get; set; } = string.Empty;

        /// <summary>
        /// Left out of the JSON, this is Int, the zero value.
        /// </summary>
        public PropertyType Type { get; set; }

        public string Value { get; set; } = string.Empty;
    }

    /// <summary>Reads an asset; malformed JSON throws <see cref="JsonException"/>.</summary>
    public static ShaderAsset FromJson(string name, string json)
    {
        // The JSON literal null deserializes to null, which becomes a JsonException too.
        var asset = JsonSerializer.Deserialize<ShaderAsset>(json, Options) ?? throw new JsonException("empty shader property asset");
        asset.Name = name;
        return asset;
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
    };
}
