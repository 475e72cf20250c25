using Vexa.Engine;

namespace Vexa.Client.Utilities;

/// <summary>
/// Runs actions queued from any thread on the main thread, at once (next frame) or after a delay of game
/// time; <see cref="RunAsync"/> hands work to the thread pool, at most <see cref="maxThreads"/> at a time.
/// </summary>
public sealed class LegacyMainThreadQueue : Behaviour
{
    public const int maxThreads = 8;

    private static readonly object CreateLock = new();
    private static LegacyMainThreadQueue? _current;
    private static int numThreads;

    static LegacyMainThreadQueue()
    {
        // A new engine host has a new scene; the queue is made again there.
        EngineHost.Created += _ =>
        {
            lock (CreateLock)
            {
                _current = null;
            }
        };
    }

    private readonly object _actionsLock = new();
    private readonly object _delayedLock = new();
    private readonly List<Action> _actions = new();
    private readonly List<(float Due, Action Action)> _delayed = new();
    private readonly List<Action> _running = new();
    private readonly List<Action> _due = new();

    /// <summary>The queue, made on first use on a persistent object of its own.</summary>
    public static LegacyMainThreadQueue Current
    {
        get
        {
            lock (CreateLock)
            {
                if (!EngineObject.IsAlive(_current))
                {
                    var go = new SceneObject("LegacyMainThreadQueue");
                    SceneObject.MakePersistent(go);
                    _current = go.AddComponent<LegacyMainThreadQueue>();
                }

                return _current!;
            }
        }
    }

    /// <summary>Queues the action for the main thread; with a time other than 0, after that many seconds.</summary>
    public static void QueueOnMainThread(Action action, float time = 0f) => Current.Queue(action, time);

    /// <summary>Runs the action on the thread pool once fewer than <see cref="maxThreads"/> of these run; its errors are dropped.</summary>
    public static void RunAsync(Action action)
    {
        while (Volatile.Read(ref numThreads) >= maxThreads)
        {
            Thread.Sleep(1);
        }

        Interlocked.Increment(ref numThreads);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                action();
            }
            catch (Exception)
            {
                // Fire-and-forget work has no one to report to.
            }
            finally
            {
                Interlocked.Decrement(ref numThreads);
            }
        });
    }

    private void Queue(Action action, float time)
    {
        if (time != 0f)
        {
            var due = Time.Now + time;
            lock (_delayedLock)
            {
                _delayed.Add((due, action));
            }

            return;
        }

        lock (_actionsLock)
        {
            _actions.Add(action);
        }
    }

    protected override void Update()
    {
        lock (_actionsLock)
        {
            _running.AddRange(_actions);
            _actions.Clear();
        }

        foreach (var action in _running)
        {
            action();
        }

        _running.Clear();
        var now = Time.Now;
        lock (_delayedLock)
        {
            for (var i = _delayed.Count - 1; i >= 0; i--)
            {
                var (due, action) = _delayed[i];
                if (due <= now)
                {
                    _due.Add(action);
                    _delayed.RemoveAt(i);
                }
            }
        }

        // Collected from the end; run in the order they were queued.
        for (var i = _due.Count - 1; i >= 0; i--)
        {
            _due[i]();
        }

        _due.Clear();
    }
}
