/*
 * Pins down how IniFile parses, reads, writes and renders its text, and how it loads from a file
 * or a resource. A store has at most one selected section, set by goTo or SetSelctor, and typed
 * reads and setters work on that section; most tests therefore parse, select and then read. A
 * missing key gives the caller's default, whereas a stored value that is not the wanted number
 * throws IniFormatException. Parse faults use the same exception and carry section, key and line.
 */
using Vexa.Client.Core;

namespace Vexa.Client.Tests.Core;

public sealed class IniFileTests
{
    /// <summary>
    /// A section name runs from the opening bracket to the next bracket or the line end, then is
    /// trimmed, so "[a[b]" gives "a". A key line is split at its first '=', so "k=a=b" stores
    /// "a=b". Blanks around the whole line go, but those beside '=' stay: "k = v" stores key "k "
    /// with value " v".
    /// </summary>
    [Theory]
    [InlineData("[ net ]\nk=v", "net", "k", "v")]
    [InlineData("[net] trailing\nk=v", "net", "k", "v")]
    [InlineData("[net\nk=v", "net", "k", "v")]
    [InlineData("[a[b]\nk=v", "a", "k", "v")]
    [InlineData("[\nk=v", "", "k", "v")]
    [InlineData("[s]\nk=a=b", "s", "k", "a=b")]
    [InlineData("[s]\r\nk=v\r\n", "s", "k", "v")]
    [InlineData("[s]\n  k=v  \n", "s", "k", "v")]
    [InlineData("[s]\nk = v", "s", "k ", " v")]
    [InlineData("[s]\nk=", "s", "k", "")]
    public void ParsesSectionsAndKeyLines(string text, string section, string key, string value)
    {
        var ini = new IniFile(text, false);
        Assert.True(ini.goTo(section));
        Assert.True(ini.IsContainsName(key));
        Assert.Equal(value, ini.GetValue_String(key, "default"));
    }

    /// <summary>
    /// Pairs ahead of the first header are dropped, and '#' lines are skipped even when they hold
    /// '='. The last row does store a pair, but under "k " with its blank, so "k" is missed.
    /// </summary>
    [Theory]
    [InlineData("k=v\n[s]\na=1", "s", "k")]
    [InlineData("[s]\n#k=v", "s", "#k")]
    [InlineData("[s]\n; just a note", "s", "; just a note")]
    [InlineData("[s]\nnoequals", "s", "noequals")]
    [InlineData("[s]\nk = v", "s", "k")]
    public void SkipsOrMissesLines(string text, string section, string key)
    {
        var ini = new IniFile(text, false);
        Assert.True(ini.goTo(section));
        Assert.False(ini.IsContainsName(key));
        Assert.Equal("d", ini.GetValue_String(key, "d"));
    }

    [Fact]
    public void RepeatedHeaderContinuesTheSectionAndRepeatedKeyThrows()
    {
        var ini = new IniFile(false);
        // The second "[s]" reopens the first section, so three headers give two names, in order of
        // first appearance.
        ini.Read_From_String("[s]\na=1\n[t]\nb=2\n[s]\nc=3");
        ini.goTo("s");
        Assert.Equal("3", ini.GetValue_String("c", ""));
        Assert.Equal(new[] { "s", "t" }, ini.SectionNames);

        var dup = new IniFile(false);
        var ex = Assert.Throws<IniFormatException>(() => dup.Read_From_String("[s]\na=1\nb=2\n[t]\n[s]\na=9\nz=0"));
        Assert.Equal("s", ex.Section);
        Assert.Equal("a", ex.Key);
        // Lines count from one and headers count too: the second "a" stands on the sixth line.
        Assert.Equal(6, ex.Line);
        // A failed read leaves no section selected, so goTo is needed before looking at what was
        // kept.
        Assert.Null(dup.CurrentSection);

        // Lines before the fault stay in the store, lines after it are not read.
        Assert.True(dup.goTo("s"));
        Assert.Equal("1", dup.GetValue_String("a", ""));
        Assert.Equal("2", dup.GetValue_String("b", ""));
        Assert.False(dup.IsContainsName("z"));
    }

