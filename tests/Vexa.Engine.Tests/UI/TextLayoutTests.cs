/*
 * Checks how Text measures, wraps, aligns and colours its characters. MakeText builds a text with
 * known settings, and the tests read results such as PreferredWidth, Lines and Glyphs, which
 * follow the current properties without an explicit layout call. Simple character widths let the
 * expected values be counted by hand. A TestEngine is created before any text and lives until the
 * test ends.
 */
using System.Numerics;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

/// <summary>With the headless measures at size 20: narrow characters 10 wide, wide ones 20, lines 20 apart.</summary>
public sealed class TextLayoutTests
{
    private static Text MakeText(string value, float width = 1000, float height = 1000)
    {
        var obj = new SceneObject("Text", typeof(RectTransform));
        var text = obj.AddComponent<Text>();
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(width, height);
        text.Font = new Font("Headless");
        text.FontSize = 20;
        text.Value = value;
        return text;
    }

    /// <summary>
    /// The rect is 30 wide, yet the results exceed it, because preferred width ignores wrapping and
    /// splits lines at newlines alone. The invalid colour tag stays visible, so 11 + 2 + 8 = 21
    /// characters give 210. Size 40 doubles two letters to 20 each, and the "c" adds 10, giving 50.
    /// Trailing spaces count.
    /// </summary>
    [Theory]
    [InlineData("hello", 50)]
    [InlineData("你好", 40)]
    [InlineData("안녕 hi", 70)]
    [InlineData("ab\ncdef", 40)]
    [InlineData("<color=#FF0000FF>ab</color>", 20)]
    [InlineData("<color=#zz>ab</color>", 210)]
    [InlineData("<size=40>ab</size>c", 50)]
    [InlineData("", 0)]
    [InlineData("trailing  ", 100)]
    public void PreferredWidthIsTheWidestUnwrappedLine(string value, float expected)
    {
        using var engine = new TestEngine();
        Assert.Equal(expected, MakeText(value, width: 30).PreferredWidth, 3);
    }

    /// <summary>
    /// A line that exactly fills the width still fits: "one two" is 70 wide in a rect of 70. A word
    /// longer than the rect is broken inside, wide characters break without spaces, an empty line
    /// between two newlines takes its full height, and empty text still measures one line.
    /// </summary>
    [Theory]
    [InlineData("hello world", 50, 40)]
    [InlineData("hello world", 110, 20)]
    [InlineData("abcdefghij", 50, 40)]
    [InlineData("你好世界", 50, 40)]
    [InlineData("你好世界", 80, 20)]
    [InlineData("a\n\nb", 100, 60)]
    [InlineData("one two three", 70, 40)]
    [InlineData("", 100, 20)]
    public void PreferredHeightWrapsAtTheRectWidth(string value, float width, float expected)
    {
        using var engine = new TestEngine();
        Assert.Equal(expected, MakeText(value, width).PreferredHeight, 3);
    }

    [Fact]
    public void WrappedLinesBreakAtSpacesAndDropTheSpace()
    {
        using var engine = new TestEngine();
        var text = MakeText("one two three", width: 70);
        // Start and End index the parsed characters, with End exclusive. TrimEnd drops a space
        // that the range may still cover at its end, so the check concerns where the lines break.
        var lines = text.Lines.Select(l => string.Concat(text.ParsedCharacters.Skip(l.Start).Take(l.End - l.Start).Select(c => (char)c.Codepoint)).TrimEnd()).ToArray();
        Assert.Equal(new[] { "one two", "three" }, lines);
    }

    [Fact]
    public void OverflowKeepsOneLineAndTruncateDropsLinesThatDoNotFit()
    {
        using var engine = new TestEngine();
        var overflow = MakeText("hello world", width: 50);
        overflow.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(20, overflow.PreferredHeight, 3);
        Assert.Single(overflow.Lines);

        // Two lines need 40 but the rect is 30 high, so the second is dropped and the five glyphs
        // of "hello" remain. Letting the text overflow vertically brings the second line back.
        var truncated = MakeText("hello world", width: 50, height: 30);
        Assert.Single(truncated.Lines);
        Assert.Equal(5, truncated.Glyphs.Count);

        truncated.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(2, truncated.Lines.Count);
    }

    /// <summary>
    /// For UpperRight the line starts at 50 - 20 = 30. For MiddleCenter the 20 high block spans -10
    /// to 10, so its top is 10; for LowerRight it rests on -20 and its top is 0.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50f, 20f)]
    [InlineData(TextAnchor.UpperCenter, -10f, 20f)]
    [InlineData(TextAnchor.UpperRight, 30f, 20f)]
    [InlineData(TextAnchor.MiddleCenter, -10f, 10f)]
    [InlineData(TextAnchor.LowerRight, 30f, 0f)]
    public void AlignmentPlacesTheFirstGlyph(TextAnchor alignment, float x, float top)
    {
        using var engine = new TestEngine();

        // A 100 × 40 rect centred on its pivot: x from -50 to 50, y from -20 to 20; "ab" is 20 wide and 20 tall.
        var text = MakeText("ab", width: 100, height: 40);
        text.Alignment = alignment;
        var first = text.Glyphs[0];
        Assert.Equal(new Vector2(x, top), first.TopLeft);
        Assert.Equal(new Vector2(x + 10, top), text.Glyphs[1].TopLeft);
    }

    /// <summary>
    /// Lines are read before each change, so a layout already exists and a stale one would be
    /// noticed. At width 200 the 110 wide text fits one line, and at 50 it needs two.
    /// </summary>
    [Fact]
    public void ChangingTheRectOrTextLaysOutAgain()
    {
        using var engine = new TestEngine();
        var text = MakeText("hello world", width: 200);
        Assert.Single(text.Lines);
        text.RectTransform.SizeDelta = new Vector2(50, 1000);
        Assert.Equal(2, text.Lines.Count);
        text.Value = "hi";
        Assert.Single(text.Lines);
        Assert.Equal(2, text.Glyphs.Count);
    }

    [Fact]
    public void GlyphsTakeTheirTagColourAndTheTextColourOtherwise()
    {
        using var engine = new TestEngine();
        var text = MakeText("<color=#FF0000FF>a</color>b");
        text.Color = Color.Green;
        Assert.Equal(Color.Red, text.Glyphs[0].Color);
        Assert.Equal(Color.Green, text.Glyphs[1].Color);
    }
}
