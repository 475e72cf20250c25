using System.Collections.Concurrent;

namespace Vexa.Engine;

/// <summary>
/// Carries work to the main thread: an action handed over on the main thread runs at once, one from any
/// other thread is queued and runs at the start of the next frame.
/// </summary>
public sealed class MainThreadDispatcher : IFrameHandler
{
    private readonly EngineHost _host;
    private readonly ConcurrentQueue<Action> _queue = new();

    internal MainThreadDispatcher(EngineHost host)
    {
        _host = host;
        host.AddPhaseHandler(FramePhase.FrameStart, this);
    }

    /// <summary>Actions waiting for the main thread.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Runs <paramref name="action"/> now when called on the main thread, otherwise queues it for the main thread.</summary>
    public static void Enqueue(Action action) => EngineHost.Current.Dispatcher.Dispatch(action);

    /// <summary>Queues <paramref name="action"/> for the next frame, even on the main thread.</summary>
    public static void Post(Action action) => EngineHost.Current.Dispatcher.Defer(action);

    /// <summary>Runs <paramref name="action"/> now when called on the main thread, otherwise queues it.</summary>
    public void Dispatch(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_host.IsMainThread)
        {
            RunSafely(action);
            return;
        }

        _queue.Enqueue(action);
    }

    /// <summary>Queues <paramref name="action"/> for the next drain.</summary>
    public void Defer(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs the actions queued so far; ones queued meanwhile wait for the next drain.</summary>
    public void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            RunSafely(action);
        }
    }

    void IFrameHandler.RunPhase(FramePhase phase) => Drain();

    private static void RunSafely(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error(ex, "Main-thread action failed");
        }
    }
}
