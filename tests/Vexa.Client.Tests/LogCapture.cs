/*
 * Subscribes to the engine's log event on construction and stores each line's level and text,
 * under a lock, until Dispose unsubscribes, so that tests can assert on what was logged.
 */
using Vexa.Engine;

namespace Vexa.Client.Tests;

/// <summary>Collects the engine log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Kept in a field because Dispose must remove the same delegate instance that was added.
    /// </summary>
    private readonly Action<LogLevel, string, string> _handler;

    public LogCapture()
    {
        Log.ConsoleMuted = true;
        _handler = (level, message, _) =>
        {
            lock (Lines)
            {
                Lines.Add((level, message));
            }
        };
        Log.MessageLogged += _handler;
    }

    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public bool Has(LogLevel level, string contains) =>
        Lines.Exists(l => l.Level == level && l.Message.Contains(contains, StringComparison.Ordinal));

    public void Dispose() => Log.MessageLogged -= _handler;
}
