using System.Text.Json;
using Vexa.Engine;

namespace Vexa.Client.UI;

/// <summary>The host's localised texts by key, filled at start from a JSON array of {"name", "value"} objects.</summary>
public static class LanguageTips
{
    private static readonly Dictionary<string, string> Table = new(StringComparer.Ordinal);

    /// <summary>The table itself: key text to localised text.</summary>
    public static IReadOnlyDictionary<string, string> languageTable => Table;

    public static int Count => Table.Count;

    /// <summary>
    /// Adds every object of the array in order. Text that is not a JSON array is logged and ignored; a name
    /// that comes again is logged and its first value kept.
    /// </summary>
    public static void Initialize(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            Log.Error("The language table is not JSON: " + ex.Message);
            return;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error("The language table is not a JSON array.");
                return;
            }

            foreach (var item in doc.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("name", out var name)
                    || !item.TryGetProperty("value", out var value))
                {
                    Log.Error("Language entry without name or value: " + item.GetRawText());
                    continue;
                }

                var key = AsText(name);
                if (!Table.TryAdd(key, AsText(value)))
                {
                    Log.Error("Language key repeated, the first value is kept: " + key);
                }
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

        Log.Error("LanguageTips can't find key: " + key);
        return string.Empty;
    }

    public static void Clear() => Table.Clear();

    private static string AsText(JsonElement element) =>
        element.ValueKind == JsonValueKind.String ? element.GetString() ?? string.Empty : element.GetRawText();
}
