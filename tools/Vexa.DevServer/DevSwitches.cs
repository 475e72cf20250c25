using System.Collections.Concurrent;

namespace Vexa.DevServer;

/// <summary>Named fault switches that tests and developers flip at run time.</summary>
public sealed class DevSwitches
{
    private readonly ConcurrentDictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Raised after a switch is set (value) or cleared (null), on the caller's thread.</summary>
    public event Action<string, string?>? Changed;

    public bool IsOn(string name) => _values.TryGetValue(name, out var v) && v != "off" && v != "0";

    public string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;

    /// <summary>The switch's value as a whole number when it is on, else null ("on" gives the fallback).</summary>
    public int? GetInt(string name, int fallback)
    {
        if (!IsOn(name))
        {
            return null;
        }

        return int.TryParse(Get(name), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n
            : fallback;
    }

    public void Set(string name, string value = "on")
    {
        _values[name] = value;
        Changed?.Invoke(name, value);
    }

    public void Clear(string name)
    {
        if (_values.TryRemove(name, out _))
        {
            Changed?.Invoke(name, null);
        }
    }

    public void ClearAll()
    {
        foreach (var name in _values.Keys)
        {
            Clear(name);
        }
    }

    public IReadOnlyDictionary<string, string> Snapshot() => new Dictionary<string, string>(_values);
}
