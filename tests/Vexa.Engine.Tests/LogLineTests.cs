/*
 * Pins down how the logger renders a message for the console and how it hands messages to its two
 * static hooks. The first two tests compare finished console text, once against literals and once
 * between the string overload and the one that fills a caller's buffer. The last test subscribes
 * to both hooks, logs through three entry points and compares what arrived, so it must put the
 * shared static state back afterwards.
 */
namespace Vexa.Engine.Tests;

public sealed class LogLineTests
{
    /// <summary>
    /// The last case has no closing colour tag, so the whole message stays as written, bare
    /// less-than sign included.
    /// </summary>
    [Theory]
    [InlineData("plain", "09:05:03.042 [info] plain")]
    [InlineData("<color=red>begin UpdatePackResources</color>", "09:05:03.042 [info] begin UpdatePackResources")]
    [InlineData("<color=#ff0000ff>lost <b>bone</b></color> 3", "09:05:03.042 [info] lost bone 3")]
    [InlineData("a < b and <color=red>c", "09:05:03.042 [info] a < b and <color=red>c")]
    public void ConsoleLinesCarryTheTimeAndLoseTheirColourTags(string message, string expected)
    {
        var line = Log.ConsoleLine(new DateTime(2026, 1, 2, 9, 5, 3, 42), "[info] ", message);
        Assert.Equal(expected, line);
    }

    [Theory]
    [InlineData("plain", "[info] ")]
    [InlineData("", "[warn] ")]
    [InlineData("Crowd sample: 2023 entities, frame median 9.8 ms, 95th 14.1 ms", "[error] ")]
    public void A_console_line_put_together_in_place_reads_as_the_string_one(string message, string mark)
    {
        var now = new DateTime(2026, 12, 31, 23, 59, 59, 999);
        // The buffer is sized before the line is written, so the length must cover the finished
        // line. Only the returned count of characters is compared, which lets the buffer be longer
        // than the text.
        var into = new char[Log.ConsoleLineLength(mark, message)];

        var length = Log.ConsoleLine(into, now, mark, message);

        Assert.Equal(Log.ConsoleLine(now, mark, message), new string(into, 0, length));
    }

    /// <summary>A line logged as characters or as UTF-8 reaches both hooks as the text a string would have carried.</summary>
    [Theory]
    [InlineData(new byte[] { (byte)'o', (byte)'k' }, "ok")]
    [InlineData(new byte[] { 0xE6, 0x80, 0xAA, (byte)' ', 0xC3, 0xA9 }, "怪 é")]
    [InlineData(new byte[] { (byte)'a', 0xFF, 0xC3, (byte)'b' }, "a\uFFFD\uFFFDb")]
    public void Lines_logged_as_bytes_or_characters_reach_both_hooks_as_the_same_text(byte[] utf8, string text)
    {
        // Checks the test data itself: 0xFF and the 0xC3 that lacks its second byte each decode to
        // one U+FFFD.
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(utf8));
        var strings = new List<(LogLevel, string)>();
        var spans = new List<(LogLevel, string)>();
        // Other tests log on their own threads meanwhile.
        var thread = Environment.CurrentManagedThreadId;
        Action<LogLevel, string, string> onString = (level, message, _) =>
        {
            if (Environment.CurrentManagedThreadId == thread)
            {
                strings.Add((level, message));
            }
        };
        LogLineHandler onSpan = (level, message, _) =>
        {
            if (Environment.CurrentManagedThreadId == thread)
            {
                spans.Add((level, message.ToString()));
            }
        };
        var muted = Log.ConsoleMuted;
        // Muting is process-wide, so the old value is kept and restored in the finally block even
        // when a write throws.
        Log.ConsoleMuted = true;
        Log.MessageLogged += onString;
        Log.LineLogged += onSpan;
        try
        {
            Log.WriteUtf8(LogLevel.Warning, utf8);
            Log.Write(LogLevel.Info, text.AsSpan());
            Log.Write(LogLevel.Info, text);
        }
        finally
        {
            Log.MessageLogged -= onString;
            Log.LineLogged -= onSpan;
            Log.ConsoleMuted = muted;
        }

        (LogLevel, string)[] expected = [(LogLevel.Warning, text), (LogLevel.Info, text), (LogLevel.Info, text)];
        Assert.Equal(expected, strings);
        Assert.Equal(expected, spans);
    }
}
