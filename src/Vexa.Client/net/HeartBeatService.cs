using Vexa.Engine;

namespace Vexa.Client.Net;

/// <summary>
/// The link's heartbeat: a send countdown that tells the scripts when to send their heartbeat
/// request (main thread), and a receive time-out checked every <see cref="interval"/> ms on a timer
/// thread that raises 114 while no frame has arrived for more than eight intervals.
/// </summary>
public sealed class HeartBeatService
{
    public const float HEARTBEAT_DURATION = 20f;

    private readonly object m_lockObject = new();
    private readonly INetClock _clock;
    private readonly INetTimerFactory _timers;
    private volatile IDisposable? _timer;
    private long _lastTime;

    public HeartBeatService(INetClock? clock = null, INetTimerFactory? timers = null)
    {
        _clock = clock ?? SystemNetClock.Instance;
        _timers = timers ?? SystemNetTimerFactory.Instance;
        _lastTime = _clock.NowMilliseconds;
    }

    /// <summary>Period of the time-out check in milliseconds.</summary>
    public int interval { get; } = 5000;

    /// <summary>Milliseconds since the last reset, as the latest check measured it.</summary>
    public int timeout { get; private set; }

    /// <summary>Seconds left on the send countdown.</summary>
    public float heartBeartLeftTime { get; private set; }

    public bool isstopped => _timer is null;

    /// <summary>Starts the check (first check at once), resets the time-out and the send countdown.</summary>
    public void start()
    {
        lock (m_lockObject)
        {
            timeout = 0;
            _lastTime = _clock.NowMilliseconds;
        }

        heartBeartLeftTime = HEARTBEAT_DURATION;
        // A second start replaces the running check; swapping atomically means two starts at once
        // still leave only one timer behind.
        Interlocked.Exchange(ref _timer, _timers.StartPeriodic(checkHeartBeat, 0, interval))?.Dispose();
    }

    public void stop()
    {
        Interlocked.Exchange(ref _timer, null)?.Dispose();
        heartBeartLeftTime = 0f;
    }

    /// <summary>Called for every received frame.</summary>
    public void resetTimeout()
    {
        lock (m_lockObject)
        {
            timeout = 0;
            _lastTime = _clock.NowMilliseconds;
        }
    }

    public void pingUpdate() => ConnectObserver.DispatchEvent(Protocal.PingUpdate, ByteBuffer.RentCode(Protocal.PingUpdate));

    /// <summary>Advances the send countdown; true when the heartbeat request is due.</summary>
    public bool updateHeartBeat2Server(float step)
    {
        if (heartBeartLeftTime > 0f)
        {
            heartBeartLeftTime -= step;
        }

        if (heartBeartLeftTime <= 0f)
        {
            heartBeartLeftTime = HEARTBEAT_DURATION;
            return true;
        }

        return false;
    }

    /// <summary>The timer's callback; raises 114 while the time-out exceeds eight intervals.</summary>
    public void checkHeartBeat()
    {
        if (_timer is null)
        {
            return;
        }

        bool timedOut;
        lock (m_lockObject)
        {
            long elapsed = _clock.NowMilliseconds - _lastTime;
            timeout = (int)Math.Clamp(elapsed, 0, int.MaxValue);
            timedOut = timeout > 8 * interval;
        }

        if (timedOut)
        {
            try
            {
                ConnectObserver.DispatchEvent(Protocal.HeartBeatTimeout, ConnectObserver.tempData);
            }
            catch (Exception ex)
            {
                // A timer thread must not die on a faulty sink.
                Log.Error(ex, "heartbeat check");
            }
        }
    }
}
