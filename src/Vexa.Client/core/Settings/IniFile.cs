using System.Globalization;
using StringBuilder = System.Text.StringBuilder;
using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>
/// The INI text store behind config.txt: ordered sections of ordered key/value texts, typed reads from
/// a selected section and a whole-store text rendering. Main thread only.
/// </summary>
public sealed class IniFile
{
    private readonly OrderedDictionary<string, OrderedDictionary<string, string>> _storedData = new(StringComparer.Ordinal);
    private OrderedDictionary<string, string>? _currentSelctor;
    private string? _currentName;

    public IniFile(bool debug = false)
    {
        this.debug = debug;
    }

    public IniFile(string fileString, bool debug)
        : this(debug)
    {
        Read_From_String(fileString);
    }

    /// <summary>When set, reads are logged (names and lengths only, never whole values or texts).</summary>
    public bool debug { get; set; }

    /// <summary>The selected section's name, or null.</summary>
    public string? CurrentSection => _currentName;

    /// <summary>The section names in the order they were first added.</summary>
    public IEnumerable<string> SectionNames => _storedData.Keys;

    public void Clear()
    {
        _storedData.Clear();
        ClearSelection();
    }

    /// <summary>Parses the text into the store, merging with what is there. Throws <see cref="IniFormatException"/> on a duplicate key.</summary>
    public void Read_From_String(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (debug)
        {
            // The text can carry account data: log its size only.
            Log.Info($"IniFile Read String: {text.Length} chars");
        }

        try
        {
            Parse(text);
        }
        finally
        {
            ClearSelection();
        }
    }

    /// <summary>Reads a built-in text resource by name and parses it.</summary>
    public void Read_From_Resource(string resourceName)
    {
        if (debug)
        {
            Log.Info("IniFile Read File from Resource:\n" + resourceName);
        }

        var text = TextResources.Load(resourceName)
            ?? throw new FileNotFoundException("Text resource not found.", resourceName);
        Read_From_String(text);
    }

    public void Read_From_File(string path)
    {
        if (debug)
        {
            Log.Info("IniFile Read File: " + path);
        }

        // ReadAllText drops a UTF-8 byte-order mark.
        Read_From_String(File.ReadAllText(path, System.Text.Encoding.UTF8));
    }

    /// <summary>Selects the section when it exists; otherwise leaves the selection as it was.</summary>
    public bool goTo(string sectionName)
    {
        if (!_storedData.TryGetValue(sectionName, out var section))
        {
            return false;
        }

        _currentSelctor = section;
        _currentName = sectionName;
        return true;
    }

    /// <summary>Selects the section, adding an empty one at the end when it does not exist.</summary>
    public void SetSelctor(string sectionName)
    {
        if (!_storedData.TryGetValue(sectionName, out var section))
        {
            section = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            _storedData.Add(sectionName, section);
        }

        _currentSelctor = section;
        _currentName = sectionName;
    }

    public void RemoveSelector(string sectionName)
    {
        if (!_storedData.TryGetValue(sectionName, out var section))
        {
            return;
        }

        section.Clear();
        _storedData.Remove(sectionName);
        if (ReferenceEquals(section, _currentSelctor))
        {
            ClearSelection();
        }
    }

    /// <summary>Whether a section of that name exists (the selection is not changed).</summary>
    public bool HasSection(string sectionName) => _storedData.ContainsKey(sectionName);

    public bool IsContainsName(string key) => _currentSelctor is not null && _currentSelctor.ContainsKey(key);

    public string GetValue_String(string key, string defaultValue)
    {
        if (_currentSelctor is null || !_currentSelctor.TryGetValue(key, out var value))
        {
            return defaultValue;
        }

        if (debug)
        {
            Log.Info($"IniFile read [{_currentName}] {key}");
        }

        return value;
    }

    /// <summary>The key's value as an integer; the default only when the key is absent. A non-number throws.</summary>
    public int GetValue_Int(string key, int defaultValue)
    {
        var text = GetValue_String(key, defaultValue.ToString(CultureInfo.InvariantCulture));
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            throw NotANumber(key, text);
        }

        return value;
    }

    /// <summary>The key's value as a float; the default only when the key is absent. A non-number throws.</summary>
    public float GetValue_Float(string key, float defaultValue)
    {
        var text = GetValue_String(key, defaultValue.ToString(CultureInfo.InvariantCulture));
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            throw NotANumber(key, text);
        }

        return value;
    }

    public void SetString(string key, string value)
    {
        if (_currentSelctor is null)
        {
            return;
        }

        _currentSelctor[key] = value ?? string.Empty;
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public void SetFloat(string key, float value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The whole store as INI text: "[section]" lines and "key=value" lines, each ending in a line feed.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var (name, section) in _storedData)
        {
            sb.Append('[').Append(name).Append("]\n");
            foreach (var (key, value) in section)
            {
                sb.Append(key).Append('=').Append(value).Append('\n');
            }
        }

        return sb.ToString();
    }

    private IniFormatException NotANumber(string key, string text) =>
        // The value is left out of the message: settings may hold account data.
        new($"Setting [{_currentName}] {key} is not a number ({text.Length} chars).", _currentName, key);

    private void ClearSelection()
    {
        _currentSelctor = null;
        _currentName = null;
    }

    private void Parse(string text)
    {
        OrderedDictionary<string, string>? current = null;
        string? currentName = null;
        var lineNumber = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNumber++;
            var line = rawLine.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            if (line[0] == '[')
            {
                var end = line.IndexOfAny(['[', ']'], 1);
                var name = (end < 0 ? line[1..] : line[1..end]).Trim();
                if (!_storedData.TryGetValue(name, out current))
                {
                    current = new OrderedDictionary<string, string>(StringComparer.Ordinal);
                    _storedData.Add(name, current);
                }

                currentName = name;
                continue;
            }

            var eq = line.IndexOf('=');
            if (eq < 0 || current is null)
            {
                continue;
            }

            var key = line[..eq];
            if (!current.TryAdd(key, line[(eq + 1)..]))
            {
                throw new IniFormatException(
                    $"Key '{key}' already present in section [{currentName}] (line {lineNumber}).",
                    currentName,
                    key,
                    lineNumber);
            }
        }
    }
}
