using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Net;

public partial class NetworkManager
{
    private static readonly object m_lockObject = new();
    private static readonly Queue<NetEvent> mEvents = new();
    private static readonly Queue<NetEvent> mWeakEvents = new();
    private static long _queuedBytes;
    private static TaskCompletionSource? _roomWaiter;

    private float _countStartTime;
    private float _messageCount;

    /// <summary>Length of the message-rate window in seconds of real time.</summary>
    public float countDuration { get; set; } = 1f;

    /// <summary>Events dispatched in the last completed window that had events.</summary>
    public float lastMessageCount { get; private set; }

    private static readonly HostLocal<Action<NetEvent>> DispatchMessageForHost = new(static () => FacadeDispatch);

    /// <summary>
    /// Hands one link event (a <see cref="NetEvent"/>) on as "DispatchMessage" through the facade,
    /// whose command <see cref="SocketCommand"/> passes it to the scripts.
    /// </summary>
    internal static Action<NetEvent> DispatchMessage
    {
        get => DispatchMessageForHost.Value;
        set => DispatchMessageForHost.Value = value;
    }

    private static readonly SocketCommand SharedCommand = new();

    /// <summary>
    /// While "DispatchMessage" runs <see cref="SocketCommand"/> (as the start-up registers it), the event goes
    /// straight to one shared command: it holds nothing between events, and a message and command made per
    /// frame would be garbage at the rate frames arrive. Any other registration goes through the facade.
    /// </summary>
    private static void FacadeDispatch(NetEvent ev)
    {
        var facade = AppFacade.Instance;
        if (facade.CommandType(NotiConst.DISPATCH_MESSAGE) == typeof(SocketCommand))
        {
            SharedCommand.Dispatch(ev);
            return;
        }

        facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, ev);
    }

    /// <summary>Queues a link event; callable from any thread. Code 0 is refused.</summary>
    public static void AddEvent(int code, ByteBuffer buffer)
    {
        try
        {
            if (code == 0)
            {
                throw new ArgumentException("0 key is not exist");
            }

            lock (m_lockObject)
            {
                (code == Protocal.WeakMessage ? mWeakEvents : mEvents).Enqueue(new NetEvent(code, buffer));
                _queuedBytes += buffer.HeldBytes;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"Network AddEvent error: {ex.Message}\nStackTrace:{ex.StackTrace}");
        }
    }

    /// <summary>
    /// Completes once the queues hold less than their bounds. The socket reader awaits it before each
    /// read, so a flooding server is held back by its own TCP window instead of growing the queues.
    /// </summary>
    internal static Task WaitForRoom()
    {
        lock (m_lockObject)
        {
            if (!QueueFull())
            {
                return Task.CompletedTask;
            }

            if (_roomWaiter is null)
            {
                Log.Warning($"link events above the bound ({mEvents.Count + mWeakEvents.Count} events, {_queuedBytes} bytes; " +
                    $"max_queued_events {LinkLimits.MaxQueuedEvents}, max_queued_bytes {LinkLimits.MaxQueuedBytes}): reading paused");
                _roomWaiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }

            return _roomWaiter.Task;
        }
    }

    // Under m_lockObject.
    private static bool QueueFull() =>
        mEvents.Count + mWeakEvents.Count >= LinkLimits.MaxQueuedEvents || _queuedBytes >= LinkLimits.MaxQueuedBytes;

    private static bool TryTake(Queue<NetEvent> queue, out NetEvent ev)
    {
        TaskCompletionSource? room = null;
        lock (m_lockObject)
        {
            if (!queue.TryDequeue(out ev))
            {
                return false;
            }

            _queuedBytes -= ev.Buffer.HeldBytes;
            if (_roomWaiter is not null && !QueueFull())
            {
                room = _roomWaiter;
                _roomWaiter = null;
            }
        }

        room?.TrySetResult();
        return true;
    }

    private static void ClearQueue(Queue<NetEvent>? only = null)
    {
        TaskCompletionSource? room;
        lock (m_lockObject)
        {
            if (only is null)
            {
                mEvents.Clear();
                mWeakEvents.Clear();
                _queuedBytes = 0;
            }
            else
            {
                foreach (var ev in only)
                {
                    _queuedBytes -= ev.Buffer.HeldBytes;
                }

                only.Clear();
            }

            room = _roomWaiter;
            _roomWaiter = null;
        }

        room?.TrySetResult();
    }

    /// <summary>
    /// Drains one queue in order. Each pair is taken under the lock and handed to the scripts outside
    /// it, so producers on I/O threads never wait for a script; the main thread is the only consumer,
    /// which keeps the order.
    /// </summary>
    private void UpdateMessage(Queue<NetEvent> queue)
    {
        lock (m_lockObject)
        {
            if (queue.Count == 0)
            {
                return;
            }
        }

        float now = Time.RealtimeSinceStartup;
        if (_countStartTime == 0f || now - _countStartTime >= countDuration)
        {
            _countStartTime = now;
            lastMessageCount = _messageCount;
            _messageCount = 0f;
        }

        // A budget per step keeps the frame loop turning under a flood; what is left waits for the next step.
        int budget = LinkLimits.EventsPerStep > 0 ? LinkLimits.EventsPerStep : int.MaxValue;
        for (int taken = 0; taken < budget; taken++)
        {
            if (!TryTake(queue, out var ev))
            {
                return;
            }

            if (inGame && !ApplyInGameRules(ev, queue))
            {
                return;
            }

            DispatchMessage(ev);
            _messageCount += 1f;

            // A received frame's buffer is valid while "Network.OnSocket" runs; then it goes back to the pool.
            ev.Buffer.Recycle();
        }
    }

    /// <summary>False when the queue's dispatch ends for this step (a 113 in game, never dispatched).</summary>
    private bool ApplyInGameRules(NetEvent ev, Queue<NetEvent> queue)
    {
        switch (ev.Code)
        {
            case Protocal.Exception:
            case Protocal.Disconnect:
            case Protocal.HeartBeatTimeout:
                if (!lostConnect && !inBackground)
                {
                    LostConnect();
                }

                ClearQueue(queue);

                if (ev.Code == Protocal.HeartBeatTimeout && _socket is not null)
                {
                    Log.Error("local client check heartbeat timeout!");
                    _socket.Close();
                    _socket.StopHeartBeat();
                }

                return true;
            case Protocal.LostConnect:
                BeginReconnect();
                return false;
            case Protocal.Reconnected:
                OnReconnected();
                return true;
            default:
                return true;
        }
    }

    /// <summary>Empties the queues and clears the flags (tests).</summary>
    internal static void ResetStatics()
    {
        ClearQueue();
        LinkLimits.Reset();

        inGame = false;
        isKickOut = false;
        DispatchMessage = FacadeDispatch;
        SocketFactory = DefaultSocket;
        MaxFrameBodyLength = FrameCutter.DefaultMaxBodyLength;
        SocketEndpoint = ConfiguredEndpoint;
        GetPlatformStatus = ReadPlatformStatus;
        SetPlatformStatus = WritePlatformStatus;
    }

    internal static int QueuedCount
    {
        get
        {
            lock (m_lockObject)
            {
                return mEvents.Count + mWeakEvents.Count;
            }
        }
    }

    internal static long QueuedBytes
    {
        get
        {
            lock (m_lockObject)
            {
                return _queuedBytes;
            }
        }
    }
}