    /// <summary>
    /// Parsing keeps the blank after '=', so the number read itself has to accept " 7".
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData(" 7", 7)]
    [InlineData("-12 ", -12)]
    [InlineData("+3", 3)]
    public void IntReadsTolerateBlanksAndSign(string stored, int expected)
    {
        var ini = new IniFile("[s]\nk=" + stored, false);
        ini.goTo("s");
        Assert.Equal(expected, ini.GetValue_Int("k", 99));
    }

    /// <summary>
    /// An empty value counts as present, so it throws rather than giving the default. The last row
    /// is numeric but above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    public void IntReadOfANonNumberThrowsInsteadOfGivingTheDefault(string stored)
    {
        var ini = new IniFile("[s]\nk=" + stored, false);
        ini.goTo("s");
        var ex = Assert.Throws<IniFormatException>(() => ini.GetValue_Int("k", 5));
        Assert.Equal("k", ex.Key);
        Assert.Equal("s", ex.Section);
    }

    /// <summary>
    /// These values are exact in binary, so they can be compared without a tolerance.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("2", 2f)]
    [InlineData("-1.25", -1.25f)]
    public void FloatReads(string stored, float expected)
    {
        var ini = new IniFile("[s]\nk=" + stored, false);
        ini.goTo("s");
        Assert.Equal(expected, ini.GetValue_Float("k", 9f));
        Assert.Throws<IniFormatException>(() =>
        {
            var bad = new IniFile("[s]\nk=x", false);
            bad.goTo("s");
            bad.GetValue_Float("k", 1f);
        });
    }

    [Fact]
    public void AbsentKeyGivesTheDefaultForEveryType()
    {
        // The section exists and is selected, so the defaults come from the missing key and not
        // from a missing selection.
        var ini = new IniFile("[s]\n", false);
        ini.goTo("s");
        Assert.Equal(4, ini.GetValue_Int("none", 4));
        Assert.Equal(0.5f, ini.GetValue_Float("none", 0.5f));
        Assert.Equal("x", ini.GetValue_String("none", "x"));
    }

    [Fact]
    public void GoToOfAMissingSectionKeepsTheSelection()
    {
        var ini = new IniFile("[a]\n[b]\n", false);
        ini.goTo("a");
        Assert.False(ini.goTo("missing"));
        // The failed goTo left "a" selected, so the value lands there; selecting "a" again and
        // reading it back proves that.
        ini.SetString("k", "v");
        ini.goTo("a");
        Assert.Equal("v", ini.GetValue_String("k", ""));
    }

    [Fact]
    public void SettersNeedASelectionAndSetSelctorCreatesAtTheEnd()
    {
        var ini = new IniFile("[a]\nx=1\n", false);
        // Parsing selects nothing, so this write is dropped without an exception and the text
        // stays as it was.
        ini.SetString("k", "lost");
        Assert.Equal("[a]\nx=1\n", ini.ToString());

        ini.SetSelctor("b");
        ini.SetInt("n", -3);
        ini.SetFloat("f", 0.5f);
        // For a section that exists, the call just selects it and its place is kept. Setting "x"
        // then replaces the value where it stands, while "y" is appended.
        ini.SetSelctor("a");
        ini.SetString("x", "2");
        ini.SetString("y", "3");
        Assert.Equal("[a]\nx=2\ny=3\n[b]\nn=-3\nf=0.5\n", ini.ToString());
    }

    [Fact]
    public void RemoveSelectorAndClear()
    {
        var ini = new IniFile("[a]\nx=1\n[b]\ny=2\n", false);
        ini.goTo("a");
        ini.RemoveSelector("a");
        // Removing the selected section also clears the selection.
        Assert.Null(ini.CurrentSection);
        Assert.False(ini.goTo("a"));
        Assert.Equal("[b]\ny=2\n", ini.ToString());

        ini.Clear();
        Assert.Equal(string.Empty, ini.ToString());
        Assert.Equal("d", ini.GetValue_String("y", "d"));
    }

    [Fact]
    public void OutputReadsBackToTheSameStore()
    {
        // Rendering drops the comment and the blank line but keeps the empty section and the
        // order. Reading the result and rendering it again must change nothing.
        const string text = "# comment\n[app]\ninternal_sdk=0\nchannel=telvaro\n\n[empty]\n[net]\nserver_ip=127.0.0.1\nurl=http://a/b?c=d\n";
        var first = new IniFile(text, false);
        var rendered = first.ToString();
        Assert.Equal("[app]\ninternal_sdk=0\nchannel=telvaro\n[empty]\n[net]\nserver_ip=127.0.0.1\nurl=http://a/b?c=d\n", rendered);
        Assert.Equal(rendered, new IniFile(rendered, false).ToString());
    }

    [Fact]
    public void DebugReadsNeverLogTheText()
    {
        using var log = new LogCapture();
        _ = new IniFile("[user]\nuser_account=c2VjcmV0\n", true);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("c2VjcmV0", StringComparison.Ordinal));
        // Shows that the debug read did log something; without this, the check above would also
        // pass on an empty log.
        Assert.True(log.Has(Vexa.Engine.LogLevel.Info, "IniFile Read String: "));
    }

    [Fact]
    public void FileReadDropsTheByteOrderMarkAndMissingResourcesThrow()
    {
        var path = Path.Combine(TestPaths.NewTempFolder(), "config.txt");
        // The first three bytes are the UTF-8 byte order mark. If it stayed in the text, the first
        // line would not start with '[' and the section would be missed.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "[appsetting]\nchannel=c\n"u8.ToArray()]);
        var ini = new IniFile(false);
        ini.Read_From_File(path);
        Assert.True(ini.goTo("appsetting"));

        Vexa.Engine.EngineHost.Reset(new Vexa.Engine.ManualTimeSource());
        // Answers null for any name but "config", which Read_From_Resource must turn into
        // FileNotFoundException.
        Vexa.Client.Utilities.TextResources.Loader = name => name == "config" ? "[r]\nk=1\n" : null;
        ini.Read_From_Resource("config");
        Assert.True(ini.goTo("r"));
        Assert.Throws<FileNotFoundException>(() => ini.Read_From_Resource("missing"));
    }
}
