using System.Collections.Concurrent;

namespace Vexa.DevServer;

/// <summary>Named fault switches that tests and developers flip at run time.</summary>
public sealed class DevSwitches
{
    private readonly ConcurrentDictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    public bool IsOn(string name) => _values.TryGetValue(name, out var v) && v != "off" && v != "0";

    public string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;

    public void Set(string name, string value = "on") => _values[name] = value;

    public void Clear(string name) => _values.TryRemove(name, out _);

    public void ClearAll() => _values.Clear();

    public IReadOnlyDictionary<string, string> Snapshot() => new Dictionary<string, string>(_values);
}
