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

    // Frame blocks go back to the reader in bulk: gathered once done (main thread), handed back when the main
    // thread takes what arrived, and taken into a reader's batch when it hands a read over (both under the lock,
    // each a swap of lists).
    private const int MaxFreeBlocks = 64;
    private static List<FrameBlock> _recycled = new();
    private static List<FrameBlock> _returned = new();

    // Frames dispatched from one block in a row, counted off it together (main thread).
    private static FrameBlock? _runBlock;
    private static int _runFrames;

    // The buffers the scripts read frames through (main thread). Once dispatched, what the scripts' state holds
    // of one is pointed at a closed stand-in, so a buffer a script kept reads as closed for good and the view is
    // handed out again at once. When that cannot be done (no script state, or it never held the view: a host
    // listener), one is handed out again only after this many others, so a kept one reads as closed for a while.
    private const int ViewReuseDistance = 64;
    private static readonly Queue<ByteBuffer> _views = new();
    private static readonly Stack<ByteBuffer> _freeViews = new();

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

    // The last look at which command "DispatchMessage" runs, kept while the command table does not change.
    private static DispatchCheck? _dispatchCheck;

    /// <summary>
    /// While "DispatchMessage" runs <see cref="SocketCommand"/> (as the start-up registers it), the event goes
    /// straight to one shared command: it holds nothing between events, and a message and command made per
    /// frame would be garbage at the rate frames arrive. Any other registration goes through the facade.
    /// </summary>
    private static void FacadeDispatch(NetEvent ev)
    {
        var facade = AppFacade.Instance;
        if (RunsSocketCommand(facade))
        {
            SharedCommand.Dispatch(ev);
            return;
        }

        facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, ev);
    }

    private static bool RunsSocketCommand(AppFacade facade)
    {
        // A table of another kind may answer differently without counting changes: it is asked every time.
        if (facade.Commands is not Controller table || table.GetType() != typeof(Controller))
        {
            return facade.CommandType(NotiConst.DISPATCH_MESSAGE) == typeof(SocketCommand);
        }

        var changes = table.CommandChanges;
        var check = _dispatchCheck;
        if (check is null || !ReferenceEquals(check.Table, table) || check.Changes != changes)
        {
            check = new DispatchCheck(table, changes, facade.CommandType(NotiConst.DISPATCH_MESSAGE) == typeof(SocketCommand));
            _dispatchCheck = check;
        }

        return check.Socket;
    }

    private sealed record DispatchCheck(Controller Table, int Changes, bool Socket);

    /// <summary>Queues a link event; callable from any thread. Code 0 is refused.</summary>
    public static void AddEvent(int code, ByteBuffer buffer)
    {
        try
        {
            if (code == 0)
            {
                throw new ArgumentException("0 key is not exist");
            }

            var bytes = buffer.HeldBytes;
            buffer.KeptByHost();
            lock (m_lockObject)
            {
                Enqueue(LinkEvent.Own(code, buffer));
                Count(1, bytes);
            }
        }
        catch (Exception ex)
        {
            Log.Error($"Network AddEvent error: {ex.Message}\nStackTrace:{ex.StackTrace}");
        }
    }

    /// <summary>
    /// Queues one socket read's events in order under one lock, and gives the reader the buffers taken back
    /// since. Code 0 is refused as <see cref="AddEvent"/> refuses it.
    /// </summary>
    internal static void AddEvents(LinkBatch batch)
    {
        var refused = false;
        var weak = false;
        var count = 0;
        long bytes = 0;
        foreach (var ev in batch.Events)
        {
            if (ev.Code == 0)
            {
                refused = true;
                continue;
            }

            weak |= ev.Code == Protocal.WeakMessage;
            count++;
            bytes += ev.HeldBytes;
        }

        lock (m_lockObject)
        {
            if (refused || weak)
            {
                foreach (var ev in batch.Events)
                {
                    if (ev.Code != 0)
                    {
                        Enqueue(ev);
                    }
                }
            }
            else
            {
                // What a socket read gives: one lane, one copy.
                mEvents.AddRange(batch.Events);
            }

            Count(count, bytes);
            batch.Refill(ref _returned);
        }

        if (refused)
        {
            foreach (var ev in batch.Events)
            {
                if (ev.Code == 0)
                {
                    AddEvent(ev.Code, batch.Detach(ev));
                }
            }
        }
    }

    // Under m_lockObject.
    private static void Enqueue(in LinkEvent ev)
    {
        (ev.Code == Protocal.WeakMessage ? mWeakEvents : mEvents).Add(ev);
    }

    // The bounds' counts change with atomic adds: producers add under the lock, the main thread takes off what
    // it dispatched without it.
    private static void Count(int count, long bytes)
    {
        Interlocked.Add(ref _queuedCount, count);
        Interlocked.Add(ref _queuedBytes, bytes);
    }

    /// <summary>
    /// Completes once the queues hold less than their bounds. The socket reader awaits it before each
    /// read, so a flooding server is held back by its own TCP window instead of growing the queues.
    /// </summary>
    internal static Task WaitForRoom()
    {
        if (!QueueFull())
        {
            return Task.CompletedTask;
        }

        TaskCompletionSource waiter;
        lock (m_lockObject)
        {
            if (_roomWaiter is null)
            {
                Log.Warning($"link events above the bound ({Volatile.Read(ref _queuedCount)} events, {Interlocked.Read(ref _queuedBytes)} bytes; " +
                    $"max_queued_events {LinkLimits.MaxQueuedEvents}, max_queued_bytes {LinkLimits.MaxQueuedBytes}): reading paused");

                // Published with a full fence before the counts are read again below; the main thread takes
                // its counts off before it looks for a waiter, so one of the two sees the other.
                Interlocked.Exchange(ref _roomWaiter, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
            }

            waiter = _roomWaiter!;
        }

        if (!QueueFull())
        {
            ReleaseRoom(waiter);
        }

        return waiter.Task;
    }

    private static bool QueueFull() =>
        Volatile.Read(ref _queuedCount) >= LinkLimits.MaxQueuedEvents || Interlocked.Read(ref _queuedBytes) >= LinkLimits.MaxQueuedBytes;

    /// <summary>Lets a paused reader go on, unless the waiter was let go (or replaced) meanwhile.</summary>
    private static void ReleaseRoom(TaskCompletionSource? only = null)
    {
        TaskCompletionSource? room = null;
        lock (m_lockObject)
        {
            if (_roomWaiter is not null && (only is null || ReferenceEquals(_roomWaiter, only)) && !QueueFull())
            {
                room = _roomWaiter;
                _roomWaiter = null;
            }
        }

        room?.TrySetResult();
    }

    /// <summary>
    /// Takes every event queued so far in one swap under the lock, and hands the buffers taken back since the
    /// last swap to the free list; the main thread then dispatches without the lock, so the reader thread and
    /// the frame meet once a step instead of once an event.
    /// </summary>
    private static bool TakeAll(EventLane lane)
    {
        // An idle step does not contend with the reader.
        if (!lane.HasWaiting)
        {
            return false;
        }

        lock (m_lockObject)
        {
            ReturnRecycled();
            return lane.TakeAll();
        }
    }

    /// <summary>Counts dispatched events off the bounds and lets a paused reader go on.</summary>
    private static void Settle()
    {
        if (_unsettledCount == 0)
        {
            return;
        }

        Count(-_unsettledCount, -_unsettledBytes);
        _unsettledCount = 0;
        _unsettledBytes = 0;
        if (Volatile.Read(ref _roomWaiter) is not null)
        {
            ReleaseRoom();
        }
    }

    // Under m_lockObject. O(1): while the reader has not taken the last lot, the main thread keeps gathering.
    private static void ReturnRecycled()
    {
        if (_recycled.Count > 0 && _returned.Count == 0)
        {
            (_returned, _recycled) = (_recycled, _returned);
        }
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
                Volatile.Write(ref _queuedCount, 0);
                Interlocked.Exchange(ref _queuedBytes, 0);
                _unsettledCount = 0;
                _unsettledBytes = 0;
            }
            else
            {
                var (count, bytes) = only.Clear();
                Count(-count, -bytes);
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
        if (queue.TakenLeft == 0 && !TakeAll(queue))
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
                if (!queue.TryTake(out var link) && !(TakeAll(queue) && queue.TryTake(out link)))
                {
                    return;
                }

                _unsettledCount++;
                _unsettledBytes += link.HeldBytes;
                var ev = new NetEvent(link.Code, link.Buffer ?? View(link));
                if (inGame && !ApplyInGameRules(ev, queue))
                {
                    Done(link, ev.Buffer);
                    return;
                }

                DispatchMessage(ev);
                _messageCount += 1f;

                // A received frame's buffer is valid while "Network.OnSocket" runs; then it is taken back.
                Done(link, ev.Buffer);
            }
        }
        finally
        {
            EndRun();
            Settle();
        }
    }

    private static ByteBuffer View(in LinkEvent link)
    {
        var view = _freeViews.Count > 0 ? _freeViews.Pop()
            : _views.Count > ViewReuseDistance ? _views.Dequeue() : ByteBuffer.NewPooled();
        var block = link.Block!;
        view.View(block.Bytes, link.Offset, link.Length);
        return view;
    }

    private static void Done(in LinkEvent link, ByteBuffer buffer)
    {
        var recycled = buffer.Recycle();
        if (link.Block is not { } block)
        {
            return;
        }

        if (recycled)
        {
            // The state "Network.OnSocket" ran in, as the dispatch reached it.
            if (buffer.TakeBackFrom((Util.Scripts as LuaManager)?.mainLua))
            {
                _freeViews.Push(buffer);
            }
            else
            {
                _views.Enqueue(buffer);
            }
        }

        if (!ReferenceEquals(block, _runBlock))
        {
            EndRun();
            _runBlock = block;
        }

        _runFrames++;
    }

    private static void EndRun()
    {
        if (_runBlock is not { } block)
        {
            return;
        }

        _runBlock = null;
        var frames = _runFrames;
        _runFrames = 0;
        if (block.Dispatched(frames) && block.Reuse() && _recycled.Count < MaxFreeBlocks)
        {
            _recycled.Add(block);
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

    internal static int QueuedCount => Volatile.Read(ref _queuedCount);

    internal static long QueuedBytes => Interlocked.Read(ref _queuedBytes);
}
