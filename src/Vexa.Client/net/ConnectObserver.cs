namespace Vexa.Client.Net;

/// <summary>
/// The static sink of link events and the reconnect state machine, stepped once per physics step:
/// normal → waiting (lost) → attempting (113) → normal (105) or back to waiting; gives up with 112.
/// </summary>
public sealed class ConnectObserver
{
    public const float RECONNECT_DURATION = 5f;
    public const float RECONNECT_TIMEOUT = 10f;
    public const int RECONNECT_MAX_COUNT = 3;

    private static volatile bool _inReconnect;
    private static int _reconnectCount;

    public ConnectObserver()
    {
        tempData = new ByteBuffer();
    }

    private static readonly Vexa.Engine.HostLocal<Action<int, ByteBuffer>?> EventListenerForHost = new();

    /// <summary>Where raised events go; while none is installed they are dropped. Setting it drops <see cref="batchListener"/>.</summary>
    public static Action<int, ByteBuffer>? eventListener
    {
        get => EventListenerForHost.Value;
        set
        {
            EventListenerForHost.Value = value;
            BatchListenerForHost.Value = null;
        }
    }

    private static readonly Vexa.Engine.HostLocal<Action<LinkBatch>?> BatchListenerForHost = new();

    /// <summary>
    /// The same sink taking one read's events in one hand-over; installed after <see cref="eventListener"/> by a
    /// sink that has one. While none is installed, a batch goes to <see cref="eventListener"/> event by event.
    /// </summary>
    internal static Action<LinkBatch>? batchListener
    {
        get => BatchListenerForHost.Value;
        set => BatchListenerForHost.Value = value;
    }

    private static readonly Vexa.Engine.HostLocal<Func<Task>?> RoomListenerForHost = new();

    /// <summary>Completes when the sink has room for more events; the socket reader waits on it before reading.</summary>
    public static Func<Task>? roomListener
    {
        get => RoomListenerForHost.Value;
        set => RoomListenerForHost.Value = value;
    }

    /// <summary>The shared empty buffer passed with 106, 110, 112, 113 and 114.</summary>
    public static ByteBuffer tempData { get; private set; } = new();

    /// <summary>A reconnect attempt is in progress; written and read from the main and I/O threads.</summary>
    public static bool inReconnect
    {
        get => _inReconnect;
        set => _inReconnect = value;
    }

    /// <summary>Attempts started since the last reset.</summary>
    public static int reconnectCount
    {
        get => Volatile.Read(ref _reconnectCount);
        set => Volatile.Write(ref _reconnectCount, value);
    }

    public bool lostConnect { get; private set; }

    public float reconnectTime { get; private set; }

    public float reconnectTimeout { get; private set; }

    /// <summary>Hands the pair to the installed sink. Callable from any thread.</summary>
    public static void DispatchEvent(int code, ByteBuffer buffer) => eventListener?.Invoke(code, buffer);

    /// <summary>Hands a read's events to the installed sink in order, then empties the batch. Callable from any thread.</summary>
    internal static void DispatchEvents(LinkBatch batch)
    {
        if (batch.Count == 0)
        {
            return;
        }

        try
        {
            if (batchListener is { } sink)
            {
                sink(batch);
                return;
            }

            foreach (var ev in batch.Events)
            {
                DispatchEvent(ev.Code, batch.Detach(ev));
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    /// <summary>Completes at once while no sink bounds its queue.</summary>
    public static Task WaitForRoom() => roomListener?.Invoke() ?? Task.CompletedTask;

    public void LostConnect()
    {
        inReconnect = false;
        lostConnect = true;
        reconnectTime = 0f;
    }

    public void ResetConnect()
    {
        lostConnect = false;
        inReconnect = false;
        reconnectTime = 0f;
        reconnectCount = 0;
    }

    /// <summary>One step of the reconnect state machine.</summary>
    public void UpdateConnectStatus(float step)
    {
        if (!lostConnect)
        {
            return;
        }

        if (!inReconnect)
        {
            reconnectTime -= step;
            if (reconnectCount > RECONNECT_MAX_COUNT)
            {
                ResetConnect();
                DispatchEvent(Protocal.MaxReconnCountReached, tempData);
            }
            else if (reconnectTime <= 0f)
            {
                reconnectTime = RECONNECT_DURATION;
                reconnectTimeout = RECONNECT_TIMEOUT;
                inReconnect = true;
                reconnectCount++;
                DispatchEvent(Protocal.LostConnect, tempData);
            }
        }

        if (lostConnect && inReconnect)
        {
            reconnectTimeout -= step;
            if (reconnectTimeout < 0f)
            {
                inReconnect = false;
            }
        }
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetStatics()
    {
        eventListener = null;
        roomListener = null;
        inReconnect = false;
        reconnectCount = 0;
        tempData = new ByteBuffer();
    }
}
