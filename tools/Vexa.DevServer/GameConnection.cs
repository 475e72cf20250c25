/*
 * Carries one client link from the first byte to the close. RunAsync reads a header and a body,
 * hands them to HandleAsync, and that calls the login, world or fight code, which answers through
 * SendAsync and WriteAsync. Background tasks and other links send through the same two methods, so
 * writes take turns on _writeLock. Errors in reading, handling or writing lead to Close, which
 * acts once; tasks that outlive the link notice it through _closed.
 */
using System.Buffers.Binary;
using System.Net.Sockets;

namespace Vexa.DevServer;

/// <summary>One client link of the game server: reads whole frames, answers them, writes under one lock.</summary>
public sealed partial class GameConnection
{
    private const int DefaultPieceSize = 3;

    private readonly GameServer _server;
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    /// <summary>
    /// The read loop, the timelines, the fight tasks and other links' kicks all write to this
    /// stream. A semaphore is used because the holder awaits while writing, which a lock statement
    /// forbids.
    /// </summary>
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    /// <summary>
    /// 0 while open, 1 once closed; it doesn't go back. Background tasks poll it after their
    /// delays.
    /// </summary>
    private int _closed;

    /// <summary>
    /// The connection takes over the client and closes it in Close.
    /// </summary>
    internal GameConnection(GameServer server, int id, TcpClient client)
    {
        _server = server;
        Id = id;
        _client = client;
        _stream = client.GetStream();
    }

    public int Id { get; }

    /// <summary>The account of the accepted login, or null before it.</summary>
    public string? Account { get; private set; }

    private DevServerHost Host => _server.Host;

