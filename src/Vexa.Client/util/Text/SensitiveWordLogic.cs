using System.Collections;
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Utilities;

/// <summary>
/// Checks and cleans player-entered text against four packaged word tables, loaded over the first frames
/// after creation; the scripts are told when the lists are ready and may add and remove words.
/// </summary>
public sealed partial class SensitiveWordLogic : Singleton<SensitiveWordLogic>
{
    public const string SensitiveTable = "sensitivewordtable";
    public const string RiskTable = "risklibtable";
    public const string SpecialTable = "specialsensitivewordtable";
    public const string PinyinTable = "pinyinsensitivewordtable";

    private int _loadStep;

    public Dictionary<string, bool> SensitiveWordDic { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, bool> RiskLibDic { get; } = new(StringComparer.Ordinal);

    /// <summary>The sensitive words in order of first appearance; null until the table has been read.</summary>
    public List<string>? SensitiveWord { get; private set; }

    /// <summary>The risk words; null until the table has been read.</summary>
    public List<string>? RiskWord { get; private set; }

    public List<char[]> HighestSensitiveWord { get; private set; } = new();

    public List<char[]> HighestPYSensitiveWord { get; private set; } = new();

    /// <summary>True once all four tables have been read.</summary>
    public bool IsLoaded => _loadStep >= 4;

    public static SensitiveWordLogic? GetInstance() => Instance;

    protected override void OnCreate()
    {
        base.OnCreate();
        HighestPYSensitiveWord = new List<char[]>();
        HighestSensitiveWord = new List<char[]>();
        _loadStep = 0;
        StartRoutine(LoadSensitiveWord());
    }

    // Each table is read a frame after the previous step, as a resource load would take; a failure
    // ends the routine (the engine logs it) and the later callbacks are not made.
    private IEnumerator LoadSensitiveWord()
    {
        yield return null;
        SensitiveWord = ReadList(SensitiveTable, SensitiveWordDic);
        _loadStep = 1;
        StartRoutine(LoadRiskWord());
    }

    private IEnumerator LoadRiskWord()
    {
        yield return null;
        RiskWord = ReadList(RiskTable, RiskLibDic);
        _loadStep = 2;
        Log.Info("=-------LoadRiskWord------------");
        Vexa.Client.Core.Util.CallMethod("COMMONCTRL", "DealSensitiveWord");

        yield return null;
        ReadChars(SpecialTable, HighestSensitiveWord);
        _loadStep = 3;

        yield return null;
        ReadChars(PinyinTable, HighestPYSensitiveWord);
        _loadStep = 4;
        Vexa.Client.Core.Util.CallMethod("COMMONCTRL", "DealWithSensitiveWord");
    }

    /// <summary>Text through UTF-8 and back, so unpaired surrogates compare as U+FFFD everywhere.</summary>
    internal static string Normalize(string text) => Encoding.GetString(Encoding.GetBytes(text));

    private static List<string> ReadList(string table, Dictionary<string, bool> seen)
    {
        foreach (var piece in Pieces(table))
        {
            seen.TryAdd(Normalize(piece), true);
        }

        var list = new List<string>(seen.Keys);
        seen.Clear();
        return list;
    }

    private void ReadChars(string table, List<char[]> into)
    {
        foreach (var piece in Pieces(table))
        {
            var word = Normalize(piece);
            if (SensitiveWordDic.TryAdd(word, true))
            {
                into.Add(word.ToCharArray());
            }
        }

        SensitiveWordDic.Clear();
    }

    private static string[] Pieces(string table)
    {
        var text = TextResources.Load(table);
        return string.IsNullOrEmpty(text) ? [] : text.Split(',');
    }
}
