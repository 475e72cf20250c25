using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Net;

public partial class NetworkManager
{
    private static readonly object m_lockObject = new();
    private static readonly EventLane mEvents = new();
    private static readonly EventLane mWeakEvents = new();
    private static long _queuedBytes;
    private static int _queuedCount;

    // Dispatched this step but not yet counted off the bounds (main thread).
    private static int _unsettledCount;
    private static long _unsettledBytes;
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
                (code == Protocal.WeakMessage ? mWeakEvents : mEvents).Incoming.Enqueue(new NetEvent(code, buffer));
                _queuedBytes += buffer.HeldBytes;
                _queuedCount++;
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
                Log.Warning($"link events above the bound ({_queuedCount} events, {_queuedBytes} bytes; " +
                    $"max_queued_events {LinkLimits.MaxQueuedEvents}, max_queued_bytes {LinkLimits.MaxQueuedBytes}): reading paused");
                _roomWaiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }

            return _roomWaiter.Task;
        }
    }

    // Under m_lockObject.
    private static bool QueueFull() =>
        _queuedCount >= LinkLimits.MaxQueuedEvents || _queuedBytes >= LinkLimits.MaxQueuedBytes;

    /// <summary>
    /// Takes every event queued so far in one swap under the lock; the main thread then dispatches them
    /// without it, so the reader thread and the frame meet once a step instead of once an event.
    /// </summary>
    private static bool TakeAll(EventLane lane)
    {
        lock (m_lockObject)
        {
            if (lane.Incoming.Count == 0)
            {
                return false;
            }

            (lane.Incoming, lane.Taken) = (lane.Taken, lane.Incoming);
            return true;
        }
    }

    /// <summary>Counts dispatched events off the bounds and lets a paused reader go on.</summary>
    private static void Settle()
    {
        if (_unsettledCount == 0)
        {
            return;
        }

        TaskCompletionSource? room = null;
        lock (m_lockObject)
        {
            _queuedCount -= _unsettledCount;
            _queuedBytes -= _unsettledBytes;
            _unsettledCount = 0;
            _unsettledBytes = 0;
            if (_roomWaiter is not null && !QueueFull())
            {
                room = _roomWaiter;
                _roomWaiter = null;
            }
        }

        room?.TrySetResult();
    }

    private static void ClearQueue(EventLane? only = null)
    {
        TaskCompletionSource? room;
        lock (m_lockObject)
        {
            if (only is null)
            {
                mEvents.Clear();
                mWeakEvents.Clear();
                _queuedBytes = 0;
                _queuedCount = 0;
                _unsettledCount = 0;
                _unsettledBytes = 0;
            }
            else
            {
                var (count, bytes) = only.Clear();
                _queuedCount -= count;
                _queuedBytes -= bytes;
            }

            room = _roomWaiter;
            _roomWaiter = null;
        }

        room?.TrySetResult();
    }

    /// <summary>
    /// Drains one queue in order. What arrived is taken in one swap and handed to the scripts outside the
    /// lock, so producers on I/O threads never wait for a script; the main thread is the only consumer, and
    /// what a step's budget leaves goes first in the next step, which keeps the order.
    /// </summary>
    private void UpdateMessage(EventLane queue)
    {
        if (queue.Taken.Count == 0 && !TakeAll(queue))
        {
            return;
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
        try
        {
            for (int taken = 0; taken < budget; taken++)
            {
                if (!queue.Taken.TryDequeue(out var ev) && !(TakeAll(queue) && queue.Taken.TryDequeue(out ev)))
                {
                    return;
                }

                _unsettledCount++;
                _unsettledBytes += ev.Buffer.HeldBytes;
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
        finally
        {
            Settle();
        }
    }

    /// <summary>False when the queue's dispatch ends for this step (a 113 in game, never dispatched).</summary>
    private bool ApplyInGameRules(NetEvent ev, EventLane queue)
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
                return _queuedCount;
            }
        }
    }

    /// <summary>One kind of link event: what producers append to, and what the main thread took to dispatch.</summary>
    private sealed class EventLane
    {
        public Queue<NetEvent> Incoming { get; set; } = new();

        // Main thread only, except for a clear under the lock.
        public Queue<NetEvent> Taken { get; set; } = new();

        /// <summary>Empties both halves (under the lock); returns what they held.</summary>
        public (int Count, long Bytes) Clear()
        {
            var count = Incoming.Count + Taken.Count;
            long bytes = 0;
            foreach (var ev in Incoming)
            {
                bytes += ev.Buffer.HeldBytes;
            }

            foreach (var ev in Taken)
            {
                bytes += ev.Buffer.HeldBytes;
            }

            Incoming.Clear();
            Taken.Clear();
            return (count, bytes);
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
