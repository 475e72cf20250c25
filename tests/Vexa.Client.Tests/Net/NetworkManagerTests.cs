/*
 * Drives a real NetworkManager against fake timers, a loopback TCP peer and a recording script
 * host, and checks which socket events the scripts see and when. A test queues events through the
 * static AddEvent or lets the link raise them, then runs engine frames by hand. Dispatch to the
 * scripts happens in those frames, so nothing is seen before Steps is called. Connecting and
 * reading go on outside the test's control, so those tests wait for the queue to fill before
 * stepping. The queue, the flags and the script host are static, so these tests must not overlap
 * with others that use them.
 */
using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.Engine;

namespace Vexa.Client.Tests.Net;

public sealed class NetworkManagerTests : IDisposable
{
    /// <summary>
    /// Seconds of engine time per frame: 50 steps make one second, the scale by which the step
    /// counts below should be read.
    /// </summary>
    private const float Step = 0.02f;
    private readonly SpyScripts _scripts = new();
    private readonly FakeTimerFactory _timers = new();
    private readonly LoopbackPeer _peer = new();
    private readonly List<string> _logs = new();
    private readonly NetworkManager _manager;

    /// <summary>
    /// The order matters. The engine host and the statics are reset first, so that no event or flag
    /// from an earlier test is met. The socket factory, endpoint and script host are set before the
    /// component is added, so the manager finds the fakes however early it asks for them.
    /// </summary>
    public NetworkManagerTests()
    {
        Log.ConsoleMuted = true;
        Log.MessageLogged += OnLog;
        EngineHost.Reset(new ManualTimeSource());
        NetworkManager.ResetStatics();
        ConnectObserver.ResetStatics();

        // As the start-up does: link events reach the scripts through the facade's command.
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        NetworkManager.SocketFactory = () => new SocketClient(new HeartBeatService(new FakeNetClock(), _timers));
        NetworkManager.SocketEndpoint = () => ("127.0.0.1", _peer.Port);
        Vexa.Client.Core.Util.Scripts = _scripts;
        _manager = new SceneObject("managers").AddComponent<NetworkManager>();

        // Physics steps reach a behaviour only after its Start.
        Steps(1);
    }

