/*
 * Runs a SocketClient against a loopback TCP peer and checks the events it raises, the bytes it
 * sends and how a link ends. The client raises its events through the shared ConnectObserver side,
 * where the sink records each code with its buffer. No NetworkManager or engine frame is involved,
 * so events show up as soon as the client raises them. Since that happens while the test goes on,
 * a test first waits for enough events and then compares the exact list. The static inReconnect
 * flag decides whether a connect or a heartbeat reply counts as part of a reconnect attempt.
 */
using System.Buffers.Binary;
using Vexa.Client.Net;
using Vexa.Engine;

namespace Vexa.Client.Tests.Net;

public sealed class SocketClientTests : IDisposable
{
    private readonly EventSink _sink = new();
    private readonly LoopbackPeer _peer = new();
    private readonly FakeTimerFactory _timers = new();
    private readonly SocketClient _client;
    private readonly List<string> _logs = new();

    public SocketClientTests()
    {
        Log.ConsoleMuted = true;
        Log.MessageLogged += OnLog;
        // The body limit is kept at 1024 so that the length tests can step just past it with 1025.
        _client = new SocketClient(new HeartBeatService(new FakeNetClock(), _timers), maxBodyLength: 1024);
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        _client.OnRemove();
        _peer.Dispose();
        _sink.Dispose();
    }

