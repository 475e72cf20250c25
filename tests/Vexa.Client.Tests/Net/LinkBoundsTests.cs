/*
 * Runs the client link over a real loopback socket and checks its limits, its event order and its
 * handling of lost links. LoopbackPeer plays the server; frames arrive on other threads and are
 * queued in NetworkManager, and Steps advances the engine so that queued events are dispatched, by
 * SocketCommand unless a test registers another command, into SpyScripts. Tests therefore first
 * wait for the queue or a log line, then step, then read the recorded calls. Much of the state is
 * static, so the constructor and Dispose both reset it.
 */
using System.Buffers.Binary;
using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.Engine;

namespace Vexa.Client.Tests.Net;

/// <summary>Hostile servers: a flood of frames, a peer that stops reading, a kick-out racing a reconnect.</summary>
public sealed class LinkBoundsTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly SpyScripts _scripts = new();
    private readonly FakeTimerFactory _timers = new();
    private readonly LoopbackPeer _peer = new();
    private readonly List<string> _logs = new();
    private readonly NetworkManager _manager;

    /// <summary>
    /// The order matters: the engine and statics are reset first, then the command, socket factory,
    /// endpoint and script spy are set, and the manager is created last, so its first step already
    /// finds them in place.
    /// </summary>
    public LinkBoundsTests()
    {
        Log.ConsoleMuted = true;
        Log.MessageLogged += OnLog;
        EngineHost.Reset(new ManualTimeSource());
        NetworkManager.ResetStatics();
        ConnectObserver.ResetStatics();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        NetworkManager.SocketFactory = () => new SocketClient(new HeartBeatService(new FakeNetClock(), _timers));
        NetworkManager.SocketEndpoint = () => ("127.0.0.1", _peer.Port);
        Vexa.Client.Core.Util.Scripts = _scripts;
        _manager = new SceneObject("managers").AddComponent<NetworkManager>();
        Steps(1);
    }

    /// <summary>
    /// Unsubscribes from the static log event first, so lines logged during teardown do not reach
    /// this instance, and destroys the manager while the statics and the peer still exist.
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
        // Log lines can come from the link's own threads: "reading paused" is awaited while the
        // test thread is not stepping. The list is therefore locked here and in Logged.
        lock (_logs)
        {
            _logs.Add(message);
        }
    }

    private bool Logged(string part)
    {
        lock (_logs)
        {
            return _logs.Any(l => l.Contains(part, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Fifty steps make one second of engine time.
    /// </summary>
    private static void Steps(int n) => EngineHost.Current.RunFrames(n, Step);

    /// <summary>
    /// Expects an empty queue. The connect event is queued from another thread, so it is awaited
    /// before the step that dispatches it; afterwards the queue is empty again and the scripts have
    /// seen Connect.
    /// </summary>
    private void Connect()
    {
        _manager.SendConnect();
        _peer.Accept();
        LoopbackPeer.WaitFor(() => NetworkManager.QueuedCount == 1, "connect");
        Steps(1);
    }

    [Fact]
    public async Task A_flood_is_held_at_the_bound_and_every_message_is_dispatched_in_order()
    {
        const int Messages = 20_000;
        const int Bound = 1_000;
        LinkLimits.MaxQueuedEvents = Bound;
        LinkLimits.EventsPerStep = 500;
        Connect();

        // Heartbeat replies as fast as the socket takes them, with a numbered message after every fourth.
        var writer = Task.Run(() =>
        {
            var heartbeat = FrameCutterTests.Frame(10000);
            var block = new MemoryStream();
            for (var i = 0; i < Messages; i++)
            {
                for (var h = 0; h < 4; h++)
                {
                    block.Write(heartbeat);
                }

                var body = new byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(body, i);
                block.Write(FrameCutterTests.Frame(1001, body));
                // Sends in blocks of about 64 KB, so many small frames arrive in one read; the
                // last message flushes whatever remains.
                if (block.Length > 64 * 1024 || i == Messages - 1)
                {
                    _peer.Stream.Write(block.GetBuffer(), 0, (int)block.Length);
                    block.SetLength(0);
                }
            }
        });

        // Nothing is dispatched yet: the reader must stop near the bound instead of filling memory.
        LoopbackPeer.WaitFor(() => NetworkManager.QueuedCount >= Bound, "the queue to fill");
        LoopbackPeer.WaitFor(() => Logged("reading paused"), "the pause log line");
        // The reader can pass the bound by one read at most. The smallest frame is 6 bytes, so a
        // read completes no more than MAX_READ / 6 frames, plus one begun in an earlier read.
        var slack = SocketClient.MAX_READ / 6 + 1;
        Assert.InRange(NetworkManager.QueuedCount, Bound, Bound + slack);

        var received = new List<int>();
        var maxQueued = 0;
        for (var step = 0; step < 100_000 && received.Count < Messages; step++)
        {
            // Sampled before each step, when the queue is at its fullest, to show that the bound
            // still holds after reading resumes.
            maxQueued = Math.Max(maxQueued, NetworkManager.QueuedCount);
            var before = _scripts.Calls.Count;
            Steps(1);
            Assert.InRange(_scripts.Calls.Count - before, 0, LinkLimits.EventsPerStep);
            for (var i = before; i < _scripts.Calls.Count; i++)
            {
                if ((int)_scripts.Calls[i].Args[0]! == Protocal.Message)
                {
                    // Uses the copy taken during the call, since the buffer itself is taken back
                    // afterwards. The first 2 bytes are the id, the next 4 the message number.
                    var bytes = _scripts.BufferBytes[i]!;
                    Assert.Equal(1001, BinaryPrimitives.ReadUInt16LittleEndian(bytes));
                    received.Add(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(2)));
                }
            }

            // An empty queue means the steps have outrun the reader, so it gets a chance to run
            // before the next of the limited number of steps is spent.
            if (NetworkManager.QueuedCount == 0)
            {
                Thread.Yield();
            }
        }

        // Awaited so that a failed write shows up as its own exception.
        await writer.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(Enumerable.Range(0, Messages), received);
        Assert.InRange(maxQueued, 0, Bound + slack);
    }

    [Fact]
    public async Task The_byte_bound_holds_the_reader_too()
    {
        LinkLimits.MaxQueuedBytes = 64 * 1024;
        Connect();
        var writer = Task.Run(() =>
        {
            // Each message counts 4002 bytes, the id and body, so the seventeenth passes the
            // bound: 17 * 4002 = 68034 against 65536.
            var frame = FrameCutterTests.Frame(1002, new byte[4000]);
            for (var i = 0; i < 200; i++)
            {
                _peer.Stream.Write(frame);
            }
        });

        LoopbackPeer.WaitFor(() => NetworkManager.QueuedBytes >= LinkLimits.MaxQueuedBytes, "the byte bound");
        LoopbackPeer.WaitFor(() => Logged("reading paused"), "the pause log line");
        // The overshoot allowed is one read plus one message whose earlier part was already held
        // back.
        Assert.InRange(NetworkManager.QueuedBytes, LinkLimits.MaxQueuedBytes, LinkLimits.MaxQueuedBytes + SocketClient.MAX_READ + 4002);
        for (var step = 0; step < 100_000 && _scripts.SocketCodes.Count(c => c == Protocal.Message) < 200; step++)
        {
            Steps(1);
            if (NetworkManager.QueuedCount == 0)
            {
                Thread.Yield();
            }
        }

        Assert.Equal(200, _scripts.SocketCodes.Count(c => c == Protocal.Message));
        await writer.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void A_peer_that_stops_reading_closes_the_link_as_an_exception_once_the_write_bound_is_passed()
    {
        LinkLimits.MaxPendingWriteBytes = 1 << 20;
        Connect();
        var chunk = new byte[256 * 1024];
        // The peer never reads, so the system's socket buffers fill first and only then do writes
        // pile up in the client. 4000 chunks of 256 KB are about 1 GB, meant to exceed what those
        // buffers take; the log line normally ends the loop much sooner.
        for (var i = 0; i < 4000 && !Logged("stopped reading"); i++)
        {
            var buffer = new ByteBuffer();
            buffer.WriteBytes(chunk);
            _manager.SendMessage(buffer);
            // Checked after every send: the one that would pass the bound must close the link, not
            // be added to the backlog.
            Assert.InRange(_manager.socket.PendingWriteBytes, 0, LinkLimits.MaxPendingWriteBytes);
        }

        Assert.True(Logged("the game server stopped reading"));
        LoopbackPeer.WaitFor(() => NetworkManager.QueuedCount > 0, "the close event");
        Steps(1);
        // Heartbeat requests depend on step timing and are filtered out; what remains shows one
        // Exception and no Disconnect beside it.
        Assert.Equal(new[] { Protocal.Connect, Protocal.Exception }, _scripts.SocketCodes.Where(c => c != Protocal.HeartBeat2Server));
        Assert.False(_manager.socket.IsConnected);
    }

    [Theory]
    [InlineData(Protocal.KickOut)]
    [InlineData(Protocal.AccountConflict)]
    public void A_kick_out_during_the_reconnect_countdown_cancels_the_reconnect(int code)
    {
        NetworkManager.inGame = true;
        NetworkManager.AddEvent(Protocal.Disconnect, ConnectObserver.tempData);
        Steps(2);

        // 113 was handled: the reconnect is counting down its second. Then the kick-out arrives.
        Assert.True(_manager.lostConnect);
        _manager.KickOut(code);
        // 200 steps are 4 s, well past the one-second countdown, so a reconnect that was still
        // pending would have shown itself.
        Steps(200);
        Assert.Equal(new[] { Protocal.Disconnect, code }, _scripts.SocketCodes);
        Assert.False(Logged("reconnecting to the server..."));
        Assert.False(_manager.lostConnect);
    }

    [Fact]
    public void A_silent_or_dripping_server_raises_the_heartbeat_time_out()
    {
        var clock = new FakeNetClock();
        var timers = new FakeTimerFactory();
        // Takes over the static listener, so this client's events land here and not in the
        // manager's queue. The client also has its own clock and timers, apart from those of the
        // fixture.
        using var sink = new EventSink();
        var client = new SocketClient(new HeartBeatService(clock, timers));
        try
        {
            client.SendConnect("127.0.0.1", _peer.Port);
            _peer.Accept();
            LoopbackPeer.WaitFor(() => sink.Codes.Contains(Protocal.Connect), "connect");
            client.StartHeartBeat();

            // One byte every 10 s never makes a frame, so it is no sign of life.
            var partial = FrameCutterTests.Frame(10000);
            for (var second = 0; second <= 45; second += 5)
            {
                // Sends bytes 0 to 4 at 0, 10, 20, 30 and 40 s. The frame has 6 bytes, so it stays
                // incomplete, and the check at 45 s is the first past the 40 s limit.
                if (second % 10 == 0 && second / 10 < partial.Length)
                {
                    _peer.Send([partial[second / 10]]);
                }

                clock.NowMilliseconds = second * 1000L;
                timers.FireAll();
            }

            Assert.Contains(Protocal.HeartBeatTimeout, sink.Codes);
            // A complete heartbeat reply would have raised PingUpdate, so its absence confirms
            // that no frame was formed.
            Assert.DoesNotContain(Protocal.PingUpdate, sink.Codes);
        }
        finally
        {
            client.OnRemove();
        }
    }

    [Fact]
    public void A_message_buffer_reads_during_the_script_call_and_is_taken_back_after_it()
    {
        Connect();
        var during = new List<int>();
        ByteBuffer? kept = null;
        _scripts.OnCall = (name, args) =>
        {
            if (name == "Network.OnSocket" && (int)args[0]! == Protocal.Message)
            {
                // Keeps the reference beyond the call on purpose, to prove below that reading it
                // later throws and does not return another message's bytes.
                kept = (ByteBuffer)args[1]!;
                during.Add(kept.ReadShort());
                during.Add(kept.ReadByte());
            }
        };
        _peer.Send(FrameCutterTests.Frame(1005, 7), FrameCutterTests.Frame(10000));
        LoopbackPeer.WaitFor(() => NetworkManager.QueuedCount >= 2, "the frames");
        Steps(1);
        Assert.Equal(new[] { 1005, 7 }, during);
        Assert.Throws<ObjectDisposedException>(() => kept!.ReadByte());
        // The last call is the heartbeat reply's PingUpdate, whose buffer holds 108 as a
        // little-endian 16-bit value.
        Assert.Equal(new byte[] { 108, 0 }, _scripts.BufferBytes[^1]);
    }

    private sealed class RecordingCommand : ControllerCommand
    {
        /// <summary>
        /// Static because commands are registered by type, so the test has no instance to ask. The
        /// list outlives a test, and each test that uses it clears it first.
        /// </summary>
        public static List<int> Codes { get; } = new();

        public override void Execute(IMessage message)
        {
            if (message.Body is NetEvent ev)
            {
                Codes.Add(ev.Code);
            }
        }
    }

    [Fact]
    public void Another_command_registered_for_the_dispatch_still_gets_every_event_through_the_facade()
    {
        RecordingCommand.Codes.Clear();
        // Registering under the same name replaces SocketCommand, which is why the scripts see
        // nothing here.
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(RecordingCommand));
        NetworkManager.AddEvent(Protocal.Message, new ByteBuffer(new byte[] { 1, 0 }));
        NetworkManager.AddEvent(Protocal.PingUpdate, new ByteBuffer());
        Steps(1);
        Assert.Equal(new[] { Protocal.Message, Protocal.PingUpdate }, RecordingCommand.Codes);
        Assert.Empty(_scripts.SocketCodes);
    }

    [Fact]
    public void Frames_of_every_size_reach_the_scripts_whole_and_in_order_across_reads_and_buffer_reuse()
    {
        // Bodies around the sizes a message buffer keeps for reuse, and one read's worth; sent twice, so the
        // second round runs on buffers taken back after the first.
        int[] sizes = [0, 1, 7, 64, 4093, 4094, 4095, 9000, 20_000, 3, 0];
        Connect();
        // Set by hand so that a heartbeat reply raises Reconnected as well as PingUpdate. Both
        // rounds expect the pair, so the first reply must leave the flag on.
        ConnectObserver.inReconnect = true;
        var sent = new List<byte[]>();
        var stream = new MemoryStream();
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < sizes.Length; i++)
            {
                var body = new byte[sizes[i]];
                for (var b = 0; b < body.Length; b++)
                {
                    // The pattern varies with position, frame and round, so stale bytes from a
                    // reused buffer would show: the first byte of frame 3 is 3 in round 0 and 10
                    // in round 1.
                    body[b] = (byte)((b * 31) + i + (round * 7));
                }

                var frame = FrameCutterTests.Frame((ushort)(2000 + i), body);
                sent.Add(frame[4..]);
                stream.Write(frame);
                if (i == 4)
                {
                    // A heartbeat reply amid the messages: its events keep their place between them.
                    stream.Write(FrameCutterTests.Frame(10000));
                    // An empty array marks the heartbeat's place. It cannot be mistaken for a
                    // message, which has at least its 2 id bytes.
                    sent.Add([]);
                }
            }
        }

        // One write, cut by the socket into reads that end mid-frame.
        _peer.Send(stream.ToArray());
        for (var step = 0; step < 100_000 && _scripts.SocketCodes.Count(c => c == Protocal.Message) < sizes.Length * 2; step++)
        {
            Steps(1);
            Thread.Yield();
        }

        var codes = _scripts.SocketCodes.Where(c => c is Protocal.Message or Protocal.Reconnected or Protocal.PingUpdate).ToArray();
        var expectedCodes = sent.SelectMany(f => f.Length == 0
            ? (int[])[Protocal.Reconnected, Protocal.PingUpdate]
            : [Protocal.Message]).ToArray();
        Assert.Equal(expectedCodes, codes);
        // Calls and BufferBytes grow together, one entry per call, so the index kept from Calls
        // finds the bytes of the same call.
        var messages = _scripts.Calls.Select((c, i) => (c, i)).Where(x => x.c.Name == "Network.OnSocket" && (int)x.c.Args[0]! == Protocal.Message)
            .Select(x => Convert.ToHexString(_scripts.BufferBytes[x.i]!)).ToArray();
        Assert.Equal(sent.Where(f => f.Length > 0).Select(Convert.ToHexString), messages);
    }

    [Fact]
    public void A_command_registered_for_the_dispatch_during_a_step_takes_the_events_after_it()
    {
        RecordingCommand.Codes.Clear();
        _scripts.OnCall = (name, args) =>
        {
            if (name == "Network.OnSocket" && (int)args[0]! == Protocal.Message)
            {
                // Swaps the command while the first of three queued events is being dispatched.
                // The other two must reach the new one within the same step, so the command has to
                // be looked up per event, not once per step.
                AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(RecordingCommand));
            }
        };
        NetworkManager.AddEvent(Protocal.Message, new ByteBuffer(new byte[] { 1, 0 }));
        NetworkManager.AddEvent(Protocal.PingUpdate, new ByteBuffer());
        NetworkManager.AddEvent(Protocal.Reconnected, new ByteBuffer());
        Steps(1);
        Assert.Equal(new[] { Protocal.Message }, _scripts.SocketCodes);
        Assert.Equal(new[] { Protocal.PingUpdate, Protocal.Reconnected }, RecordingCommand.Codes);

        // And back: the shared command takes over again from the next event.
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        NetworkManager.AddEvent(Protocal.PingUpdate, new ByteBuffer());
        Steps(1);
        Assert.Equal(new[] { Protocal.Message, Protocal.PingUpdate }, _scripts.SocketCodes);
    }
}