    /// <summary>
    /// Stops listening first, so lines logged during teardown are not recorded. The manager is
    /// destroyed while the script host and statics are still in place, and the peer goes last.
    /// Tests leave flags such as inGame set and rely on the reset here and in the constructor.
    /// </summary>
    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        SceneObject.DestroyImmediate(_manager.SceneObject);
        Vexa.Client.Core.Util.Scripts = null;
        NetworkManager.ResetStatics();
        ConnectObserver.ResetStatics();
        _peer.Dispose();
    }

    private void OnLog(LogLevel level, string message, string stack)
    {
        // Log lines can come from link threads as well as from the test's own thread, and List is
        // not made for concurrent adds.
        lock (_logs)
        {
            _logs.Add(message);
        }
    }

    /// <summary>
    /// Builds the two-byte payload of a link failure event: the code itself as a little-endian
    /// short, so 103 becomes 67 00.
    /// </summary>
    private static ByteBuffer Coded(int code)
    {
        var b = new ByteBuffer();
        b.WriteShort((short)code);
        return b;
    }

    private static void Steps(int n) => EngineHost.Current.RunFrames(n, Step);

    /// <summary>
    /// The weak event is queued second but arrives third, so weak events wait until the ordinary
    /// ones are done. Assert.Same also pins that a buffer given to AddEvent reaches the script as
    /// the same object, not as a copy.
    /// </summary>
    [Fact]
    public void EventsReachTheScriptsInOrderWithWeakOnesAfter()
    {
        var a = new ByteBuffer();
        var w = new ByteBuffer();
        var b = new ByteBuffer();
        NetworkManager.AddEvent(Protocal.Message, a);
        NetworkManager.AddEvent(Protocal.WeakMessage, w);
        NetworkManager.AddEvent(Protocal.Connect, b);
        Steps(1);

        var calls = _scripts.Calls.Where(c => c.Name == "Network.OnSocket").ToList();
        Assert.Equal(new[] { Protocal.Message, Protocal.Connect, Protocal.WeakMessage }, calls.Select(c => (int)c.Args[0]!));
        Assert.Same(a, calls[0].Args[1]);
        Assert.Same(b, calls[1].Args[1]);
        Assert.Same(w, calls[2].Args[1]);
    }

    /// <summary>
    /// Zero is not a usable event code: AddEvent logs it and leaves the queue alone instead of
    /// throwing.
    /// </summary>
    [Fact]
    public void CodeZeroIsRefusedWithALogLine()
    {
        NetworkManager.AddEvent(0, new ByteBuffer());
        Assert.Equal(0, NetworkManager.QueuedCount);
        Assert.Contains(_logs, l => l.StartsWith("Network AddEvent error: 0 key is not exist", StringComparison.Ordinal));
    }

    /// <summary>
    /// The script call starts a second thread that adds an event, and waits for it. If the manager
    /// held its queue lock during the call, that thread could not finish, Join would give up after
    /// 2 seconds and producerFinished would stay false.
    /// </summary>
    [Fact]
    public void ProducersAreNotBlockedWhileAScriptHandlesAnEvent()
    {
        bool producerFinished = false;
        _scripts.OnCall = (name, args) =>
        {
            // The PingUpdate added by the producer is dispatched in the same step and comes back
            // through this callback. Without the check it would start another producer, which
            // would queue yet another event.
            if ((int)args[0]! != Protocal.Message)
            {
                return;
            }

            var producer = new Thread(() => NetworkManager.AddEvent(Protocal.PingUpdate, new ByteBuffer()));
            producer.Start();
            producerFinished = producer.Join(TimeSpan.FromSeconds(2));
        };
        NetworkManager.AddEvent(Protocal.Message, new ByteBuffer());
        Steps(1);

        Assert.True(producerFinished);
        Assert.Equal(new[] { Protocal.Message, Protocal.PingUpdate }, _scripts.SocketCodes);
    }

    /// <summary>
    /// A script exception ends the dispatching for that step but does not escape from Steps. The
    /// failing event has already left the queue, so it is not retried, while the one behind it
    /// stays queued (count 1) and goes out in the next step.
    /// </summary>
    [Fact]
    public void ScriptErrorLosesThatEventAndKeepsTheRestQueued()
    {
        _scripts.OnCall = (_, args) =>
        {
            if ((int)args[0]! == Protocal.Connect)
            {
                throw new InvalidOperationException("script error");
            }
        };
        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        NetworkManager.AddEvent(Protocal.Message, new ByteBuffer());
        Steps(1);
        Assert.Equal(new[] { Protocal.Connect }, _scripts.SocketCodes);
        Assert.Equal(1, NetworkManager.QueuedCount);
        Steps(1);
        Assert.Equal(new[] { Protocal.Connect, Protocal.Message }, _scripts.SocketCodes);
    }

    /// <summary>
    /// The link failures that start a reconnect in game; outside the game they must pass through
    /// like ordinary events.
    /// </summary>
    public static TheoryData<int> Failures => new() { Protocal.Exception, Protocal.Disconnect, Protocal.HeartBeatTimeout };

    [Theory]
    [MemberData(nameof(Failures))]
    public void OutOfGameFailuresAreDispatchedWithoutReconnecting(int code)
    {
        NetworkManager.AddEvent(code, Coded(code));
        NetworkManager.AddEvent(Protocal.Message, new ByteBuffer());
        // Ten steps are only 0.2 s, less than the delay before a reconnect attempt is announced,
        // so the code list alone would not reveal one. The lostConnect check does that. The
        // Message behind the failure must also survive, unlike in game.
        Steps(10);
        Assert.Equal(new[] { code, Protocal.Message }, _scripts.SocketCodes);
        Assert.False(_manager.lostConnect);
    }

    /// <summary>
    /// Follows one reconnect from loss to recovery. The drop sets lostConnect and starts an
    /// attempt, BeginReconnect comes after a delay, and the first heartbeat reply, not the TCP
    /// connect, ends the attempt.
    /// </summary>
    [Fact]
    public void InGameDropReconnectsAndTheScriptsSeeDisconnectBeginAndReconnected()
    {
        NetworkManager.inGame = true;
        NetworkManager.AddEvent(Protocal.Disconnect, Coded(Protocal.Disconnect));
        NetworkManager.AddEvent(Protocal.Message, new ByteBuffer());
        NetworkManager.AddEvent(Protocal.Message, new ByteBuffer());
        Steps(1);

        // The messages behind the failure are dropped; the first attempt starts in the same step.
        Assert.Equal(new[] { Protocal.Disconnect }, _scripts.SocketCodes);
        Assert.True(_manager.lostConnect);
        Assert.True(ConnectObserver.inReconnect);

        // 113 is handled at the next step and never seen; 1 s later 106 is raised and the link reconnects.
        Steps(1);
        Assert.Equal(new[] { Protocal.Disconnect }, _scripts.SocketCodes);
        // 49 steps are 0.98 s, just short of the delay. The two steps that follow bring it to 1.02
        // s, which crosses the limit with some room for float rounding.
        Steps(49);
        Assert.Equal(new[] { Protocal.Disconnect }, _scripts.SocketCodes);
        Steps(2);
        Assert.Equal(new[] { Protocal.Disconnect, Protocal.BeginReconnect }, _scripts.SocketCodes);
        Assert.Contains("reconnecting to the server...", _logs);
        _peer.Accept();

        // Message id 10000 is the heartbeat reply. During an attempt it raises two events,
        // Reconnected and then PingUpdate, so the wait is for two queued events. Stepping after
        // the first could split them over two steps.
        _peer.Send(FrameCutterTests.Frame(10000));
        LoopbackPeer.WaitFor(() => NetworkManager.QueuedCount >= 2, "heartbeat reply");
        Steps(1);
        Assert.Equal(
            new[] { Protocal.Disconnect, Protocal.BeginReconnect, Protocal.Reconnected, Protocal.PingUpdate },
            _scripts.SocketCodes);
        // Recovery must clear both the flag and the attempt counter, or the next loss would start
        // with attempts already used up.
        Assert.False(_manager.lostConnect);
        Assert.Equal(0, ConnectObserver.reconnectCount);
    }

    [Fact]
    public void InGameLossWithTheServerGoneGivesFourAttemptsThenGivesUp()
    {
        // Nothing can listen on port 0, so every connect is refused.
        NetworkManager.SocketEndpoint = () => ("127.0.0.1", 0);
        NetworkManager.inGame = true;
        NetworkManager.AddEvent(Protocal.Disconnect, Coded(Protocal.Disconnect));
        // The 5000 frames, 100 s of engine time, only keep a manager that never gives up from
        // looping forever; the normal way out is the MaxReconnCountReached event.
        for (int frame = 0; frame < 5000 && !_scripts.SocketCodes.Contains(Protocal.MaxReconnCountReached); frame++)
        {
            // Count before the step, so a rise afterwards shows that this very step began an
            // attempt. On the third attempt begun is 2, and the wait below ends when an event is
            // queued or a third Exception has already been dispatched. Without the wait, frames
            // would race ahead of the real connect, because engine time does not follow the wall
            // clock.
            int begun = _scripts.SocketCodes.Count(c => c == Protocal.BeginReconnect);
            Steps(1);
            if (_scripts.SocketCodes.Count(c => c == Protocal.BeginReconnect) > begun)
            {
                // Each attempt's connect fails on its own thread; wait for its close event.
                LoopbackPeer.WaitFor(
                    () => NetworkManager.QueuedCount > 0 ||
                        _scripts.SocketCodes.Count(c => c == Protocal.Exception) > begun,
                    "failed connect");
            }
        }

        var codes = _scripts.SocketCodes;
        Assert.Equal(4, codes.Count(c => c == Protocal.BeginReconnect));
        Assert.Equal(4, codes.Count(c => c == Protocal.Exception));
        // Giving up is the last thing the scripts hear. LostConnect is handled inside the manager
        // while in game and must not leak to them, and lostConnect is cleared once no attempts
        // remain.
        Assert.Equal(Protocal.MaxReconnCountReached, codes[^1]);
        Assert.DoesNotContain(Protocal.LostConnect, codes);
        Assert.False(_manager.lostConnect);
    }

    [Fact]
    public void InGameHeartbeatTimeoutClosesTheSocketAndStopsTheHeartbeat()
    {
        NetworkManager.inGame = true;
        _manager.SendConnect();
        _peer.Accept();
        // No step has run yet, so Connect is still queued when the timeout is added behind it. The
        // single step below handles both, in that order.
        LoopbackPeer.WaitFor(() => NetworkManager.QueuedCount == 1, "connect");
        _manager.StartHeartBeat();
        NetworkManager.AddEvent(Protocal.HeartBeatTimeout, ConnectObserver.tempData);
        Steps(1);

        Assert.Equal(new[] { Protocal.Connect, Protocal.HeartBeatTimeout }, _scripts.SocketCodes);
        Assert.True(_manager.lostConnect);
        Assert.True(_manager.socket.HeartBeat.isstopped);
        Assert.False(_manager.socket.IsConnected);
        Assert.Contains("local client check heartbeat timeout!", _logs);
    }

    /// <summary>
    /// Outside the game LostConnect gets no special handling: the scripts see it, and the message
    /// behind it is kept.
    /// </summary>
    [Fact]
    public void OutOfGameLostConnectIsDispatchedPlainly()
    {
        NetworkManager.AddEvent(Protocal.LostConnect, ConnectObserver.tempData);
        NetworkManager.AddEvent(Protocal.Message, new ByteBuffer());
        Steps(1);
        Assert.Equal(new[] { Protocal.LostConnect, Protocal.Message }, _scripts.SocketCodes);
    }

    /// <summary>
    /// While isKickOut is set, frames run but nothing is dispatched or dropped. Clearing the flag
    /// releases the backlog in one step, in its original order.
    /// </summary>
    [Fact]
    public void KickOutFlagHoldsEventsUntilCleared()
    {
        NetworkManager.isKickOut = true;
        NetworkManager.AddEvent(Protocal.Message, new ByteBuffer());
        NetworkManager.AddEvent(Protocal.PingUpdate, new ByteBuffer());
        Steps(20);
        Assert.Empty(_scripts.SocketCodes);
        NetworkManager.isKickOut = false;
        Steps(1);
        Assert.Equal(new[] { Protocal.Message, Protocal.PingUpdate }, _scripts.SocketCodes);
    }

    /// <summary>
    /// The hex is the code as a little-endian short, as the script finds it in the event's buffer:
    /// 6B 00 is 107 and 6D 00 is 109.
    /// </summary>
    [Theory]
    [InlineData(Protocal.KickOut, "6B00")]
    [InlineData(Protocal.AccountConflict, "6D00")]
    public void KickOutClosesQuietlyAndRaisesTheCode(int code, string hex)
    {
        _manager.SendConnect();
        _peer.Accept();
        LoopbackPeer.WaitFor(() => NetworkManager.QueuedCount == 1, "connect");
        _manager.KickOut(code);
        Steps(1);
        // Gives the closed link time to report a Disconnect or Exception, if it wrongly would, and
        // the next step would then show it to the scripts.
        Thread.Sleep(50);
        Steps(1);
        Assert.Equal(new[] { Protocal.Connect, code }, _scripts.SocketCodes);
        var buffer = (ByteBuffer)_scripts.Calls.Last().Args[1]!;
        Assert.Equal(hex, Convert.ToHexString(buffer.ToBytes()));
    }

    /// <summary>
    /// Three events fall in the first window, and the count still reads 0 because that window is
    /// open. After 60 steps (1.2 s) one more event closes it and 3 is published. That event opens a
    /// new window, but 200 idle steps (4 s) publish neither its 1 nor a 0.
    /// </summary>
    [Fact]
    public void MessageRateHoldsTheLastWindowThatHadEvents()
    {
        for (int i = 0; i < 3; i++)
        {
            NetworkManager.AddEvent(Protocal.Message, new ByteBuffer());
        }

        Steps(1);
        Assert.Equal(0, _manager.lastMessageCount);
        Steps(60);
        NetworkManager.AddEvent(Protocal.Message, new ByteBuffer());
        Steps(1);
        Assert.Equal(3, _manager.lastMessageCount);
        Steps(200);
        Assert.Equal(3, _manager.lastMessageCount);
    }

    /// <summary>
    /// LostConnect is called just before the pause, so an attempt is due. The 100 paused steps (2
    /// s) must not start it, and the first step after resuming must.
    /// </summary>
    [Fact]
    public void PauseStopsTheHeartbeatAndFreezesReconnectingResumeRestartsIt()
    {
        var heard = new List<(bool, int)>();
        int status = 7;
        NetworkManager.GetPlatformStatus = () => status;
        NetworkManager.SetPlatformStatus = s => status = s;
        _manager.AddGamePauseEvent((paused, s) => heard.Add((paused, s)));
        _manager.StartHeartBeat();
        NetworkManager.inGame = true;
        _manager.LostConnect();

        EngineHost.Current.SetPaused(true);
        Assert.True(_manager.inBackground);
        Assert.True(_manager.socket.HeartBeat.isstopped);
        Steps(100);
        Assert.Empty(_scripts.SocketCodes);
        Assert.False(ConnectObserver.inReconnect);

        EngineHost.Current.SetPaused(false);
        Assert.False(_manager.socket.HeartBeat.isstopped);
        // The resume handler still receives status 7, and the status reads 0 only afterwards. The
        // manager must therefore read it for the handlers before it resets it.
        Assert.Equal(new[] { (true, 7), (false, 7) }, heard);
        Assert.Equal(0, status);
        Steps(1);
        Assert.True(ConnectObserver.inReconnect);
    }

    /// <summary>
    /// Close must empty the ordinary and the weak queue alike. After destruction, events sent
    /// through ConnectObserver no longer reach the static queue. Dispose destroys the same scene
    /// object again, so a repeated destroy has to be harmless.
    /// </summary>
    [Fact]
    public void CloseEmptiesTheQueuesAndDestructionRemovesTheSink()
    {
        NetworkManager.AddEvent(Protocal.Message, new ByteBuffer());
        NetworkManager.AddEvent(Protocal.WeakMessage, new ByteBuffer());
        _manager.Close();
        Assert.Equal(0, NetworkManager.QueuedCount);

        SceneObject.DestroyImmediate(_manager.SceneObject);
        ConnectObserver.DispatchEvent(Protocal.Message, new ByteBuffer());
        Assert.Equal(0, NetworkManager.QueuedCount);
        Assert.Contains("~NetworkManager was destroy", _logs);
    }

    /// <summary>
    /// With no script host the event is taken off the queue and lost, not held until a host
    /// appears.
    /// </summary>
    [Fact]
    public void WithoutAScriptHostEventsAreDroppedWithALogLine()
    {
        Vexa.Client.Core.Util.Scripts = null;
        NetworkManager.AddEvent(Protocal.Message, new ByteBuffer());
        Steps(1);
        Assert.Equal(0, NetworkManager.QueuedCount);
        Assert.Contains("Main Lua is null!", _logs);
    }

    [Fact]
    public void InitAndUnloadCallTheScripts()
    {
        _manager.OnInit();
        _manager.Unload();
        Assert.Equal(new[] { "Network.Start", "Network.Unload" }, _scripts.Calls.Select(c => c.Name));
    }

    /// <summary>
    /// Mixes single events with a batch to show that both use one queue. Clearing the batch
    /// straight after AddEvents must not disturb what was queued, because the link reuses nothing
    /// the queue still needs.
    /// </summary>
    [Fact]
    public void A_read_handed_over_in_one_batch_keeps_its_order_with_events_queued_one_by_one()
    {
        var batch = new LinkBatch();
        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        batch.AddFrame(Protocal.Message, new byte[] { 1, 0, 11 });
        batch.AddCode(Protocal.PingUpdate);
        batch.Add(Protocal.Reconnected, new ByteBuffer());
        batch.AddFrame(Protocal.Message, new byte[] { 2, 0, 22, 23 });
        NetworkManager.AddEvents(batch);
        batch.Clear();
        NetworkManager.AddEvent(Protocal.Disconnect, Coded(Protocal.Disconnect));
        Assert.Equal(6, NetworkManager.QueuedCount);
        // The two frames count 3 and 4 bytes, and the PingUpdate and Disconnect codes 2 each, 11
        // in all. The Connect and Reconnected buffers are empty and add nothing.
        Assert.Equal(3 + 2 + 4 + 2, NetworkManager.QueuedBytes);

        Steps(1);
        Assert.Equal(
            new[] { Protocal.Connect, Protocal.Message, Protocal.PingUpdate, Protocal.Reconnected, Protocal.Message, Protocal.Disconnect },
            _scripts.SocketCodes);
        Assert.Equal(new byte[] { 1, 0, 11 }, _scripts.BufferBytes[1]);
        Assert.Equal(new byte[] { 0x6C, 0 }, _scripts.BufferBytes[2]);
        Assert.Equal(new byte[] { 2, 0, 22, 23 }, _scripts.BufferBytes[4]);
        Assert.Equal(0, NetworkManager.QueuedCount);
        Assert.Equal(0, NetworkManager.QueuedBytes);
    }

    /// <summary>
    /// A frame's buffer is valid only during the script call that receives it. The first of 65
    /// calls keeps its buffer, and the other 64 check that it is closed and has not been handed out
    /// again for a later frame.
    /// </summary>
    [Fact]
    public void A_frame_buffer_kept_past_its_call_reads_as_closed_while_the_next_frames_are_dispatched()
    {
        var batch = new LinkBatch();
        for (var i = 0; i < 65; i++)
        {
            batch.AddFrame(Protocal.Message, new byte[] { (byte)i, 0, (byte)i });
        }

        NetworkManager.AddEvents(batch);
        ByteBuffer? kept = null;
        var closedLater = 0;
        _scripts.OnCall = (name, args) =>
        {
            if (kept is null)
            {
                kept = (ByteBuffer)args[1]!;
                return;
            }

            Assert.NotSame(kept, args[1]);
            Assert.Throws<ObjectDisposedException>(() => kept.ReadByte());
            closedLater++;
        };
        Steps(1);
        // The manager absorbs exceptions thrown by a script call, so a failed assertion inside the
        // callback would not fail the test by itself. This count does: it reaches 64 only if every
        // later call passed its checks.
        Assert.Equal(64, closedLater);
    }
}
