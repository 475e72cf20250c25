/*
 * Feeds JSON text to the static language table and checks what can be looked up and what is
 * logged. The table outlives a test, so it is cleared both before and after each one, while a log
 * capture collects the errors.
 */
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.UI;

public sealed class LanguageTipsTests : IDisposable
{
    private readonly LogCapture _log = new();

    public LanguageTipsTests() => LanguageTips.Clear();

    public void Dispose()
    {
        LanguageTips.Clear();
        _log.Dispose();
    }

    [Theory]
    [InlineData("OK", "Okay")]
    [InlineData("COUNT", "3")]
    [InlineData("FLAG", "true")]
    [InlineData("ok", "")]
    [InlineData("MISSING", "")]
    public void Look_ups_give_the_text_or_the_empty_text(string key, string value)
    {
        LanguageTips.Initialize("""[{"name":"OK","value":"Okay"},{"name":"COUNT","value":3},{"name":"FLAG","value":true}]""");

        Assert.Equal(value, LanguageTips.GetValue(key));
        // An empty expected value marks a failed look-up, which must log an error naming the key.
        // The "ok" row fails beside a stored "OK", so case matters.
        Assert.Equal(value.Length == 0, _log.Has(LogLevel.Error, key));
    }

    [Fact]
    public void A_repeated_name_is_logged_the_first_value_kept_and_the_rest_still_read()
    {
        LanguageTips.Initialize("""[{"name":"A","value":"first"},{"name":"A","value":"second"},{"name":"B","value":"b"}]""");

        Assert.Equal("first", LanguageTips.GetValue("A"));
        Assert.Equal("b", LanguageTips.GetValue("B"));
        Assert.True(_log.Has(LogLevel.Error, "Language key repeated, the first value is kept: A"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"name":"A","value":"x"}""")]
    public void Text_that_is_not_a_json_array_adds_nothing(string text)
    {
        // The second row is valid JSON, but its root is an object rather than an array.
        LanguageTips.Initialize(text);

        Assert.Equal(0, LanguageTips.Count);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void An_entry_without_a_name_is_skipped()
    {
        LanguageTips.Initialize("""[{"value":"x"},{"name":"B","value":"b"}]""");

        Assert.Equal(1, LanguageTips.Count);
        Assert.Equal("b", LanguageTips.languageTable["B"]);
    }
}
