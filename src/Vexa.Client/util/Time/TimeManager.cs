using System.Globalization;
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Utilities;

/// <summary>
/// The server clock: server seconds at the last synchronisation plus the real time since. Seconds count
/// from the Unix epoch in UTC; <see cref="CurServerTime"/> shows them as a local date-time. Main thread only.
/// </summary>
public sealed class TimeManager : Singleton<TimeManager>
{
    /// <summary>The epoch: 1970-01-01 00:00:00 UTC.</summary>
    public static readonly DateTime mStartTime = DateTime.UnixEpoch;

    /// <summary>Server seconds since the epoch at the last synchronisation; 0 before the first.</summary>
    public ulong serverSecSinceStarted;

    /// <summary>Real seconds since start-up at the last synchronisation; 0 before the first.</summary>
    public float beginAppStartup;

    public static TimeManager? instance => Instance;

    /// <summary>The current server time in whole seconds since the epoch.</summary>
    public ulong CurServerTotalSeconds
    {
        get
        {
            var elapsed = GetRealTimeSinceStartUp() - beginAppStartup;
            return serverSecSinceStarted + (ulong)Math.Max(0L, (long)elapsed);
        }
    }

    /// <summary>The current server time as a local date-time.</summary>
    public DateTime CurServerTime => TimeConverter.ConvertIntDateTime(CurServerTotalSeconds);

    public static double TotalSecondsToCurrentTime() => Instance?.CurServerTotalSeconds ?? 0d;

    public static double TotalMilliSecondsToCurrentTime() => TotalSecondsToCurrentTime() * 1000d;

    /// <summary>Milliseconds from the epoch to the date-time.</summary>
    public static double TotalMilliSeconds(DateTime time) => (TimeConverter.ToUtc(time) - mStartTime).TotalMilliseconds;

    public static string FormatDateTime(DateTime time, string format) => time.ToString(format, CultureInfo.InvariantCulture);

    public static float GetRealTimeSinceStartUp() => Time.RealtimeSinceStartup;

    /// <summary>
    /// Synchronises with the server's time: <paramref name="millisec"/> as decimal text (too large for a
    /// script number) plus a microsecond part. A bad text is logged and the earlier synchronisation kept.
    /// </summary>
    public void SetServerTime(string? millisec, uint usec)
    {
        var now = GetRealTimeSinceStartUp();
        try
        {
            var ms = ulong.Parse(string.IsNullOrEmpty(millisec) ? "0" : millisec, NumberStyles.None, CultureInfo.InvariantCulture);
            var seconds = (ulong)((float)usec / 1000000f) + (ms / 1000);
            serverSecSinceStarted = seconds;
            beginAppStartup = now;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            Log.Error("set servettime error: " + ex.Message + "\nstack trace:" + ex.StackTrace);
        }
    }
}
