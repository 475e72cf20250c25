/*
 * Checks how work moves between threads: through the main-thread dispatcher, whose queue is
 * drained when the test engine runs a frame, and through WorkerPool, which runs work on threads of
 * its own. The dispatcher tests hand over actions and then call RunFrames to see what ran and
 * when. The pool tests run no frames; they meet the workers through events, counters and bounded
 * waits.
 */
using System.Collections.Concurrent;
using Vexa.Engine;

namespace Vexa.Engine.Tests;

public sealed class ThreadingTests
{
    [Fact]
    public void DispatcherRunsAtOnceOnTheMainThread()
    {
        using var engine = new TestEngine();
        var ran = false;
        MainThreadDispatcher.Enqueue(() => ran = true);
        Assert.True(ran);
        Assert.Equal(0, engine.Host.Dispatcher.PendingCount);
    }

    [Fact]
    public void DispatcherQueuesFromOtherThreadsForTheNextFrame()
    {
        using var engine = new TestEngine();
        var mainId = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        // Join returns only after Enqueue has, so the checks below see a queued action and not a
        // race.
        var t = new Thread(() => MainThreadDispatcher.Enqueue(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        t.Join();
        Assert.Equal(-1, ranOn);
        Assert.Equal(1, engine.Host.Dispatcher.PendingCount);
        engine.Host.RunFrames(1);
        Assert.Equal(mainId, ranOn);
    }

    [Fact]
    public void DispatcherKeepsGoingAfterAFailingAction()
    {
        using var engine = new TestEngine();
        var ran = 0;
        // Post queues even on the main thread, where Enqueue would run the action at once, so both
        // actions are drained by the same frame and the second shows that the first one's
        // exception did not end the drain.
        MainThreadDispatcher.Post(() => throw new InvalidOperationException("bad action"));
        MainThreadDispatcher.Post(() => ran++);
        engine.Host.RunFrames(1);
        Assert.Equal(1, ran);
        Assert.Contains(engine.Errors, e => e.Contains("bad action"));
    }

    [Fact]
    public void ActionsPostedWhileDrainingWaitForTheNextFrame()
    {
        using var engine = new TestEngine();
        var order = new List<string>();
        MainThreadDispatcher.Post(() =>
        {
            order.Add("first");
            MainThreadDispatcher.Post(() => order.Add("second"));
        });
        engine.Host.RunFrames(1);
        Assert.Equal(new[] { "first" }, order);
        engine.Host.RunFrames(1);
        Assert.Equal(new[] { "first", "second" }, order);
    }

    [Fact]
    public void WorkerPoolRunsWorkOnAtMostThreeThreads()
    {
        var pool = new WorkerPool(idleTimeout: TimeSpan.FromSeconds(5));
        using var release = new ManualResetEventSlim(false);
        var running = 0;
        var peak = 0;
        var threads = new ConcurrentDictionary<int, bool>();
        using var done = new CountdownEvent(6);
        for (var i = 0; i < 6; i++)
        {
            // Each item blocks until release is set, so the first three hold their threads while
            // the other three wait in the queue. The waits have time limits, so a failed assert
            // cannot leave a worker blocked for good.
            pool.QueueWork(() =>
            {
                threads[Environment.CurrentManagedThreadId] = true;
                var now = Interlocked.Increment(ref running);
                InterlockedMax(ref peak, now);
                release.Wait(TimeSpan.FromSeconds(5));
                Interlocked.Decrement(ref running);
                done.Signal();
            });
        }

        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref running) == 3, 2000));
        Assert.Equal(3, pool.ThreadCount);
        release.Set();
        Assert.True(done.Wait(5000));
        // Peak is complete here, because each item raises it before it signals done.
        Assert.Equal(3, peak);
        Assert.True(threads.Count <= 3);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads.Keys);
    }

    [Fact]
    public void WorkerPoolLogsFailuresAndIdleThreadsEnd()
    {
        using var engine = new TestEngine();
        var pool = new WorkerPool(idleTimeout: TimeSpan.FromMilliseconds(100));
        using var done = new ManualResetEventSlim(false);
        pool.QueueWork(() => throw new InvalidOperationException("worker boom"));
        pool.QueueWork(done.Set);
        Assert.True(done.Wait(2000));
        // A thread ends after 100 ms without work, so the count must fall to zero well within the
        // two seconds.
        Assert.True(SpinWait.SpinUntil(() => pool.ThreadCount == 0, 2000));
        Assert.Contains(engine.Errors, e => e.Contains("worker boom"));

        // A pool whose threads have ended makes a new one for new work.
        using var again = new ManualResetEventSlim(false);
        pool.QueueWork(again.Set);
        Assert.True(again.Wait(2000));
    }

    /// <summary>
    /// Raises target to value without a lock. With target 1 and value 3, a thread that sets 2 in
    /// between makes the exchange fail, and the loop reads again; it stops once target is at least
    /// value.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
