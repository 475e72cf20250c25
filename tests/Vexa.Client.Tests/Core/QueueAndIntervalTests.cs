/*
 * Tests two frame-driven schedulers: the main-thread action queue and the interval loop of
 * TimerManager. Neither advances by itself here; Run steps the engine host by a fixed time per
 * frame, so results depend on simulated and not on real time. Tests queue or register work, step
 * the frames and then check what ran.
 */
using Vexa.Client.Core;
using Vexa.Client.Tests.Boot;
using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Tests.Core;

public sealed class QueueAndIntervalTests : IDisposable
{
    private readonly BootWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static void Run(float seconds, float step = 0.05f)
    {
        // The small margin keeps float rounding from adding a frame: 0.1 seconds at 0.05 gives two
        // frames.
        for (var t = 0f; t < seconds - 1e-4f; t += step)
        {
            EngineHost.Current.RunFrames(1, step);
        }
    }

    [Fact]
    public void Queued_actions_run_on_the_next_frame_and_delayed_ones_when_due()
    {
        var seen = new List<string>();
        LegacyMainThreadQueue.QueueOnMainThread(() => seen.Add("now"));
        LegacyMainThreadQueue.QueueOnMainThread(() => seen.Add("later"), 0.5f);
        // Even an action without delay must wait for a frame and not run inside the queueing call.
        Assert.Empty(seen);

        Run(0.1f);
        Assert.Equal(["now"], seen);
        Assert.True(LegacyMainThreadQueue.Current.SceneObject.IsPersistent);

        Run(0.6f);
        Assert.Equal(["now", "later"], seen);
    }

    [Fact]
    public void Queued_work_from_another_thread_lands_on_the_main_thread()
    {
        var main = Environment.CurrentManagedThreadId;
        var ran = -1;
        // Touches the queue on the main thread first, so the worker does not have to create it.
        _ = LegacyMainThreadQueue.Current;
        var worker = new Thread(() => LegacyMainThreadQueue.QueueOnMainThread(() => ran = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();

        Run(0.1f);
        Assert.Equal(main, ran);
    }

    private sealed class Target : ITimerBehaviour
    {
        public int Calls;

        public void TimerUpdate() => Calls++;
    }

    [Fact]
    public void The_interval_loop_runs_live_entries_at_once_and_every_interval()
    {
        var timers = AppFacade.Instance.AddManager<TimerManager>();
        var live = new Target();
        var stopped = new Target();
        var gone = new Target();
        var a = new TimerInfo("live", live);
        var b = new TimerInfo("stopped", stopped);
        var c = new TimerInfo("gone", gone);
        timers.AddTimerEvent(a);
        // A second add of the same entry is ignored, otherwise the first pass would count two
        // calls.
        timers.AddTimerEvent(a);
        timers.AddTimerEvent(b);
        timers.AddTimerEvent(c);
        // A stopped entry stays registered and can be resumed later, while a removed one is gone.
        timers.StopTimerEvent(b);
        timers.RemoveTimerEvent(c);

        // The first pass comes at once and the next ones about a second apart. Live is called near
        // 0, 1 and 2 seconds; the resumed entry joins the third pass, and StopTimer freezes live
        // at three.
        timers.StartTimer(1f);
        Run(0.1f);
        Assert.Equal(1, live.Calls);
        Assert.Equal(1L, a.tick);
        Run(1.0f);
        Assert.Equal(2, live.Calls);
        Assert.Equal(0, stopped.Calls);
        Assert.Equal(0, gone.Calls);

        timers.ResumeTimerEvent(b);
        Run(1.0f);
        Assert.Equal(1, stopped.Calls);
        timers.StopTimer();
        Run(2.0f);
        Assert.Equal(3, live.Calls);
        Assert.Equal(1f, timers.Interval);
    }
}
