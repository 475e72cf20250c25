/*
 * Checks HeartBeatService on a fake clock and fake timers, so forty seconds of silence pass
 * without waiting. The constructor hands both fakes to the service; CheckAt moves the clock, fires
 * the live timers by hand and watches the events that land in EventSink. EventSink installs itself
 * as ConnectObserver's static listener, which is why Dispose must release it after each test. One
 * test swaps in OverlappingTimers to make two starts collide.
 */
using Vexa.Client.Net;

namespace Vexa.Client.Tests.Net;

public sealed class HeartBeatServiceTests : IDisposable
{
    private readonly EventSink _sink = new();
    private readonly FakeNetClock _clock = new();
    private readonly FakeTimerFactory _timers = new();
    private readonly HeartBeatService _service;

    public HeartBeatServiceTests()
    {
        _service = new HeartBeatService(_clock, _timers);
    }

    public void Dispose() => _sink.Dispose();

    /// <summary>Moves the clock to each time and runs the check there; returns the times that raised 114.</summary>
    private List<long> CheckAt(IEnumerable<long> times)
    {
        var raised = new List<long>();
        foreach (var t in times)
        {
            _clock.NowMilliseconds = t;
            // FireAll runs the callbacks on this thread, so a larger count afterwards means this
            // very check raised an event.
            int before = _sink.Events.Count;
            _timers.FireAll();
            if (_sink.Events.Count > before)
            {
                raised.Add(t);
            }
        }

        return raised;
    }

    [Fact]
    public void StartRunsTheCheckAtOnceThenEveryFiveSeconds()
    {
        _service.start();
        var timer = Assert.Single(_timers.Timers);
        Assert.Equal(0, timer.DueMs);
        Assert.Equal(5000, timer.PeriodMs);
        Assert.False(_service.isstopped);
    }

    [Fact]
    public void TimeoutIsRaisedAtEveryCheckPastFortySecondsWithoutAFrame()
    {
        _service.start();
        // Checks run at 0, 5000 and so on to 55000. At 40000 the silence only equals the limit, so
        // 45000 is the first to raise, and the later checks raise again because no frame has reset
        // the wait.
        var raised = CheckAt(Enumerable.Range(0, 12).Select(i => i * 5000L));
        Assert.Equal(new long[] { 45000, 50000, 55000 }, raised);
        Assert.All(_sink.Events, e => Assert.Equal(Protocal.HeartBeatTimeout, e.Code));
        Assert.All(_sink.Events, e => Assert.Same(ConnectObserver.tempData, e.Buffer));
    }

    [Fact]
    public void AFrameJustBeforeTheLimitRestartsTheWait()
    {
        _service.start();
        CheckAt(new long[] { 0, 35000 });
        // The reset at 39900 moves the limit to 79900. The check there finds exactly 40000 elapsed
        // and stays silent; the one at 80000 finds 40100 and raises.
        _clock.NowMilliseconds = 39900;
        _service.resetTimeout();
        var raised = CheckAt(new long[] { 40000, 45000, 75000, 79900, 80000 });
        Assert.Equal(new long[] { 80000 }, raised);
    }

    [Fact]
    public void ExactlyEightIntervalsIsNotYetATimeout()
    {
        _service.start();
        Assert.Empty(CheckAt(new long[] { 40000 }));
        Assert.Equal(40000, _service.timeout);
        Assert.Equal(new long[] { 40001 }, CheckAt(new long[] { 40001 }));
    }

    [Fact]
    public void SecondStartDisposesTheFirstTimer()
    {
        _service.start();
        _service.start();
        Assert.Equal(2, _timers.Timers.Count);
        Assert.True(_timers.Timers[0].Disposed);
        Assert.Single(_timers.Live);
    }

    /// <summary>Holds every timer start until both callers are inside, so two starts truly overlap.</summary>
    private sealed class OverlappingTimers : INetTimerFactory
    {
        private readonly Barrier _bothInside = new(2);

        /// <summary>
        /// Two threads add at once, hence a concurrent bag. It promises no order, so the test
        /// counts undisposed timers instead of picking one by index.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentBag<FakeTimerFactory.FakeTimer> Timers { get; } = new();

        public IDisposable StartPeriodic(Action callback, int dueMs, int periodMs)
        {
            var timer = new FakeTimerFactory.FakeTimer(callback, dueMs, periodMs);
            Timers.Add(timer);
            // If the service held a lock across this call, the second start could not get in, and
            // the wait would give up after 5 seconds and fail the test.
            Assert.True(_bothInside.SignalAndWait(TimeSpan.FromSeconds(5)));
            return timer;
        }
    }

    [Fact]
    public async Task TwoStartsAtOnceLeaveOneLiveTimer()
    {
        var timers = new OverlappingTimers();
        var service = new HeartBeatService(_clock, timers);
        await Task.WhenAll(Task.Run(service.start), Task.Run(service.start)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(2, timers.Timers.Count);
        Assert.Single(timers.Timers, t => !t.Disposed);
        service.stop();
        Assert.All(timers.Timers, t => Assert.True(t.Disposed));
    }

    [Fact]
    public void StoppedServiceChecksNothing()
    {
        _service.start();
        var timer = _timers.Timers[0];
        _service.stop();
        Assert.True(timer.Disposed);
        Assert.True(_service.isstopped);
        _clock.NowMilliseconds = 100000;
        // Called directly because FireAll skips disposed timers; this stands for a tick already
        // under way when stop ran.
        timer.Callback();
        Assert.Empty(_sink.Events);
    }

    [Fact]
    public void SendCountdownAsksEveryTwentySecondsAndAtOnceWhenStopped()
    {
        Assert.True(_service.updateHeartBeat2Server(0.02f));
        _service.start();
        int due = 0;
        int firstDueStep = -1;
        // 2000 steps of 0.02 s make 40 s, hence two due answers, the first near step 1000. The
        // range of one step either way absorbs float rounding in the countdown.
        for (int step = 1; step <= 2000; step++)
        {
            if (_service.updateHeartBeat2Server(0.02f))
            {
                due++;
                if (firstDueStep < 0)
                {
                    firstDueStep = step;
                }
            }
        }

        Assert.Equal(2, due);
        Assert.InRange(firstDueStep, 999, 1001);
    }

    [Fact]
    public void PingUpdateRaisesOneZeroEightWithTheCode()
    {
        _service.pingUpdate();
        var (code, buffer) = Assert.Single(_sink.Events);
        Assert.Equal(Protocal.PingUpdate, code);
        // 0x6C is 108, written as a little-endian 16-bit value.
        Assert.Equal("6C00", Convert.ToHexString(buffer.ToBytes()));
    }
}
