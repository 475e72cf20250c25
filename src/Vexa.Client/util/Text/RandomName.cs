using Vexa.Engine;

namespace Vexa.Client.Utilities;

/// <summary>
/// Random character names: an adjective, an optional decorative symbol and a given name, drawn from the
/// name-list text resources (one entry per line). Every entry of a list can be drawn.
/// </summary>
public static class RandomName
{
    public const string AdjectiveList = "randomname_adjectives";
    public const string SymbolList = "randomname_symbols";
    public const string MaleList = "randomname_male";
    public const string FemaleList = "randomname_female";

    private static readonly Dictionary<string, string[]> Lists = new(StringComparer.Ordinal);

    /// <summary>The random source of the draws; tests seed their own.</summary>
    public static Random Random { get; set; } = Random.Shared;

    /// <summary>Adjective, then a symbol when <paramref name="SpecialSymbol"/> is set, then a given name, joined without separator.</summary>
    public static string GetName(bool male, bool SpecialSymbol)
    {
        var adjective = Draw(AdjectiveList);
        var symbol = SpecialSymbol ? Draw(SymbolList) : string.Empty;
        var given = Draw(male ? MaleList : FemaleList);
        return adjective + symbol + given;
    }

    public static string GetName(bool male) => GetName(male, false);

    public static string GetName() => GetName(Random.Next(2) == 0);

    /// <summary>Drops the cached lists so the next draw reads the resources again.</summary>
    public static void Reload() => Lists.Clear();

    internal static string[] GetList(string name)
    {
        if (!Lists.TryGetValue(name, out var list))
        {
            var text = TextResources.Load(name);
            list = text is null
                ? []
                : text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
            if (list.Length == 0)
            {
                Log.Error("name list '" + name + "' is missing or empty");
            }

            Lists[name] = list;
        }

        return list;
    }

    private static string Draw(string listName)
    {
        var list = GetList(listName);
        return list.Length == 0 ? string.Empty : list[Random.Next(list.Length)];
    }
}
