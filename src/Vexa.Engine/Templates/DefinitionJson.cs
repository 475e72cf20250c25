/*
 * Holds the one set of JSON options used to read and write stored object trees: camelCase names,
 * nulls left out, comments and trailing commas accepted, and nesting up to 128 levels.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vexa.Engine;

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
