using System.Globalization;
using Vexa.Lua;

namespace Vexa.Client.Entities;

/// <summary>Reads the rows of script tables into plain values, so the host's walks over them need no script state.</summary>
public static class ScriptRows
{
    /// <summary>The named keys of a row; a nested list of numbers becomes an array.</summary>
    public static IReadOnlyDictionary<string, object?> Read(LuaTable row, params string[] keys)
    {
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var v = row[key];
            values[key] = v is LuaTable nested ? nested.ToArray() : v;
        }

        return values;
    }

    public static float Float(object? v) => v switch
    {
        null => 0f,
        string s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
        _ => Convert.ToSingle(v, CultureInfo.InvariantCulture),
    };

    public static int Int(object? v) => v switch
    {
        null => 0,
        string s => Convert.ToInt32(double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
        _ => Convert.ToInt32(v, CultureInfo.InvariantCulture),
    };

    public static string Text(object? v) => v switch
    {
        null => string.Empty,
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => ((long)d).ToString(CultureInfo.InvariantCulture),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? string.Empty,
    };
}