    private void OnLog(LogLevel level, string message, string stack)
    {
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
    /// Returns once the peer has accepted, which may be before the client has raised Connect. Tests
    /// that need the link ready also wait for that event.
    /// </summary>
    private void Connect()
    {
        _client.SendConnect("127.0.0.1", _peer.Port);
        _peer.Accept();
    }

    /// <summary>
    /// Waits for the number of events only; the codes serve as the text of a timeout. The count
    /// runs from the start of the test, so later calls list the earlier codes again, and order and
    /// identity need an Assert of their own.
    /// </summary>
    private void WaitForCodes(params int[] codes) =>
        LoopbackPeer.WaitFor(() => _sink.Codes.Length >= codes.Length, string.Join(",", codes));

    [Fact]
    public void ConnectRaisesConnectAndFramesArriveInOrderWhateverThePieces()
    {
        Connect();
        WaitForCodes(Protocal.Connect);
        var a = FrameCutterTests.Frame(1001, 1, 2, 3);
        var b = FrameCutterTests.Frame(1002);
        var c = FrameCutterTests.Frame(1003, 9);
        var all = a.Concat(b).Concat(c).ToArray();
        // The cuts at 2, 7 and 20 ignore where frames begin and end; the first falls inside the
        // four-byte length. The client must therefore join pieces and also split several frames
        // out of one read.
        _peer.Send(all[..2], all[2..7], all[7..20], all[20..]);
        WaitForCodes(Protocal.Connect, Protocal.Message, Protocal.Message, Protocal.Message);

        var messages = _sink.Events.Where(e => e.Code == Protocal.Message).Select(e => e.Buffer).ToList();
        // Reading the id moves each buffer past its first two bytes, so ReadPbBuffer below returns
        // the body alone. The two reads cannot change places. The ushort cast keeps ids above
        // 32767 from turning negative.
        Assert.Equal(new[] { 1001, 1002, 1003 }, messages.Select(m => (int)(ushort)m.ReadShort()));
        Assert.Equal(new byte[] { 1, 2, 3 }, messages[0].ReadPbBuffer());
        Assert.Empty(messages[1].ReadPbBuffer());
    }

    /// <summary>
    /// A frame with id 10000 is a heartbeat reply and is not passed on as Message, whatever its
    /// body holds. Outside an attempt it gives PingUpdate alone; with inReconnect set, Reconnected
    /// comes first.
    /// </summary>
    [Fact]
    public void HeartbeatReplyRaisesOnlyPingOutsideAnAttemptAndReconnectedFirstInside()
    {
        Connect();
        WaitForCodes(Protocal.Connect);
        _peer.Send(FrameCutterTests.Frame(10000, 7, 7));
        WaitForCodes(Protocal.Connect, Protocal.PingUpdate);

        ConnectObserver.inReconnect = true;
        _peer.Send(FrameCutterTests.Frame(10000));
        WaitForCodes(Protocal.Connect, Protocal.PingUpdate, Protocal.Reconnected, Protocal.PingUpdate);
        Assert.Equal(new[] { Protocal.Connect, Protocal.PingUpdate, Protocal.Reconnected, Protocal.PingUpdate }, _sink.Codes);
    }

    /// <summary>
    /// The flag is set before connecting, so the new TCP link stays unannounced. The attempt counts
    /// as successful only when the server answers a heartbeat.
    /// </summary>
    [Fact]
    public void ConnectDuringAnAttemptRaisesNoConnect()
    {
        ConnectObserver.inReconnect = true;
        Connect();
        _peer.Send(FrameCutterTests.Frame(10000));
        WaitForCodes(Protocal.Reconnected, Protocal.PingUpdate);
        Assert.Equal(new[] { Protocal.Reconnected, Protocal.PingUpdate }, _sink.Codes);
    }

    [Fact]
    public void PeerClosingRaisesDisconnectAndEndsTheAttempt()
    {
        Connect();
        WaitForCodes(Protocal.Connect);
        ConnectObserver.inReconnect = true;
        _peer.DropPeer();
        WaitForCodes(Protocal.Connect, Protocal.Disconnect);
        var (_, buffer) = _sink.Events.Last();
        // The payload is the code as a little-endian short: 67 00 is 103.
        Assert.Equal("6700", Convert.ToHexString(buffer.ToBytes()));
        Assert.False(ConnectObserver.inReconnect);
        Assert.False(_client.IsConnected);
        // The log line is awaited because it may be written after the event has already been seen.
        LoopbackPeer.WaitFor(() => Logged("Connection was closed:>bytesRead: 0 Distype:>Disconnect"), "close log");
    }

    /// <summary>
    /// Covers both sides of the allowed range: negative lengths and those above 1024, with the
    /// extremes that could overflow a size calculation.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(1025)]
    [InlineData(int.MaxValue)]
    public void HostileLengthClosesTheLinkAsException(int length)
    {
        Connect();
        WaitForCodes(Protocal.Connect);
        var header = new byte[6];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        // A good frame and the bad header go out together. The good one must still be delivered
        // before the link closes, and the header alone is enough to close it, as no body follows.
        _peer.Send(FrameCutterTests.Frame(1, 5).Concat(header).ToArray());
        WaitForCodes(Protocal.Connect, Protocal.Message, Protocal.Exception);
        Assert.Equal(new[] { Protocal.Connect, Protocal.Message, Protocal.Exception }, _sink.Codes);
        // These checks do not wait, so they count on the log line and the close coming before the
        // Exception event.
        Assert.True(Logged("frame length " + length));
        Assert.False(_client.IsConnected);
    }

    [Fact]
    public void FailedConnectRaisesException()
    {
        // Nothing can listen on port 0, so the connect is refused.
        _client.SendConnect("127.0.0.1", 0);
        WaitForCodes(Protocal.Exception);
        Assert.Equal(new[] { Protocal.Exception }, _sink.Codes);
    }

    [Fact]
    public void SentBuffersReachThePeerAsTheyAreAndAreClosed()
    {
        Connect();
        WaitForCodes(Protocal.Connect);
        var first = new ByteBuffer();
        first.WriteShort(10000);
        var second = new ByteBuffer();
        second.WriteString("hi");
        _client.SendMessage(first);
        _client.SendMessage(second);
        // 10 27 is 10000 as a little-endian short; 02 00 is the string's length and 68 69 its two
        // letters. The client adds no header of its own, so callers must write complete frames.
        Assert.Equal("10270200" + "6869", Convert.ToHexString(_peer.Receive(6)));
        // SendMessage takes the buffer over and closes it; the caller must not write to it again.
        Assert.Throws<ObjectDisposedException>(() => first.WriteByte(1));
    }

    [Fact]
    public void BuffersSentOneAfterAnotherLeaveWholeInOrderWithNothingOfTheOnesBefore()
    {
        Connect();
        WaitForCodes(Protocal.Connect);

        // Long and short frames in turn: a kept stream or pooled array that carried bytes of an earlier frame,
        // or was sent whole, would show in what the peer reads.
        var expected = new List<byte>();
        foreach (var size in new[] { 300, 1, 0, 5000, 2, 17, 1025, 3 })
        {
            var buffer = new ByteBuffer();
            for (var i = 0; i < size; i++)
            {
                // Each buffer starts its byte pattern at its own size, 300 at 44 and 17 at 17, so
                // bytes left over from another buffer would stand out. The size 0 buffer adds
                // nothing to the stream, and 5000 and 1025 show that the 1024 limit is not applied
                // to sending.
                buffer.WriteByte((byte)(size + i));
                expected.Add((byte)(size + i));
            }

            _client.SendMessage(buffer);
        }

        Assert.Equal(Convert.ToHexString(expected.ToArray()), Convert.ToHexString(_peer.Receive(expected.Count)));
        // A fresh buffer must start empty even after the many that were closed before it.
        Assert.Equal(0, new ByteBuffer().Length);
    }

    /// <summary>
    /// Neither the deliberate Close nor the late send may raise an event, and the send must not
    /// throw.
    /// </summary>
    [Fact]
    public void WriteAfterCloseIsDroppedSilently()
    {
        Connect();
        WaitForCodes(Protocal.Connect);
        _client.Close();
        var buffer = new ByteBuffer();
        buffer.WriteInt(1);
        _client.SendMessage(buffer);
        Assert.Equal(new[] { Protocal.Connect }, _sink.Codes);
    }

    [Fact]
    public void DisconnectFromServerRaisesTheGivenCodeAndNoClosingEvent()
    {
        Connect();
        WaitForCodes(Protocal.Connect);
        _client.StartHeartBeat();
        _client.DisconnectFromServer(Protocal.KickOut);
        Assert.True(_client.HeartBeat.isstopped);
        var (code, buffer) = _sink.Events.Last();
        Assert.Equal(Protocal.KickOut, code);
        Assert.Equal("6B00", Convert.ToHexString(buffer.ToBytes()));
        // Leaves time for a late Disconnect from the closed link; the list below shows that none
        // was added to the given code.
        Thread.Sleep(50);
        Assert.Equal(new[] { Protocal.Connect, Protocal.KickOut }, _sink.Codes);
    }

    /// <summary>
    /// The same call with the same elapsed time raises nothing before the link is up, and a request
    /// right after it.
    /// </summary>
    [Fact]
    public void HeartbeatRequestIsDueOnlyWhileConnected()
    {
        _client.UpdateHeartBeat2Server(0.02f);
        Assert.Empty(_sink.Events);
        Connect();
        WaitForCodes(Protocal.Connect);
        _client.UpdateHeartBeat2Server(0.02f);
        Assert.Equal(new[] { Protocal.Connect, Protocal.HeartBeat2Server }, _sink.Codes);
    }

    [Fact]
    public void NewConnectionNeverSeesTheRestOfAnOldOnesFrame()
    {
        Connect();
        WaitForCodes(Protocal.Connect);
        // Only 8 bytes of the frame are sent, and the pause lets the client read them before it
        // closes. If they outlived the close, the next link's first bytes would be taken for the
        // rest of this frame and id 6 would not come out.
        _peer.Send(FrameCutterTests.Frame(5, 1, 2, 3, 4)[..8]);
        Thread.Sleep(50);
        _client.Close();
        Connect();
        WaitForCodes(Protocal.Connect, Protocal.Connect);
        _peer.Send(FrameCutterTests.Frame(6, 8));
        WaitForCodes(Protocal.Connect, Protocal.Connect, Protocal.Message);
        var message = _sink.Events.Last().Buffer;
        Assert.Equal(6, message.ReadShort());
        Assert.Equal(new byte[] { 8 }, message.ReadPbBuffer());
    }
}