    /// <summary>
    /// Handles one frame at a time and awaits its handler before reading on, so messages take
    /// effect in the order they came; only the EnterWorld timeline runs beside it.
    /// </summary>
    internal async Task RunAsync(CancellationToken stop)
    {
        var header = new byte[Frames.HeaderSize];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // False covers a clean end between frames as well as a stream that stops partway
                // through the header.
                if (!await ReadFullAsync(header, stop).ConfigureAwait(false))
                {
                    Close("client closed the link", reset: false);
                    return;
                }

                long length = BinaryPrimitives.ReadInt32LittleEndian(header);
                var id = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4));
                // Checked before the array is allocated, so the client can't choose its size
                // freely; the bytes FF FF FF FF read as -1 and are refused. With an unusable
                // length the start of the next frame is unknown, so the link has to end.
                if (length < 0 || length > Host.Options.MaxFrameLength)
                {
                    Close($"frame length {length} outside 0..{Host.Options.MaxFrameLength} (id {id})", reset: false);
                    return;
                }

                // A fresh array per frame, unlike the reused header, because the EnterWorld task
                // may still read it after the loop has moved on. Length 0 is valid and gives an
                // empty body without waiting for data.
                var body = new byte[length];
                if (!await ReadFullAsync(body, stop).ConfigureAwait(false))
                {
                    Close("client closed the link inside a frame", reset: false);
                    return;
                }

                _server.OnFrame(Id, id, body);
                await HandleAsync(id, body).ConfigureAwait(false);
            }
        }
        catch (Google.Protobuf.InvalidProtocolBufferException e)
        {
            Close($"undecodable message: {e.Message}", reset: false);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the link ends with a line saying why and the server goes on.
            Close($"link error: {e.GetType().Name}: {e.Message}", reset: false);
        }
    }

    /// <summary>Sends frames as one batch: one write while "game-coalesce" is on, one write per frame otherwise.</summary>
    public async Task SendAsync(IReadOnlyList<(ushort Id, byte[] Body)> frames)
    {
        foreach (var (id, body) in frames)
        {
            Host.Log($"game #{Id} -> {SampleProtocol.NameOf(id) ?? "id"} {id} ({body.Length} bytes)");
        }

        // Joined frames go out under one hold of the write lock. Written one by one, they keep
        // their order, but another task's frame may land between them.
        if (Host.Switches.IsOn("game-coalesce"))
        {
            await WriteAsync(frames.SelectMany(f => Frames.Build(f.Id, f.Body)).ToArray()).ConfigureAwait(false);
            return;
        }

        foreach (var (id, body) in frames)
        {
            await WriteAsync(Frames.Build(id, body)).ConfigureAwait(false);
        }
    }

    /// <summary>Writes bytes as they are; while "game-fragment" is on, in pieces of its value (3 by default) with short pauses.</summary>
    public async Task WriteAsync(byte[] bytes)
    {
        // Held for the whole array, pauses included; otherwise pieces of two frames would mix and
        // the client would lose the frame borders.
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (Host.Switches.GetInt("game-fragment", DefaultPieceSize) is int piece)
            {
                // A piece of 0 or less would keep pos from moving forward and the loop would not
                // end.
                piece = Math.Max(1, piece);
                for (var pos = 0; pos < bytes.Length; pos += piece)
                {
                    // The last piece may be shorter: 10 bytes in pieces of 3 go out as 3, 3, 3 and
                    // 1.
                    var n = Math.Min(piece, bytes.Length - pos);
                    await _stream.WriteAsync(bytes.AsMemory(pos, n)).ConfigureAwait(false);
                    _server.OnWrote(Id, n);

                    // A pause lets each piece leave as its own segment, so the client sees many short reads.
                    await Task.Delay(2).ConfigureAwait(false);
                }
            }
            else
            {
                await _stream.WriteAsync(bytes).ConfigureAwait(false);
                _server.OnWrote(Id, bytes.Length);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // A failed write closes the link but doesn't throw to the caller, so a long-running
            // sender learns of it only by checking _closed.
            Close($"write failed: {e.Message}", reset: false);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// Only sends the message; the caller closes the link afterwards, as LoginAsync does.
    /// </summary>
    public Task KickAsync(int reason)
    {
        var text = reason == KickOutMessage.AccountConflict ? "Your account logged in elsewhere." : "You were removed from the server.";
        Host.Log($"game #{Id}: kicking out (reason {reason})");
        return SendAsync([(SampleProtocol.IdOf("KickOut"), new KickOutMessage(reason, text).ToBytes())]);
    }

    public void Close(string why, bool reset)
    {
        // The read loop, a failed write and another link's login can all end up here. The exchange
        // lets the first caller through, so only its reason is logged and the link is removed
        // once.
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }

        Host.Log($"game #{Id} closed: {why}");
        try
        {
            if (reset)
            {
                // Lingering for zero seconds makes the close abort the connection with a reset and
                // drop unsent data, instead of shutting it down in order.
                _client.Client.LingerState = new LingerOption(true, 0);
            }

            // This also breaks a read still pending in RunAsync; the exception there calls Close
            // again, which then returns at once.
            _client.Close();
        }
        catch (SocketException)
        {
            // Already gone; nothing more to release.
        }

        _server.Remove(this);
    }

    private async Task<bool> ReadFullAsync(byte[] buffer, CancellationToken stop)
    {
        // TCP may deliver a frame in any number of parts, so this waits until the buffer is full.
        // A smaller count means the stream ended first.
        var read = await _stream.ReadAtLeastAsync(buffer, buffer.Length, throwOnEndOfStream: false, stop).ConfigureAwait(false);
        return read == buffer.Length;
    }

    private async Task HandleAsync(ushort id, byte[] body)
    {
        // Tested before the name lookup and without asking for a login, so a link is answered from
        // its start; the reply carries the server's UTC time in milliseconds.
        if (id == SampleProtocol.HeartbeatId)
        {
            if (Host.Switches.IsOn("game-no-heartbeat"))
            {
                Host.Log($"game #{Id} <- Heartbeat, not answered (game-no-heartbeat)");
                return;
            }

            var reply = new HeartbeatMessage(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ToBytes();
            await SendAsync([(SampleProtocol.HeartbeatId, reply)]).ConfigureAwait(false);
            return;
        }

        var name = SampleProtocol.NameOf(id);
        // An id without a known name gives null, matches no case and is only logged, so an unknown
        // message doesn't end the link.
        switch (name)
        {
            case "LoginRequest":
                await LoginAsync(LoginRequest.Parse(body)).ConfigureAwait(false);
                break;
            case "EnterWorld":
                // The map's timeline runs beside the read loop; a failure there only ends that timeline.
                _ = Task.Run(async () =>
                {
                    // Parsing happens inside this try, so a bad EnterWorld body is logged and the
                    // link stays open. In the other cases the exception reaches RunAsync and
                    // closes the link.
                    try
                    {
                        await EnterWorldAsync(EnterWorld.Parse(body)).ConfigureAwait(false);
                    }
                    catch (Exception e)
                    {
                        Host.Log($"game #{Id}: world timeline failed: {e.Message}");
                    }
                });
                break;
            case "PickupItem":
                var pick = PickupItem.Parse(body);
                Host.Log($"game #{Id} <- PickupItem {pick.Id}");
                // The answer is an EntityLeave for the id the client named, which takes the item
                // off its map.
                await SendAsync([(SampleProtocol.IdOf("EntityLeave"), new EntityLeave(pick.Id).ToBytes())]).ConfigureAwait(false);
                break;
            case "MoveReport":
                var move = MoveReport.Parse(body);
                Host.Log($"game #{Id} <- MoveReport kind {move.Kind} at ({move.X}, {move.Z}) heading {move.Heading}");
                // Stored before the next frame is read, so a cast sent after a move is worked out
                // from the new position.
                OnMoveReport(move);
                break;
            case "CastSkill":
                await CastSkillAsync(CastSkill.Parse(body)).ConfigureAwait(false);
                break;
            case "JumpGate":
                var gate = JumpGateRequest.Parse(body);
                Host.Log($"game #{Id} <- JumpGate door {gate.DoorNo} end {gate.EndMap} copy {gate.CopyId}");
                await JumpGateAsync(gate).ConfigureAwait(false);
                break;
            case "PlotJump":
                var jump = PlotJumpReport.Parse(body);
                Host.Log($"game #{Id} <- PlotJump door {jump.DoorNo} end {jump.EndMap} phase {jump.Phase}");
                break;
            case "RideHorse":
                var ride = RideHorse.Parse(body);
                Host.Log($"game #{Id} <- RideHorse {ride.Ride}");
                // The rider's entity id comes from the account, so before a login there is nobody
                // to announce and the message is only logged.
                if (Account is not null)
                {
                    var rider = WebApi.RoleIdOf(Account).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    await _server.PushToOthersAsync(this, (SampleProtocol.IdOf("EntityRide"), new EntityRide(rider, ride.Ride != 0, 0).ToBytes())).ConfigureAwait(false);
                }

                break;
            case "FirstTargetSet":
                Host.Log($"game #{Id} <- FirstTargetSet {FirstTargetSet.Parse(body).Id}");
                break;
            default:
                Host.Log($"game #{Id} <- message id {id} ({body.Length} bytes) not handled");
                break;
        }
    }
}
