/*
 * Checks that a Text's preferred sizes and parsed characters do not go stale when a property
 * changes after they have been read. The main test reads the sizes, applies one change, and
 * compares the result with a new Text that has the same settings and no earlier reads. Two smaller
 * tests return to an earlier value and switch the font style back and forth. Metrics that scale
 * with the font and vary by character make a missed update visible in the numbers.
 */
using System.Numerics;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

/// <summary>A text's preferred sizes are kept between reads; any change they depend on must measure again.</summary>
public sealed class TextSizeCacheTests
{
    private sealed class ScaledMetrics(float scale) : IFontMetrics
    {
        /// <summary>
        /// Advances run from 0.4 to 0.8 of the size times the scale: "a" (97 % 5 = 2) at size 20
        /// and scale 1 is 12 wide.
        /// </summary>
        public float GetAdvance(int codepoint, float size) => size * scale * (0.4f + ((codepoint % 5) * 0.1f));

        public float GetLineHeight(float size) => size * 1.2f;

        public void RequestCharacters(string text)
        {
        }
    }

    /// <summary>
    /// These fonts are static and shared between tests, so their metrics must not be changed in
    /// place.
    /// </summary>
    private static readonly Font Narrow = new("Narrow") { Metrics = new ScaledMetrics(1f) };
    private static readonly Font Wide = new("Wide") { Metrics = new ScaledMetrics(2f) };

    private static Text Make(string value, float width)
    {
        var obj = new SceneObject("Text", typeof(RectTransform));
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(width, 30f);
        var text = obj.AddComponent<Text>();
        text.Font = Narrow;
        text.FontSize = 20;
        text.Value = value;
        return text;
    }

    /// <summary>
    /// A new case that touches another property also needs that property copied to the fresh text
    /// in the test below. The last row replaces the metrics inside the same Font object, so
    /// comparing font references would not reveal it.
    /// </summary>
    public static TheoryData<string, Action<Text>> Changes => new()
    {
        { "text", t => t.Value = "a much longer line of words that wraps" },
        { "shorter text", t => t.Value = "hi" },
        { "width", t => ((RectTransform)t.Transform).SizeDelta = new Vector2(35f, 30f) },
        { "font size", t => t.FontSize = 31 },
        { "line spacing", t => t.LineSpacing = 1.7f },
        { "overflow", t => t.HorizontalOverflow = HorizontalWrapMode.Overflow },
        { "rich text off", t => t.SupportRichText = false },
        { "font", t => t.Font = Wide },
        { "font measures", t => t.Font.Metrics = new ScaledMetrics(3f) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeBetweenReadsMeasuresAgain(string what, Action<Text> change)
    {
        var text = Make("<size=26>some</size> words to wrap", 90f);
        // The text gets a font of its own because one of the changes overwrites Font.Metrics,
        // which would otherwise alter the shared Narrow font for other tests.
        text.Font = new Font("Own") { Metrics = new ScaledMetrics(1f) };
        // This read must come before the change: it fills in the sizes that the change then has to
        // make invalid.
        _ = (text.PreferredWidth, text.PreferredHeight);
        change(text);

        var fresh = Make(text.Value, text.RectTransform.Rect.Width);
        fresh.Font = text.Font;
        fresh.FontSize = text.FontSize;
        fresh.LineSpacing = text.LineSpacing;
        fresh.HorizontalOverflow = text.HorizontalOverflow;
        fresh.SupportRichText = text.SupportRichText;
        Assert.True(fresh.PreferredWidth == text.PreferredWidth, $"{what}: width {text.PreferredWidth}, measured afresh {fresh.PreferredWidth}");
        Assert.True(fresh.PreferredHeight == text.PreferredHeight, $"{what}: height {text.PreferredHeight}, measured afresh {fresh.PreferredHeight}");
    }

    [Fact]
    public void ALineShownAgainReadsTheSameSizes()
    {
        var text = Make("first line", 60f);
        var first = (text.PreferredWidth, text.PreferredHeight);
        text.Value = "a second, longer line";
        var second = (text.PreferredWidth, text.PreferredHeight);
        text.Value = "first line";
        Assert.Equal(first, (text.PreferredWidth, text.PreferredHeight));
        // The two lines must differ in size; otherwise, returning the second line's sizes for the
        // first would go unnoticed.
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void AStyleSetAfterTheFirstReadReachesTheCharacters()
    {
        var text = Make("word", 90f);
        // Reading the characters first makes them exist with the normal style, so the later style
        // changes must update characters that were already parsed.
        Assert.False(text.ParsedCharacters[0].Bold);
        text.FontStyle = FontStyle.Bold;
        Assert.True(text.ParsedCharacters[0].Bold);
        text.FontStyle = FontStyle.Normal;
        Assert.False(text.ParsedCharacters[0].Bold);
    }
}
