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
            Log.LineLogged += HandleLine;
        }
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            _listening = false;
            Log.LineLogged -= HandleLine;
        }
    }

    /// <summary>An error arrives as its line and then its stack, each forwarded on its own.</summary>
    public void HandleLog(LogLevel type, string logString, string stackTrace) => HandleLine(type, (logString ?? string.Empty).AsSpan(), stackTrace);

    private void HandleLine(LogLevel type, ReadOnlySpan<char> line, string stackTrace)
    {
        FormatString2DebugConsole(line);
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

    public static void FormatString2DebugConsole(string line) => FormatString2DebugConsole((line ?? string.Empty).AsSpan());

    /// <summary>The line with the prefix in front (unless it carries it already), put together without a string.</summary>
    public static void FormatString2DebugConsole(ReadOnlySpan<char> line)
    {
        Span<char> buffer = stackalloc char[PrefixLength];
        var prefix = buffer[..WritePrefix(buffer, Now(), Time.FrameCount)];
        if (line.Contains(prefix, StringComparison.Ordinal))
        {
            DebugConsole.LogText(line);
            return;
        }

        var length = prefix.Length + 1 + line.Length;
        char[]? rented = null;
        Span<char> text = length <= LineChars ? stackalloc char[LineChars] : (rented = System.Buffers.ArrayPool<char>.Shared.Rent(length));
        try
        {
            prefix.CopyTo(text);
            text[prefix.Length] = ' ';
            line.CopyTo(text[(prefix.Length + 1)..]);
            DebugConsole.LogText(text[..length]);
        }
        finally
        {
            if (rented is not null)
            {
                System.Buffers.ArrayPool<char>.Shared.Return(rented);
            }
        }
    }

    // Lines up to this long are put together on the stack.
    private const int LineChars = 512;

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
