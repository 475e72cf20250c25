using System.Globalization;
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.DevTools;

/// <summary>
/// Puts every log line into the log console with a time and frame prefix. Placed on a scene object by the
/// scene; it hears the log from the moment it is made and keeps its object across scene loads. With
/// developer settings on, F12 opens and closes the console window.
/// </summary>
public sealed class OutLog : Behaviour
{
    private bool _listening;

    private static readonly HostLocal<Func<DateTime>> NowForHost = new(static () => static () => DateTime.Now);

    /// <summary>The local time of the prefix (tests fix it).</summary>
    internal static Func<DateTime> Now
    {
        get => NowForHost.Value;
        set => NowForHost.Value = value;
    }

    protected override void Awake()
    {
        SceneObject.MakePersistent(SceneObject);
        if (!_listening)
        {
            _listening = true;
            Log.MessageLogged += HandleLog;
        }
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            _listening = false;
            Log.MessageLogged -= HandleLog;
        }
    }

    /// <summary>An error arrives as its line and then its stack, each forwarded on its own.</summary>
    public void HandleLog(LogLevel type, string logString, string stackTrace)
    {
        FormatString2DebugConsole(logString);
        if (type == LogLevel.Error && !string.IsNullOrEmpty(stackTrace))
        {
            FormatString2DebugConsole(stackTrace);
        }
    }

    /// <summary>"H:m:s.ms-frame:" with the frame number modulo 999.</summary>
    public static string Prefix(DateTime now, int frame)
    {
        Span<char> prefix = stackalloc char[PrefixLength];
        return new string(prefix[..WritePrefix(prefix, now, frame)]);
    }

    // The prefix is written into a stack buffer, so a line costs only the console's string.
    private const int PrefixLength = 40;

    private static int WritePrefix(Span<char> to, DateTime now, int frame)
    {
        var at = 0;
        Put(to, ref at, now.Hour, ':');
        Put(to, ref at, now.Minute, ':');
        Put(to, ref at, now.Second, '.');
        Put(to, ref at, now.Millisecond, '-');
        Put(to, ref at, frame % 999, ':');
        return at;
    }

    private static void Put(Span<char> to, ref int at, int value, char after)
    {
        value.TryFormat(to[at..], out var written, provider: CultureInfo.InvariantCulture);
        at += written;
        to[at++] = after;
    }

    public static void FormatString2DebugConsole(string line)
    {
        line ??= string.Empty;
        Span<char> buffer = stackalloc char[PrefixLength];
        var prefix = buffer[..WritePrefix(buffer, Now(), Time.FrameCount)];
        if (!line.AsSpan().Contains(prefix, StringComparison.Ordinal))
        {
            line = string.Concat(prefix, " ", line);
        }

        DebugConsole.Log(line);
    }

    protected override void Update()
    {
        DebugConsole.DrainPending();
        if (User_Config.developer == 1 && Input.GetKeyDown(KeyCode.F12) && DebugConsole.Instance is { } console)
        {
            // The window opens only through IsOpen; a console closed by "close" is switched back on first.
            var open = !DebugConsole.IsOpen || !console.Enabled;
            console.Enabled = true;
            DebugConsole.IsOpen = open;
        }
    }
}
