using System.Net.Sockets;
using Vexa.Engine;

namespace Vexa.Client.Net;

/// <summary>
/// The one TCP connection to the game server: connects asynchronously, keeps one read outstanding,
/// cuts frames, tells heartbeat replies from game messages, writes the scripts' frames as they are,
/// and turns every outcome into a link event through <see cref="ConnectObserver.DispatchEvent"/>.
/// It never runs script code. The link is plain TCP because the game server speaks nothing else.
/// </summary>
public sealed partial class SocketClient
{
    public const int MAX_READ = 8192;

    private readonly object _gate = new();
    private readonly byte[] _byteBuffer = new byte[MAX_READ];
    private readonly int _maxBodyLength;
    private TcpClient? _client;
    private NetworkStream? _outStream;
    private FrameCutter? _receiver;
    private Task _writeTail = Task.CompletedTask;
    private int _generation;
    private long _pendingWriteBytes;

    public SocketClient(HeartBeatService? heartBeat = null, int maxBodyLength = FrameCutter.DefaultMaxBodyLength)
    {
        HeartBeat = heartBeat ?? new HeartBeatService();
        _maxBodyLength = maxBodyLength;
    }

    private static readonly HostLocal<Func<string, string>> AddressLookupForHost = new(static () => host => $"{host}&&ipv4");

    /// <summary>Answers "address&amp;&amp;family" for a host; this platform always answers IPv4.</summary>
    internal static Func<string, string> AddressLookup
    {
        get => AddressLookupForHost.Value;
        set => AddressLookupForHost.Value = value;
    }

    public HeartBeatService HeartBeat { get; }

    /// <summary>Bytes handed to the socket and not yet written.</summary>
    internal long PendingWriteBytes => Interlocked.Read(ref _pendingWriteBytes);

    /// <summary>True while a TCP client exists and reports itself connected.</summary>
    public bool IsConnected
    {
        get
        {
            lock (_gate)
            {
                return _client is { Connected: true };
            }
        }
    }

    public void SendConnect(string host, int port) => ConnectServer(host, port);

    /// <summary>Sends the buffer's bytes as they are, then closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        // The frame goes out of a pooled array, handed back once written.
        var written = buffer.WrittenBytes;
        var bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(written.Length);
        written.CopyTo(bytes);
        var length = written.Length;
        buffer.Close();
        buffer.Sent();
        WriteMessage(bytes, length);
    }

    /// <summary>Closes the connection if any and drops the TCP client. Raises no event.</summary>
    public void Close()
    {
        TcpClient? client;
        lock (_gate)
        {
            client = _client;
            _client = null;
            _outStream = null;
            _generation++;

            // Bytes of an incomplete frame belong to the connection that sent them.
            _receiver?.Reset();
        }

        if (client is null)
        {
            return;
        }

        try
        {
            client.Close();
        }
        catch (Exception ex)
        {
            Log.Warning("socket close: " + ex.Message);
        }
    }

    /// <summary>Closes and also drops the receive stream; the next connect makes a new one.</summary>
    public void OnRemove()
    {
        Close();
        lock (_gate)
        {
            _receiver = null;
        }
    }

    /// <summary>Stops the heartbeat, closes, then raises <paramref name="code"/> with a buffer holding it.</summary>
    public void DisconnectFromServer(int code)
    {
        HeartBeat.stop();
        Close();
        ConnectObserver.DispatchEvent(code, CodeBuffer(code));
    }

    public void StartHeartBeat() => HeartBeat.start();

    public void StopHeartBeat() => HeartBeat.stop();

    /// <summary>Advances the heartbeat send countdown while connected; raises 110 when due.</summary>
    public void UpdateHeartBeat2Server(float step)
    {
        if (IsConnected && HeartBeat.updateHeartBeat2Server(step))
        {
            ConnectObserver.DispatchEvent(Protocal.HeartBeat2Server, ConnectObserver.tempData);
        }
    }

    private static ByteBuffer CodeBuffer(int code)
    {
        var buffer = new ByteBuffer();
        buffer.WriteShort((short)code);
        return buffer;
    }

    /// <summary>Closes for a reason unless the failing connection has already been replaced or closed.</summary>
    private void OnDisconnected(int generation, DisType dis, string msg)
    {
        lock (_gate)
        {
            if (_client is null || generation != _generation)
            {
                return;
            }
        }

        Close();
        int code = dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        ConnectObserver.DispatchEvent(code, CodeBuffer(code));
        ConnectObserver.inReconnect = false;
        Log.Warning($"Connection was closed:>{msg} Distype:>{dis}");
    }
}
