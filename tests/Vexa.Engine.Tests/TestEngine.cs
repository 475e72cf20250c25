/*
 * Gives each test a newly reset EngineHost and collects log messages from the static Log event
 * until Dispose unsubscribes.
 */
using Vexa.Engine;

namespace Vexa.Engine.Tests;

/// <summary>A fresh host on a manual clock, with the log captured instead of printed.</summary>
internal sealed class TestEngine : IDisposable
{
    /// <summary>
    /// Kept in a field because Dispose must remove the same delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string, string> _sink;

    public TestEngine()
    {
        Log.ConsoleMuted = true;
        Clock = new ManualTimeSource();
        Host = EngineHost.Reset(Clock);
        _sink = (level, message, _) =>
        {
            lock (Lines)
            {
                Lines.Add((level, message));
            }
        };
        Log.MessageLogged += _sink;
    }

    public ManualTimeSource Clock { get; }

    public EngineHost Host { get; }

    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public IEnumerable<string> Errors
    {
        get
        {
            lock (Lines)
            {
                // The query is lazy, so ToList runs it inside the lock and callers get a snapshot.
                return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
            }
        }
    }

    public void Dispose() => Log.MessageLogged -= _sink;
}
