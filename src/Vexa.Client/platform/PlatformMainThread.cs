using System.Collections.Concurrent;
using Vexa.Engine;

namespace Vexa.Client.Platform;

/// <summary>Finished platform work (SDK results, pay replies) queued from worker threads, run on the main thread.</summary>
public static class PlatformMainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action) => Queue.Enqueue(action);

    /// <summary>Runs what has arrived; the receiver object calls this each frame, tests call it directly.</summary>
    public static void Drain()
    {
        while (Queue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error(ex, "platform callback");
            }
        }
    }

    internal static void Clear() => Queue.Clear();
}
