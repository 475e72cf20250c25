using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.IO;

namespace Vexa.Client.Data;

/// <summary>
/// The device's key-value store, the JSON object in "custom_prefs.json" of the data folder. Changes stay
/// in memory until <see cref="Save"/>, which rewrites the file whole through a temporary file. Main thread only.
/// </summary>
public static class CustomPrefs
{
    private static string? _prefsPath;
    private static bool _init;

    /// <summary>The whole store in memory.</summary>
    public static Dictionary<string, JsonNode?> Values { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The data folder joined with "custom_prefs.json", fixed on first use.</summary>
    public static string PREFS_PATH
    {
        get => _prefsPath ??= Path.Combine(SettingsPaths.DataPath(), "custom_prefs.json");
        internal set => _prefsPath = value;
    }

    public static bool IsInitialized => _init;

    /// <summary>Raised when a save fails because the disk is full; the values in memory are unchanged.</summary>
    public static event Action? DiskFull;

    private static readonly HostLocal<Action<string, string>> WriteTextForHost = new(static () => static (path, text) => AtomicFile.WriteAllText(path, text));

    /// <summary>Writes the store's text to a path; replaced in tests to simulate failing disks.</summary>
    internal static Action<string, string> WriteText
    {
        get => WriteTextForHost.Value;
        set => WriteTextForHost.Value = value;
    }

    /// <summary>Loads the file once per process; a damaged file loads as empty and is rewritten as "{}".</summary>
    public static void Init()
    {
        if (_init)
        {
            return;
        }

        try
        {
            Values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            if (File.Exists(PREFS_PATH))
            {
                Values = Parse(File.ReadAllText(PREFS_PATH));
                Save();
            }

            _init = true;
        }
        catch (Exception ex)
        {
            Log.Error(ex, "Prefs init error");
        }
    }

    public static void Save()
    {
        try
        {
            var obj = new JsonObject();
            foreach (var (key, value) in Values)
            {
                obj[key] = value?.DeepClone();
            }

            WriteText(PREFS_PATH, obj.ToJsonString());
        }
        catch (Exception ex)
        {
            Log.Error(ex, "Prefs save error");
            if (DiskErrors.IsDiskFull(ex))
            {
                DiskFull?.Invoke();
            }
        }
    }

    public static void DeleteAll()
    {
        Values.Clear();
        Save();
    }

    public static void DeleteKey(string key)
    {
        try
        {
            Values.Remove(key);
        }
        catch (Exception ex)
        {
            Log.Error(ex, "Prefs delete error");
        }
    }

    /// <summary>The entry as text (a number gives its text), or the default when absent.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        try
        {
            if (!Values.TryGetValue(key, out var node) || node is null)
            {
                return defaultValue;
            }

            return node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : node.ToJsonString();
        }
        catch (Exception ex)
        {
            Log.Error(ex, "Prefs get error");
            return defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        try
        {
            Values[key] = JsonValue.Create(value);
        }
        catch (Exception ex)
        {
            Log.Error(ex, string.Format("Prefs set error: {0}, {1}", key, value));
        }
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, string.Empty), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key, string.Empty), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SetFloat(string key, float value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Forgets the loaded state; for tests that point the store at a fresh folder.</summary>
    internal static void ResetForTests(string path)
    {
        _prefsPath = path;
        _init = false;
        Values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        WriteText = static (p, text) => AtomicFile.WriteAllText(p, text);
    }

    private static Dictionary<string, JsonNode?> Parse(string text)
    {
        var table = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            Log.Warning("custom_prefs.json is damaged; starting with an empty store");
            return table;
        }

        if (root is JsonObject obj)
        {
            foreach (var (key, value) in obj)
            {
                table[key] = value?.DeepClone();
            }
        }

        return table;
    }
}
