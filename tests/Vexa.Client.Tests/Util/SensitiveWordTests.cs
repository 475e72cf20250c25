/*
 * Checks the word filter: how its four tables load, how each list matches, and how scripts are
 * told and can edit the lists. SensitiveWordLogic is a component that reads one table per engine
 * frame, so a test fills the table dictionary, creates the component and then runs frames. Make
 * stops before any frame has run, while Loaded runs enough of them to finish. The spy stands in
 * for the script engine and records the callbacks in order.
 */
using Vexa.Client.Core;
using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Tests.Util;

public sealed class SensitiveWordTests : IDisposable
{
    private readonly IScriptCaller? _oldScripts = Vexa.Client.Core.Util.Scripts;
    /// <summary>
    /// The loader looks here at the moment a table is read, so entries must be added before the
    /// frames run. A name that is absent loads as null.
    /// </summary>
    private readonly Dictionary<string, string> _tables = new();
    private readonly SpyScripts _scripts = new();

    public SensitiveWordTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        Log.ConsoleMuted = true;
        TextResources.Loader = name => _tables.TryGetValue(name, out var t) ? t : null;
        Vexa.Client.Core.Util.Scripts = _scripts;
    }

    public void Dispose()
    {
        Vexa.Client.Core.Util.Scripts = _oldScripts;
    }

    /// <summary>
    /// The tables load in the order plain, risk, special, pinyin. The first callback comes after
    /// the second table and the other after the last, so scripts hear of the plain and risk lists
    /// before loading has finished.
    /// </summary>
    [Fact]
    public void LoadsOneTableAFrameAndTellsTheScriptsInOrder()
    {
        _tables["sensitivewordtable"] = "a,b,a,";
        _tables["risklibtable"] = "r1,r2";
        _tables["specialsensitivewordtable"] = "甲乙";
        _tables["pinyinsensitivewordtable"] = "XY";
        var logic = Make();
        // Before the first frame the list is null: filter hands the text back unchanged, but
        // isSensitive throws.
        Assert.Null(logic.SensitiveWord);
        Assert.Equal("xx", logic.filter("xx", "#"));
        Assert.Throws<InvalidOperationException>(() => logic.isSensitive("a"));

        EngineHost.Current.RunFrames(1);
        // The repeated word is dropped, while the empty entry after the last comma is kept.
        Assert.Equal(new[] { "a", "b", "" }, logic.SensitiveWord);
        Assert.Empty(_scripts.Calls);

        EngineHost.Current.RunFrames(1);
        Assert.Equal(new[] { "r1", "r2" }, logic.RiskWord);
        Assert.Equal(new[] { "COMMONCTRL.DealSensitiveWord" }, _scripts.Calls);

        EngineHost.Current.RunFrames(2);
        Assert.True(logic.IsLoaded);
        Assert.Equal(new[] { "COMMONCTRL.DealSensitiveWord", "COMMONCTRL.DealWithSensitiveWord" }, _scripts.Calls);
        Assert.Single(logic.HighestSensitiveWord);
        Assert.Single(logic.HighestPYSensitiveWord);
    }

    /// <summary>
    /// A missing table counts as loaded and empty, so the lists are no longer null, the checks
    /// answer false and the scripts still get both calls.
    /// </summary>
    [Fact]
    public void MissingTablesGiveEmptyListsAndBothCallbacks()
    {
        var logic = Make();
        EngineHost.Current.RunFrames(5);
        Assert.Empty(logic.SensitiveWord!);
        Assert.Empty(logic.RiskWord!);
        Assert.Equal(2, _scripts.Calls.Count);
        Assert.False(logic.isSensitive("anything"));
    }

    /// <summary>
    /// Words are replaced one after another, each in the result of the one before. With ab first,
    /// abc becomes #c and bc no longer matches; with bc first it becomes a#. An empty word between
    /// commas is skipped.
    /// </summary>
    [Theory]
    [InlineData("ab", "xxabyyab", "xx#yy#")]
    [InlineData("ab,bc", "abc", "#c")]
    [InlineData("bc,ab", "abc", "a#")]
    [InlineData("a,,b", "cab", "c##")]
    [InlineData("x", "", "")]
    public void FilterReplacesWordByWordInListOrder(string table, string src, string expected)
    {
        _tables["sensitivewordtable"] = table;
        var logic = Loaded();
        Assert.Equal(expected, logic.filter(src, "#"));
    }

    [Fact]
    public void SensitiveAndRiskChecks()
    {
        // The trailing comma leaves an empty word in the list. It must match nothing, or every
        // text would be sensitive.
        _tables["sensitivewordtable"] = "bad,";
        _tables["risklibtable"] = "外挂";
        var logic = Loaded();
        Assert.True(logic.isSensitive("so bad"));
        Assert.False(logic.isSensitive("fine"));
        Assert.True(logic.isRiskLib("卖外挂"));
        Assert.False(logic.isRiskLib("bad"));
        Assert.Throws<ArgumentNullException>(() => logic.isSensitive(null!));
        // Unlike isSensitive, filter accepts null and returns it.
        Assert.Null(logic.filter(null, "#"));
    }

    /// <summary>
    /// A special word matches when all its characters occur somewhere in the text, in any order and
    /// with others between them. 乙乙 fails because 甲 is absent.
    /// </summary>
    [Theory]
    [InlineData("乙xx甲", true)]
    [InlineData("甲", false)]
    [InlineData("乙乙", false)]
    [InlineData("丙丁", true)]
    public void SpecialWordsMatchByCharacters(string src, bool expected)
    {
        _tables["specialsensitivewordtable"] = "甲乙,丁丙";
        Assert.Equal(expected, Loaded().isHighestSensitive(src));
    }

    /// <summary>
    /// Latin letters become upper case and Chinese characters become the first letter of their
    /// pinyin. Other characters give a question mark, as do Chinese ones without a code such as 亍,
    /// but the emoji's surrogate pair passes through whole.
    /// </summary>
    [Theory]
    [InlineData("abc", "ABC")]
    [InlineData("阿", "A")]
    [InlineData("中国", "ZG")]
    [InlineData("学习", "XX")]
    [InlineData("寻", "X")]
    [InlineData("压", "Y")]
    [InlineData("、", "?")]
    [InlineData("亍", "?")]
    [InlineData("😀", "😀")]
    [InlineData("é", "?")]
    public void SpellCodes(string text, string expected)
    {
        Assert.Equal(expected, SensitiveWordLogic.GetSpellCode(text));
    }

    [Fact]
    public void PinyinWordsMatchTheInitials()
    {
        _tables["pinyinsensitivewordtable"] = "XX,ZG";
        var logic = Loaded();
        Assert.True(logic.isPinYinSensitive("学习"));
        // The initials are GXZ, which contain neither word as a run, so the match goes by letters
        // in any order. 中文 gives ZW, which has no G and no X.
        Assert.True(logic.isPinYinSensitive("国x中"));
        Assert.False(logic.isPinYinSensitive("中文"));
    }

    /// <summary>
    /// One character in the range is enough. 一 (U+4E00) and 龥 (U+9FA5) count, while 〇 (U+3007) lies
    /// below it.
    /// </summary>
    [Theory]
    [InlineData("abc一", true)]
    [InlineData("龥", true)]
    [InlineData("Latin", false)]
    [InlineData("〇", false)]
    public void ChineseCharacters(string src, bool expected) =>
        Assert.Equal(expected, Loaded().isChineseCharacters(src));

    /// <summary>
    /// The same word sits in two lists, and removing it from one must leave the other alone.
    /// Additions go to the end, and words already present are not added twice.
    /// </summary>
    [Fact]
    public void ScriptsAddAndRemoveWordsPerList()
    {
        _tables["sensitivewordtable"] = "same";
        _tables["risklibtable"] = "same";
        var logic = Loaded();
        logic.AddSensitiveWord(new object?[] { "new", "same", "new" });
        Assert.Equal(new[] { "same", "new" }, logic.SensitiveWord);
        logic.RemoveSensitiveWord(new object?[] { "same" });
        Assert.Equal(new[] { "new" }, logic.SensitiveWord);
        Assert.Equal(new[] { "same" }, logic.RiskWord);

        logic.AddHighestSensitiveWord(new object?[] { "甲乙", "甲乙" });
        logic.AddPinYinSensitiveWord(new object?[] { "AB" });
        Assert.Single(logic.HighestSensitiveWord);
        logic.RemoveHighestSensitiveWord(new object?[] { "甲乙" });
        Assert.Empty(logic.HighestSensitiveWord);
        Assert.Single(logic.HighestPYSensitiveWord);

        // A null argument array is ignored, but a null word inside an array throws.
        logic.AddRiskLib(null);
        Assert.Throws<ArgumentException>(() => logic.AddRiskLib(new object?[] { null }));
    }

    /// <summary>
    /// Unpaired surrogates are all read as U+FFFD, so different ones in the table and in the text
    /// still compare equal.
    /// </summary>
    [Fact]
    public void UnpairedSurrogatesCompareAsReplacementCharacters()
    {
        _tables["sensitivewordtable"] = "x\uD800";
        var logic = Loaded();
        Assert.True(logic.isSensitive("ax\uDBFF"));
        Assert.Equal("a#", logic.filter("ax\uD801", "#"));
    }

    [Fact]
    public void ExtraFoldersAreSearchedAndUnsafeNamesRejected()
    {
        TextResources.Loader = TextResources.LoadBuiltin;
        // The folder list is static, so it is cleared in the finally block.
        TextResources.SearchFolders.Add(TestPaths.SampleText);
        try
        {
            Assert.StartsWith("badword,", TextResources.Load("sensitivewordtable"));
            // Names that climb out of the folder or are rooted give null, the same answer as a
            // table that does not exist.
            Assert.Null(TextResources.Load("../text/sensitivewordtable"));
            Assert.Null(TextResources.Load("/etc/passwd"));
            Assert.Null(TextResources.Load("no-such-table"));
        }
        finally
        {
            TextResources.SearchFolders.Clear();
        }
    }

    /// <summary>
    /// Loads the sample tables through the built-in resources instead of the dictionary, so their
    /// real format goes through the same loading path.
    /// </summary>
    [Fact]
    public void SampleTablesLoad()
    {
        TextResources.Loader = TextResources.LoadBuiltin;
        BuiltinResources.AddFolder(TestPaths.SampleText);
        try
        {
            var logic = Loaded();
            Assert.True(logic.isSensitive("你是骗子"));
            Assert.True(logic.isHighestSensitive("乙和甲"));
        }
        finally
        {
            BuiltinResources.Clear();
        }
    }

    /// <summary>
    /// No frame has run yet, so no table has been read when this returns.
    /// </summary>
    private static SensitiveWordLogic Make() => new SceneObject("words").AddComponent<SensitiveWordLogic>();

    private static SensitiveWordLogic Loaded()
    {
        var logic = Make();
        // Four tables need four frames, and the fifth is a margin.
        EngineHost.Current.RunFrames(5);
        Assert.True(logic.IsLoaded);
        return logic;
    }

    private sealed class SpyScripts : IScriptCaller
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Only the module and function names are recorded. The arguments are ignored, and null is
        /// returned as the script result.
        /// </summary>
        public object?[]? CallMethod(string module, string function, object?[] args)
        {
            Calls.Add(module + "." + function);
            return null;
        }
    }
}
