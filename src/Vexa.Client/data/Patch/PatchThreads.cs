using System.Collections.Concurrent;

namespace Vexa.Client.Data;

/// <summary>
/// Where the patcher runs background work and how results get back to the main thread.
/// The game start-up points these at the engine's worker pool and main-thread dispatcher
/// (<see cref="UseEngine"/>); until then work goes to the runtime's thread pool and results wait in
/// <see cref="Pump"/>'s queue.
/// </summary>
public static class PatchThreads
{
    private static readonly ConcurrentQueue<Action> MainQueue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    private static readonly Vexa.Engine.HostLocal<Action<Action>> QueueWorkHandlerForHost = new(static () => DefaultQueueWork);

    /// <summary>Queues one work item on the worker pool.</summary>
    public static Action<Action> QueueWorkHandler
    {
        get => QueueWorkHandlerForHost.Value;
        set => QueueWorkHandlerForHost.Value = value;
    }

    private static readonly Vexa.Engine.HostLocal<Action<Action>> RunOnMainHandlerForHost = new(static () => DefaultRunOnMain);

    /// <summary>Runs an action at once on the main thread, or queues it for the main thread.</summary>
    public static Action<Action> RunOnMainHandler
    {
        get => RunOnMainHandlerForHost.Value;
        set => RunOnMainHandlerForHost.Value = value;
    }

    private static readonly Vexa.Engine.HostLocal<Action> CancelQueuedWorkHandlerForHost = new(static () => () => { });

    /// <summary>Drops the work items still queued on the worker pool.</summary>
    public static Action CancelQueuedWorkHandler
    {
        get => CancelQueuedWorkHandlerForHost.Value;
        set => CancelQueuedWorkHandlerForHost.Value = value;
    }

    public static void QueueWork(Action work) => QueueWorkHandler(work);

    public static void RunOnMain(Action action) => RunOnMainHandler(action);

    public static void CancelQueuedWork() => CancelQueuedWorkHandler();

    /// <summary>Marks the calling thread as the main thread of the built-in queue.</summary>
    public static void SetMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Runs the actions queued for the main thread; called once per frame.</summary>
    public static int Pump()
    {
        var ran = 0;
        while (MainQueue.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Vexa.Engine.Log.Error(ex, "main-thread action failed");
            }
        }

        return ran;
    }

    /// <summary>Runs patch work through the thread manager's worker queue and hands results to the main-thread dispatcher.</summary>
    public static void UseEngine()
    {
        QueueWorkHandler = static work => Core.ThreadManager.QueueWork(work);
        RunOnMainHandler = Vexa.Engine.MainThreadDispatcher.Enqueue;
    }

    /// <summary>Back to the built-in queue and thread pool (tests).</summary>
    public static void Reset()
    {
        QueueWorkHandler = DefaultQueueWork;
        RunOnMainHandler = DefaultRunOnMain;
        CancelQueuedWorkHandler = () => { };
        MainQueue.Clear();
        SetMainThread();
    }

    private static void DefaultQueueWork(Action work) =>
        ThreadPool.UnsafeQueueUserWorkItem(static w => ((Action)w!)(), work);

    private static void DefaultRunOnMain(Action action)
    {
        if (IsMainThread)
        {
            action();
        }
        else
        {
            MainQueue.Enqueue(action);
        }
    }
}
