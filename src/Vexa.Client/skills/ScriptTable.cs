/*
 * Reads loosely typed values from a Lua table or a dictionary and hands them out as C# numbers,
 * texts, flags and lists. Both From methods wrap their source in one lookup delegate, and the
 * readers go through it, so a value is looked up afresh on each call. A null value reads as zero,
 * empty text, false or null, depending on the reader. The numeric readers share ToNumber, so one
 * set of conversion rules holds for single values and list entries alike.
 */
using System.Globalization;
using Vexa.Lua;

namespace Vexa.Client.Skills;

/// <summary>
/// A script table as the skill road reads it: numbers, texts and lists by key. Lists are read from index 1
/// and at most <see cref="MaxListEntries"/> entries, so a runaway table cannot make the host loop.
/// </summary>
public sealed class ScriptTable
{
    public const int MaxListEntries = 64;

    /// <summary>
    /// Keeps hold of the source rather than a copy, so a later change to the source shows in the
    /// next read.
    /// </summary>
    private readonly Func<string, object?> _get;

    private ScriptTable(Func<string, object?> get) => _get = get;

    public static ScriptTable? From(LuaTable? table) => table is null ? null : new ScriptTable(k => table[k]);

    public static ScriptTable From(IReadOnlyDictionary<string, object?> values) =>
        new(k => values.TryGetValue(k, out var v) ? v : null);

    public bool Has(string key) => _get(key) is not null;

    public double Number(string key) => ToNumber(_get(key));

    /// <summary>
    /// The cast drops the fraction toward zero: 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public int Int(string key) => (int)Number(key);

    /// <summary>
    /// Numbers are written in the invariant culture, so 1.5 becomes "1.5" even where the system
    /// uses a decimal comma.
    /// </summary>
    public string Text(string key) => _get(key) switch
    {
        null => string.Empty,
        string s => s,
        IConvertible c => c.ToString(CultureInfo.InvariantCulture),
        var o => o.ToString() ?? string.Empty,
    };

    /// <summary>
    /// A value that is not a bool goes through ToNumber, so 2 and the text "1" are true while 0 and
    /// "0" are false.
    /// </summary>
    public bool Bool(string key) => _get(key) switch
    {
        bool b => b,
        null => false,
        var o => ToNumber(o) != 0,
    };

    /// <summary>The list under the key as numbers, or null when the key holds no list.</summary>
    public List<double>? List(string key)
    {
        switch (_get(key))
        {
            case LuaTable t:
                {
                    var n = Math.Min(t.Length, MaxListEntries);
                    var list = new List<double>(n);
                    for (var i = 1; i <= n; i++)
                    {
                        list.Add(ToNumber(t.Get((double)i)));
                    }

                    return list;
                }

            // A string is itself a sequence of characters, so it is shut out here and falls to the
            // default, which returns null.
            case System.Collections.IEnumerable e and not string:
                {
                    var list = new List<double>();
                    foreach (var o in e)
                    {
                        if (list.Count == MaxListEntries)
                        {
                            break;
                        }

                        list.Add(ToNumber(o));
                    }

                    return list;
                }

            default:
                return null;
        }
    }

    /// <summary>Refills <paramref name="into"/> with the list under the key; it stays empty when the key holds no list.</summary>
    public void ListInto(string key, List<float> into)
    {
        into.Clear();
        Each(key, into, static (list, d) => list.Add((float)d));
    }

    /// <inheritdoc cref="ListInto(string, List{float})"/>
    public void ListInto(string key, List<int> into)
    {
        into.Clear();
        Each(key, into, static (list, d) => list.Add((int)d));
    }

    /// <summary>
    /// Callers pass their target list as state, which lets their lambdas be static and capture
    /// nothing. When the key holds no list, add is not called and the target keeps what it had.
    /// </summary>
    private void Each<TState>(string key, TState state, Action<TState, double> add)
    {
        switch (_get(key))
        {
            case LuaTable t:
                {
                    var n = Math.Min(t.Length, MaxListEntries);
                    for (var i = 1; i <= n; i++)
                    {
                        add(state, ToNumber(t.Get((double)i)));
                    }

                    break;
                }

            case System.Collections.IEnumerable e and not string:
                {
                    var count = 0;
                    foreach (var o in e)
                    {
                        // The count is compared before it grows: entries 1 to 64 see 0 to 63 and
                        // are added, and the 65th sees 64 and ends the loop.
                        if (count++ == MaxListEntries)
                        {
                            break;
                        }

                        add(state, ToNumber(o));
                    }

                    break;
                }
        }
    }

    /// <summary>The list under the key as texts, or null.</summary>
    public List<string>? TextList(string key)
    {
        switch (_get(key))
        {
            case LuaTable t:
                {
                    var n = Math.Min(t.Length, MaxListEntries);
                    var list = new List<string>(n);
                    for (var i = 1; i <= n; i++)
                    {
                        list.Add(t.Get((double)i)?.ToString() ?? string.Empty);
                    }

                    return list;
                }

            // Only a sequence typed as strings is taken here; a list of boxed numbers, which List
            // would accept, gives null.
            case IEnumerable<string> e:
                return e.Take(MaxListEntries).ToList();
            default:
                return null;
        }
    }

    /// <summary>
    /// Text is parsed in the invariant culture without thousands separators: "1.5" gives 1.5, while
    /// "1,000" and words give 0. Null and types that cannot convert give 0 as well.
    /// </summary>
    private static double ToNumber(object? o) => o switch
    {
        null => 0,
        double d => d,
        float f => f,
        int i => i,
        long l => l,
        bool b => b ? 1 : 0,
        string s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0,
        IConvertible c => c.ToDouble(CultureInfo.InvariantCulture),
        _ => 0,
    };
}
