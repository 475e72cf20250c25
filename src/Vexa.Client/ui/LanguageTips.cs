using System.Text.Json;
using Vexa.Engine;

namespace Vexa.Client.UI;

/// <summary>The language table: localised texts by key, filled from a JSON array of name/value objects.</summary>
public static class LanguageTips
{
    private static readonly Dictionary<string, string> Table = new(StringComparer.Ordinal);

    public static int Count => Table.Count;

    /// <summary>Adds one entry per object; a repeated name is an error and stops the fill.</summary>
    public static void Initialize(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("The language table is not a JSON array.");
        }

        foreach (var item in doc.RootElement.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                || !item.TryGetProperty("value", out var value))
            {
                Log.Error("Language entry without name or value: " + item.GetRawText());
                continue;
            }

            var key = name.GetString()!;
            var text2 = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
            if (!Table.TryAdd(key, text2))
            {
                throw new InvalidOperationException("Language key repeated: " + key);
            }
        }
    }

    /// <summary>The localised text; a missing key is logged and gives the empty text.</summary>
    public static string GetValue(string key)
    {
        if (Table.TryGetValue(key, out var value))
        {
            return value;
        }

        Log.Error("Language key not found: " + key);
        return string.Empty;
    }

    public static void Clear() => Table.Clear();
}
