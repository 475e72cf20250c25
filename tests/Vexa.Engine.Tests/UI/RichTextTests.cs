/*
 * Checks which tags RichText.Parse consumes, which it leaves as visible text, and which style it
 * gives the characters that remain. Parse fills a caller's list with one RichChar per visible
 * character, and Plain joins their code points so that a test can compare the result with a
 * string. The colour tests call Color.TryParseHtml directly, covering the notations that colour
 * tags also use.
 */
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// ConvertFromUtf32 throws on surrogate code points, so this helper also relies on the parser
    /// not emitting any.
    /// </summary>
    private static string Plain(List<RichChar> chars) => string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint)));

    private static List<RichChar> Parse(string text)
    {
        var chars = new List<RichChar>();
        RichText.Parse(text, true, chars);
        return chars;
    }

    [Theory]
    [InlineData("<color=#FF0000FF>red</color> plain", "red plain")]
    [InlineData("<color=#00ff00>g</color>", "g")]
    [InlineData("<color=red>x</color>", "x")]
    [InlineData("<b>bold</b> <i>it</i> <size=30>big</size>", "bold it big")]
    [InlineData("<COLOR=#FFF>a</COLOR>", "a")]
    [InlineData("<color=\"#112233\">q</color>", "q")]
    [InlineData("no tags at all", "no tags at all")]
    [InlineData("你好 <b>안녕</b> Xin chào", "你好 안녕 Xin chào")]
    public void WellFormedTagsAreRemoved(string text, string expected) => Assert.Equal(expected, Plain(Parse(text)));

    /// <summary>
    /// A tag without a partner or with an unusable value is kept letter for letter. When the
    /// opening tag is refused, its closing tag stays visible too, so the output equals the input.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000FF>never closed")]
    [InlineData("stray </color> close")]
    [InlineData("<color=#GGGGGG>x</color>")]
    [InlineData("<color=>x</color>")]
    [InlineData("<size=abc>x</size>")]
    [InlineData("a < b > c")]
    [InlineData("<unknown>x</unknown>")]
    [InlineData("<b>x")]
    [InlineData("x</i>")]
    [InlineData("<color=#FF0000>unterminated")]
    [InlineData("<")]
    [InlineData("<color=#FF0000")]
    public void MalformedTagsStayAsText(string text) => Assert.Equal(text, Plain(Parse(text)));

    /// <summary>
    /// The italic pair matches and disappears, leaving the bold tags as text. Index 0 is the "&lt;"
    /// written before the italic tag opens, and index 3 is the "x" inside it.
    /// </summary>
    [Fact]
    public void CrossedTagsKeepOnlyThePairThatMatches()
    {
        var chars = Parse("<b><i>x</b></i>");
        Assert.Equal("<b>x</b>", Plain(chars));
        Assert.False(chars[0].Italic);
        Assert.True(chars[3].Italic);
        Assert.All(chars, c => Assert.False(c.Bold));
    }

    [Fact]
    public void StylesApplyToTheirSpanAndNest()
    {
        var chars = Parse("<color=red>a<color=#0000FFFF>b</color>c</color>d<b>e</b><size=30>f</size>");
        Assert.Equal("abcdef", Plain(chars));
        Assert.Equal(Color.Red, chars[0].Color);
        Assert.Equal(Color.Blue, chars[1].Color);
        // Closing the inner colour returns to the enclosing red, not to no colour; a null colour
        // or size means that no tag sets one.
        Assert.Equal(Color.Red, chars[2].Color);
        Assert.Null(chars[3].Color);
        Assert.True(chars[4].Bold);
        Assert.False(chars[3].Bold);
        Assert.Equal(30f, chars[5].Size);
        Assert.Null(chars[4].Size);
    }

    /// <summary>
    /// Channels are scaled by 255, so alpha 80 in hexadecimal is 128 / 255, about 0.50196. Without
    /// alpha digits the colour is opaque, the leading "#" is optional, and in the three-digit form
    /// F stands for a full channel.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 0.50196f)]
    [InlineData("#00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("0000FF", 0f, 0f, 1f, 1f)]
    [InlineData("#F00", 1f, 0f, 0f, 1f)]
    [InlineData("yellow", 1f, 1f, 0f, 1f)]
    public void HtmlColoursParse(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(a, c.A, 3);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("notacolour")]
    public void BadHtmlColoursAreRejected(string text) => Assert.False(Color.TryParseHtml(text, out _));

    [Fact]
    public void RichTextOffShowsTagsAsWritten()
    {
        var chars = new List<RichChar>();
        RichText.Parse("<b>x</b>", false, chars);
        Assert.Equal("<b>x</b>", Plain(chars));
    }
}
