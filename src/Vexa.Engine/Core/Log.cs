namespace Vexa.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>A log line as the listener of <see cref="Log.LineLogged"/> sees it: valid only during the call.</summary>
public delegate void LogLineHandler(LogLevel level, ReadOnlySpan<char> message, string stackTrace);

/// <summary>
/// The engine log. Every line goes to the console sink (unless muted), to the <see cref="LineLogged"/> hook as
/// characters and to the <see cref="MessageLogged"/> hook as a string, which crash reporters and tests use.
/// A line logged as characters (<see cref="Write(LogLevel, ReadOnlySpan{char})"/>, <see cref="WriteUtf8"/>)
/// is made into a string only when a <see cref="MessageLogged"/> listener is there to take one.
/// </summary>
public static class Log
{
    // Lines up to this long are put together on the stack; longer ones in a pooled array.
    private const int StackChars = 512;
    private static readonly object Gate = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string, string>? MessageLogged;

    /// <summary>Raised for every line with its characters, on the thread that logged it.</summary>
    public static event LogLineHandler? LineLogged;

    /// <summary>Lowest level written to the console; lines below it still reach the hook.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Turns the console sink off (tests keep their output quiet).</summary>
    public static bool ConsoleMuted { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context is null ? exception.ToString() : context + ": " + exception);

    /// <summary>A console line: the local time, the level mark and the message without its rich-text tags.</summary>
    public static string ConsoleLine(DateTime now, string mark, string message) =>
        now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + mark + (message.Contains('<', StringComparison.Ordinal) ? UI.RichText.StripTags(message) : message);

    internal static int ConsoleLineLength(string mark, ReadOnlySpan<char> message) => 13 + mark.Length + message.Length;

    /// <summary>The console line of a message without rich-text tags, written into <paramref name="into"/>; its length.</summary>
    internal static int ConsoleLine(Span<char> into, DateTime now, string mark, ReadOnlySpan<char> message)
    {
        now.TryFormat(into, out var at, "HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        into[at++] = ' ';
        mark.AsSpan().CopyTo(into[at..]);
        at += mark.Length;
        message.CopyTo(into[at..]);
        return at + message.Length;
    }

    public static void Write(LogLevel level, string message) => Emit(level, message, message.AsSpan());

    public static void Write(LogLevel level, ReadOnlySpan<char> message) => Emit(level, null, message);

    /// <summary>Logs UTF-8 text (invalid bytes read as U+FFFD, as a decoded string has them).</summary>
    public static void WriteUtf8(LogLevel level, ReadOnlySpan<byte> message)
    {
        var length = System.Text.Encoding.UTF8.GetCharCount(message);
        char[]? rented = null;
        Span<char> chars = length <= StackChars ? stackalloc char[StackChars] : (rented = System.Buffers.ArrayPool<char>.Shared.Rent(length));
        try
        {
            var written = System.Text.Encoding.UTF8.GetChars(message, chars);
            Emit(level, null, chars[..written]);
        }
        finally
        {
            if (rented is not null)
            {
                System.Buffers.ArrayPool<char>.Shared.Return(rented);
            }
        }
    }

    /// <summary>One line to every sink; <paramref name="text"/> is the caller's string when it logged one.</summary>
    private static void Emit(LogLevel level, string? text, ReadOnlySpan<char> message)
    {
        if (!ConsoleMuted && level >= ConsoleLevel)
        {
            WriteConsole(level, text, message);
        }

        var lines = LineLogged;
        var strings = MessageLogged;
        if (lines is null && strings is null)
        {
            return;
        }

        try
        {
            var stack = level == LogLevel.Error ? Environment.StackTrace : string.Empty;
            lines?.Invoke(level, message, stack);
            strings?.Invoke(level, text ?? message.ToString(), stack);
        }
        catch (Exception ex)
        {
            // A faulty listener must not take the logger down with it.
            Console.Error.WriteLine("[error] log listener failed: " + ex.Message);
        }
    }

    private static void WriteConsole(LogLevel level, string? text, ReadOnlySpan<char> message)
    {
        var mark = level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        };
        var writer = level == LogLevel.Error ? Console.Error : Console.Out;
        if (message.Contains('<'))
        {
            var line = ConsoleLine(DateTime.Now, mark, text ?? message.ToString());
            lock (Gate)
            {
                writer.WriteLine(line);
            }

            return;
        }

        var length = ConsoleLineLength(mark, message);
        char[]? rented = null;
        Span<char> chars = length <= StackChars ? stackalloc char[StackChars] : (rented = System.Buffers.ArrayPool<char>.Shared.Rent(length));
        try
        {
            var line = chars[..ConsoleLine(chars, DateTime.Now, mark, message)];
            lock (Gate)
            {
                writer.WriteLine(line);
            }
        }
        finally
        {
            if (rented is not null)
            {
                System.Buffers.ArrayPool<char>.Shared.Return(rented);
            }
        }
    }
}
