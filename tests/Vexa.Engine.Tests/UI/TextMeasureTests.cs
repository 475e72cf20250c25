/*
 * Checks that TextMeasure, which grows by Append, gives the same string, width and height as a
 * Text laid out from scratch. An owner Text supplies the rect width, font and style; its own value
 * plays no part. After each step AssertAsWhole builds a fresh Text from the owner's current
 * settings and the measured string, then compares the sizes. Save and Restore are tested the same
 * way, including after a tag that changes how earlier characters read.
 */
using System.Numerics;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

/// <summary>A growing text measured piece by piece must read exactly as the whole text does.</summary>
public sealed class TextMeasureTests
{
    /// <summary>Fractional advances that differ per character, so sums taken in another order would show.</summary>
    private sealed class UnevenMetrics : IFontMetrics
    {
        /// <summary>
        /// At size 20, "a" (97 % 7 = 6) advances 20 * 0.628 = 12.56 and "b" (98 % 7 = 0) advances
        /// 6.2, so swapping characters or widths changes the sums.
        /// </summary>
        public float GetAdvance(int codepoint, float size) =>
            FixedWidthFontMetrics.IsWide(codepoint) ? size * 0.97f : size * (0.31f + ((codepoint % 7) * 0.053f));

        public float GetLineHeight(float size) => size * 1.17f;

        public void RequestCharacters(string text)
        {
        }
    }

    private static Text MakeText(float width, bool uneven, FontStyle style = FontStyle.Normal, bool rich = true)
    {
        var obj = new SceneObject("Text", typeof(RectTransform));
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(width, 30f);
        var text = obj.AddComponent<Text>();
        text.Font = new Font("Measured") { Metrics = uneven ? new UnevenMetrics() : FixedWidthFontMetrics.Instance };
        text.FontSize = 20;
        text.LineSpacing = 1.1f;
        text.FontStyle = style;
        text.SupportRichText = rich;
        return text;
    }

    /// <summary>What the text component itself reports for the text built so far.</summary>
    private static void AssertAsWhole(Text owner, TextMeasure measure, string step)
    {
        // MakeText makes a new font with the same kind of metrics instead of sharing the owner's.
        // Settings that a test changes on the owner must be copied here, as width and FontSize
        // are; line spacing comes from MakeText on both sides.
        var whole = MakeText(owner.RectTransform.Rect.Width, owner.Font.Metrics is UnevenMetrics, owner.FontStyle, owner.SupportRichText);
        whole.FontSize = owner.FontSize;
        whole.Value = measure.ToString();
        // The comparison is exact on purpose: a tolerance would hide rounding differences from
        // adding the same advances in another order.
        Assert.True(whole.PreferredWidth == measure.PreferredWidth, $"width after {step}: {measure.PreferredWidth} instead of {whole.PreferredWidth}");
        Assert.True(whole.PreferredHeight == measure.PreferredHeight, $"height after {step}: {measure.PreferredHeight} instead of {whole.PreferredHeight}");
    }

