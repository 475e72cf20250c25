namespace Vexa.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine log. Every line goes to the console sink (unless muted) and to the
/// <see cref="MessageLogged"/> hook, which crash reporters and the log console use.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string, string>? MessageLogged;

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

    public static void Write(LogLevel level, string message)
    {
        if (!ConsoleMuted && level >= ConsoleLevel)
        {
            var prefix = level switch
            {
                LogLevel.Warning => "[warn] ",
                LogLevel.Error => "[error] ",
                _ => "[info] ",
            };
            var line = ConsoleLine(DateTime.Now, prefix, message);
            lock (Gate)
            {
                var writer = level == LogLevel.Error ? Console.Error : Console.Out;
                writer.WriteLine(line);
            }
        }

        var handler = MessageLogged;
        if (handler is null)
        {
            return;
        }

        try
        {
            handler(level, message, level == LogLevel.Error ? Environment.StackTrace : string.Empty);
        }
        catch (Exception ex)
        {
            // A faulty listener must not take the logger down with it.
            Console.Error.WriteLine("[error] log listener failed: " + ex.Message);
        }
    }
}
