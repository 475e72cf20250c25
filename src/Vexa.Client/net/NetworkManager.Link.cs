using Vexa.Client.Core;
using Vexa.Client.Platform;
using Vexa.Engine;

namespace Vexa.Client.Net;

/// <summary>
/// The facade manager of the game-server link: the sink of every link event, queued from any
/// thread and handed in order to "Network.OnSocket" on each physics step; it drives the reconnect
/// state machine and the heartbeat, and is the scripts' only handle on the link.
/// </summary>
public partial class NetworkManager
{
    private SocketClient? _socket;
    private float _reconnectDelay = -1f;

    /// <summary>The pause callback's type: (paused, platform status).</summary>
    public delegate void OnGamePause(bool paused, int status);

    /// <summary>Set by the game once a stage is entered; only then do link failures start reconnecting.</summary>
    public static bool inGame { get; set; }

    /// <summary>Set by the scripts after a kick-out; while set, nothing of the link is processed.</summary>
    public static bool isKickOut { get; set; }

    private static readonly HostLocal<Func<(string Host, int Port)>> SocketEndpointForHost = new(static () => ConfiguredEndpoint);

    /// <summary>The game server's address: the one the scripts set in <see cref="AppConst"/>.</summary>
    internal static Func<(string Host, int Port)> SocketEndpoint
    {
        get => SocketEndpointForHost.Value;
        set => SocketEndpointForHost.Value = value;
    }

    private static readonly HostLocal<Func<int>> GetPlatformStatusForHost = new(static () => ReadPlatformStatus);

    /// <summary>Reads and writes the platform SDK's status (<see cref="SDKInterface.status"/>).</summary>
    internal static Func<int> GetPlatformStatus
    {
        get => GetPlatformStatusForHost.Value;
        set => GetPlatformStatusForHost.Value = value;
    }

    private static readonly HostLocal<Action<int>> SetPlatformStatusForHost = new(static () => WritePlatformStatus);

    internal static Action<int> SetPlatformStatus
    {
        get => SetPlatformStatusForHost.Value;
        set => SetPlatformStatusForHost.Value = value;
    }

    /// <summary>Bound on a received frame body; a longer one closes the link as 102. Set from the "net" settings.</summary>
    public static int MaxFrameBodyLength { get; set; } = FrameCutter.DefaultMaxBodyLength;

    private static readonly HostLocal<Func<SocketClient>> SocketFactoryForHost = new(static () => DefaultSocket);

    /// <summary>Makes the socket client on first use; tests swap in one with a fake clock.</summary>
    internal static Func<SocketClient> SocketFactory
    {
        get => SocketFactoryForHost.Value;
        set => SocketFactoryForHost.Value = value;
    }

    public bool inBackground { get; private set; }

    public bool lostConnect => observer?.lostConnect ?? false;

    internal ConnectObserver? observer { get; private set; }

    internal SocketClient socket => _socket ??= SocketFactory();

    internal OnGamePause? gamePuaseFunc { get; private set; }

    internal static SocketClient DefaultSocket() => new(maxBodyLength: MaxFrameBodyLength);

    private static (string Host, int Port) ConfiguredEndpoint() => (AppConst.SocketAddress, AppConst.SocketPort);

    private static int ReadPlatformStatus() => SDKInterface.status;

    private static void WritePlatformStatus(int value) => SDKInterface.status = value;

    /// <summary>Calls the scripts' "Network.Start".</summary>
    public void OnInit() => Util.CallMethod("Network", "Start");

    /// <summary>Closes the link, then calls the scripts' "Network.Unload".</summary>
    public void Unload()
    {
        Close();
        Util.CallMethod("Network", "Unload");
    }

    public void Close()
    {
        ClearQueue();

        observer?.ResetConnect();
        _reconnectDelay = -1f;
        if (_socket is not null)
        {
            _socket.StopHeartBeat();
            _socket.OnRemove();
        }

        gamePuaseFunc = null;
    }

    public void SendConnect()
    {
        var (host, port) = SocketEndpoint();
        socket.SendConnect(host, port);
    }

    public void StartHeartBeat()
    {
        ConnectObserver.reconnectCount = 0;
        socket.StartHeartBeat();
    }

    public void KickOut(int code)
    {
        // A kick-out or account conflict ends the link for good: a reconnect still counting down must not follow.
        _reconnectDelay = -1f;
        ResetConnect();
        socket.DisconnectFromServer(code);
    }

    /// <summary>Sends the buffer's bytes and closes the buffer; a closed link shows up as 103 or nothing.</summary>
    public void SendMessage(ByteBuffer buffer) => socket.SendMessage(buffer);

    public void AddGamePauseEvent(OnGamePause? callback) => gamePuaseFunc = callback;

    public void RemoveGamePauseEvent() => gamePuaseFunc = null;

    public void ResetConnect() => observer?.ResetConnect();

    internal void LostConnect()
    {
        if (isKickOut)
        {
            return;
        }

        observer?.LostConnect();
    }

    /// <summary>Closes the socket and, 1 s of game time later, raises 106 and connects again.</summary>
    internal void BeginReconnect()
    {
        _socket?.Close();
        _reconnectDelay = 1f;
    }

    internal void OnReconnected()
    {
        if (observer is { lostConnect: true })
        {
            ResetConnect();
        }
    }

    /// <summary>The engine's pause notice; on resume the heartbeat starts afresh.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        gamePuaseFunc?.Invoke(paused, GetPlatformStatus());
        if (!paused)
        {
            SetPlatformStatus(0);
            socket.StartHeartBeat();
        }
        else
        {
            socket.StopHeartBeat();
        }

        inBackground = paused;
    }

    protected override void Awake()
    {
        lock (LiveManagers)
        {
            LiveManagers.Add(this);
        }

        ConnectObserver.eventListener = AddEvent;
        ConnectObserver.batchListener = AddEvents;
        ConnectObserver.roomListener = WaitForRoom;
        observer = new ConnectObserver();
    }

    protected override void FixedUpdate()
    {
        if (isKickOut)
        {
            return;
        }

        float step = Time.FixedDeltaTime;
        if (!lostConnect)
        {
            socket.UpdateHeartBeat2Server(step);
        }

        UpdateMessage(mEvents);
        UpdateMessage(mWeakEvents);
        if (inBackground)
        {
            return;
        }

        observer?.UpdateConnectStatus(step);
    }

    protected override void Update()
    {
        if (_reconnectDelay < 0f)
        {
            return;
        }

        _reconnectDelay -= Time.DeltaTime;
        if (_reconnectDelay > 0f)
        {
            return;
        }

        _reconnectDelay = -1f;
        AddEvent(Protocal.BeginReconnect, ConnectObserver.tempData);
        SendConnect();
        Log.Warning("reconnecting to the server...");
    }

    protected override void OnDestroy()
    {
        lock (LiveManagers)
        {
            LiveManagers.Remove(this);
        }

        Close();
        observer = null;
        if (ConnectObserver.eventListener == (Action<int, ByteBuffer>)AddEvent)
        {
            ConnectObserver.eventListener = null;
            ConnectObserver.roomListener = null;
        }

        Log.Info("~NetworkManager was destroy");
    }
}
