namespace Vexa.Engine;

/// <summary>
/// A small pool of background threads for unpacking and downloads: at most three threads, made when work
/// arrives and none is idle; a thread idle for <see cref="IdleTimeout"/> ends. Exceptions are logged.
/// </summary>
public sealed class WorkerPool
{
    public const int DefaultMaxThreads = 3;

    private static readonly Lazy<WorkerPool> SharedPool = new(() => new WorkerPool());

    private readonly Queue<Action> _work = new();
    private readonly object _gate = new();
    private int _threads;
    private int _idle;
    private int _busy;

    public WorkerPool(int maxThreads = DefaultMaxThreads, TimeSpan? idleTimeout = null)
    {
        MaxThreads = Math.Max(1, maxThreads);
        IdleTimeout = idleTimeout ?? TimeSpan.FromSeconds(60);
    }

    /// <summary>The process-wide pool.</summary>
    public static WorkerPool Shared => SharedPool.Value;

    public int MaxThreads { get; }

    public TimeSpan IdleTimeout { get; }

    /// <summary>Threads alive now.</summary>
    public int ThreadCount
    {
        get
        {
            lock (_gate)
            {
                return _threads;
            }
        }
    }

    /// <summary>Work items queued or running.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _work.Count + _busy;
            }
        }
    }

    /// <summary>Queues work on the process-wide pool.</summary>
    public static void Queue(Action work) => Shared.QueueWork(work);

    /// <summary>Queues a work item; a new thread starts when none is idle and the pool is below its limit.</summary>
    public void QueueWork(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            _work.Enqueue(work);
            if (_idle > 0)
            {
                Monitor.Pulse(_gate);
            }

            // Idle threads may not have woken yet; only start another when the queue outgrows them.
            if (_work.Count <= _idle || _threads >= MaxThreads)
            {
                return;
            }

            _threads++;
        }

        var thread = new Thread(WorkLoop) { IsBackground = true, Name = "Vexa worker" };
        thread.Start();
    }

    private void WorkLoop()
    {
        while (true)
        {
            Action work;
            lock (_gate)
            {
                while (_work.Count == 0)
                {
                    _idle++;
                    var signalled = Monitor.Wait(_gate, IdleTimeout);
                    _idle--;
                    if (!signalled && _work.Count == 0)
                    {
                        _threads--;
                        return;
                    }
                }

                work = _work.Dequeue();
                _busy++;
            }

            try
            {
                work();
            }
            catch (Exception ex)
            {
                Log.Error(ex, "Worker item failed");
            }
            finally
            {
                lock (_gate)
                {
                    _busy--;
                }
            }
        }
    }
}