    // Pieces are split at '|'; each case also runs one UTF-16 unit at a time.
    public static TheoryData<string, float, FontStyle, bool> Texts => new()
    {
        { "Heading| |to| |the| |ruins| |tonight", 60f, FontStyle.Normal, true },
        { "a|<color=#00000000>-</color>|b|<color=#00000000>.....</color>|c|<color=#00000000>-</color>", 40f, FontStyle.Normal, true },
        { "x| |<|3| |y| |>| |z", 50f, FontStyle.Normal, true },
        { "<B>|bold|</B>| after", 80f, FontStyle.Normal, true },
        { "<SIZE=30>|big|</SIZE>|small", 80f, FontStyle.Normal, true },
        { "<b><color=#ff0000>|x|</b>|</color>|y", 80f, FontStyle.Normal, true },
        { "<i>|slanted|</i>| text |<i>|more", 70f, FontStyle.Italic, true },
        { "中文|字符|测试|文本|中文", 50f, FontStyle.Normal, true },
        { "line one|\n|line two|\n|\n|three", 45f, FontStyle.Normal, true },
        { "smile |😀| ok |\uD83D|x|\uDE00", 60f, FontStyle.Normal, true },
        { "<ahref=u>|link|</a>| and |<color=#ffcc00>|[Sword]|</color>", 90f, FontStyle.BoldAndItalic, true },
        { "<size=30>big</size>| small |<size=8>tiny</size>", 70f, FontStyle.Normal, true },
        { "a <|b|> c", 200f, FontStyle.Normal, true },
        { "<size=30>x|<|/size|>|y", 200f, FontStyle.Normal, true },
        { "trailing  |   |x|      |y", 45f, FontStyle.Normal, true },
        { "<color=#00000000>|...|</color>|after", 40f, FontStyle.Normal, true },
        { "<b>|x|</b>| <size=30>y</size>", 40f, FontStyle.Normal, false },
        { "wrapping_without_any_space_at_all|_still", 55f, FontStyle.Normal, true },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_piece_measures_as_the_whole_text_does(string pieces, float width, FontStyle style, bool rich)
    {
        using var engine = new TestEngine();
        // Fixed widths exercise lines that fill the rect exactly, while uneven ones expose errors
        // in the order of summing.
        foreach (var uneven in new[] { false, true })
        {
            var owner = MakeText(width, uneven, style, rich);
            var byPiece = owner.CreateMeasure();
            foreach (var piece in pieces.Split('|'))
            {
                byPiece.Append(piece);
                AssertAsWhole(owner, byPiece, $"\"{piece}\"");
            }

            var byUnit = owner.CreateMeasure();
            // Iterating a string yields UTF-16 units, so an emoji arrives as two halves and is
            // measured in between with an unpaired surrogate.
            foreach (var unit in pieces.Replace("|", string.Empty, StringComparison.Ordinal))
            {
                byUnit.Append(unit);
                AssertAsWhole(owner, byUnit, $"'{unit}' at {byUnit.Length}");
            }

            Assert.Equal(byPiece.ToString(), byUnit.ToString());
        }
    }

    [Fact]
    public void Restoring_a_checkpoint_measures_as_if_the_later_pieces_never_came()
    {
        using var engine = new TestEngine();
        var owner = MakeText(50f, uneven: true);
        var measure = owner.CreateMeasure();
        measure.Append("abc def");
        var mark = measure.Save();
        // A dot advances 20 * 0.522 = 10.44, so twelve need about 125 in a rect 50 wide and must
        // add lines. The height check below proves this, so that the restore has something to
        // undo.
        for (var i = 0; i < 12; i++)
        {
            measure.Append('.');
        }

        Assert.True(measure.PreferredHeight > MakeMeasured(owner, "abc def").PreferredHeight);
        measure.Restore(mark);
        Assert.Equal("abc def", measure.ToString());
        AssertAsWhole(owner, measure, "the restore");
        measure.Append("<color=#00000000>....</color>g");
        AssertAsWhole(owner, measure, "the room");

        // A checkpoint taken before the text had to be read again from its start still comes back right.
        var early = measure.Save();
        measure.Append("<B>x");
        // This closing tag turns the "<B>" that was already measured as text into a tag, so
        // characters before the new piece change their meaning and width.
        measure.Append("</B>");
        AssertAsWhole(owner, measure, "a late pairing");
        measure.Restore(early);
        AssertAsWhole(owner, measure, "the restore after a rebuild");
        Assert.Equal(early.Length, measure.Length);
    }

    [Fact]
    public void A_change_of_width_or_size_on_the_text_is_measured_with_the_new_value()
    {
        using var engine = new TestEngine();
        var owner = MakeText(200f, uneven: false);
        var measure = owner.CreateMeasure();
        measure.Append("one two three four");
        // Eighteen characters of 10 make 180, which fits the 200 wide rect, so the height is one
        // line at the 1.1 line spacing.
        Assert.Equal(20f * 1.1f, measure.PreferredHeight, 3);
        // The owner changes with no append in between, so the measure has to notice the new width
        // when it is read. The font size below changes before an append, which covers the other
        // order.
        owner.RectTransform.SizeDelta = new Vector2(60f, 30f);
        AssertAsWhole(owner, measure, "the narrower rect");
        owner.FontSize = 30;
        measure.Append(" five");
        AssertAsWhole(owner, measure, "the bigger size");
        // At size 30 a narrow character is 15 wide, and the text now has 18 + 5 = 23 characters,
        // including those appended at the old size.
        Assert.Equal(23 * 15f, measure.PreferredWidth, 3);
    }

    [Fact]
    public void A_lone_surrogate_beside_tags_reads_as_the_replacement_character()
    {
        var chars = new List<RichChar>();
        // The high surrogate is followed by a space, not a low surrogate, so it forms no pair and
        // comes out as U+FFFD; the tags around "a" are still removed.
        RichText.Parse("<b>a</b>\uD83D b", true, chars);
        Assert.Equal(new[] { 'a', '\uFFFD', ' ', 'b' }, chars.Select(c => (char)c.Codepoint));
    }

    /// <summary>
    /// Copies the width and kind of metrics alone, so it matches an owner that still has MakeText's
    /// default size and style.
    /// </summary>
    private static Text MakeMeasured(Text like, string value)
    {
        var text = MakeText(like.RectTransform.Rect.Width, like.Font.Metrics is UnevenMetrics);
        text.Value = value;
        return text;
    }
}
