using System.Globalization;
using Vexa.Engine;

namespace Vexa.Client.Baking;

/// <summary>How much a baking class reports: a message of level L is produced when L ≤ the class's level.</summary>
public enum BakeLogLevel
{
    none = 0,
    error = 1,
    warn = 2,
    info = 3,
    debug = 4,
    trace = 5,
}

/// <summary>The leveled logger every baking class writes through. Lines carry the frame number they were made in.</summary>
public static class BakeLog
{
    public static string LogDebug(string msg, params object?[] args) => Write(LogLevel.Info, "f={0} DEBUG {1}", msg, args);

    public static string Error(string msg, params object?[] args) => Write(LogLevel.Error, "f={0} ERROR {1}", msg, args);

    public static string Warn(string msg, params object?[] args) => Write(LogLevel.Warning, "f={0} WARN {1}", msg, args);

    public static string Info(string msg, params object?[] args) => Write(LogLevel.Info, "f={0} INFO {1}", msg, args);

    public static string Trace(string msg, params object?[] args) => Write(LogLevel.Info, "f={0} TRACE {1}", msg, args);

    /// <summary>Writes msg when its level is within the threshold; errors go out unchanged.</summary>
    public static void Log(BakeLogLevel l, string msg, BakeLogLevel currentThreshold)
    {
        if (l > currentThreshold)
        {
            return;
        }

        switch (l)
        {
            case BakeLogLevel.error:
                Engine.Log.Error(msg);
                break;
            case BakeLogLevel.warn:
                Engine.Log.Warning(string.Format(CultureInfo.InvariantCulture, "frm={0} WARN {1}", Frame(), msg));
                break;
            case BakeLogLevel.info:
                Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "frm={0} INFO {1}", Frame(), msg));
                break;
            case BakeLogLevel.debug:
                Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "frm={0} DEBUG {1}", Frame(), msg));
                break;
            case BakeLogLevel.trace:
                Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "frm={0} TRACE {1}", Frame(), msg));
                break;
        }
    }

    private static string Write(LogLevel level, string prefix, string msg, object?[] args)
    {
        var body = args is { Length: > 0 } ? SafeFormat(msg, args) : msg;
        var text = string.Format(CultureInfo.InvariantCulture, prefix, Frame(), body);
        Engine.Log.Write(level, text);
        return text;
    }

    // A message that is not a valid format string is written as it is rather than thrown.
    private static string SafeFormat(string msg, object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, msg, args);
        }
        catch (FormatException)
        {
            return msg;
        }
    }

    private static int Frame()
    {
        try
        {
            return Time.FrameCount;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }
    }
}
