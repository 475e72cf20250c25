/*
 * Runs the socket client, the network manager and the web API calls over loopback against a
 * DevServerHost started for each test. A test builds its client side with WebApi, ConnectToGame or
 * a NetworkManager of its own, sets a fault through Dev.Switches and waits for the outcome. Web
 * API and manager results need engine frames, so those waits step EngineHost, while events from a
 * bare SocketClient are awaited without frames. Much of the client state is static and has to be
 * put back afterwards.
 */
using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.DevServer;
using Vexa.Engine;

namespace Vexa.Client.Tests.Net;

/// <summary>The link and the web API against the dev servers on loopback, with their fault switches.</summary>
public sealed class DevServerLinkTests : IAsyncLifetime
{
    private readonly FakeWebApiHost _webHost = new();
    private readonly EventSink _sink = new();
    private DevServerHost? _dev;
    private SocketClient? _client;
    private CenterServerManager? _api;

    /// <summary>
    /// Valid only after InitializeAsync, which xUnit awaits before the test method.
    /// </summary>
    private DevServerHost Dev => _dev!;

    public async Task InitializeAsync()
    {
        Log.ConsoleMuted = true;
        // Port 0 lets the system pick free ports, so tests must read the real ones from
        // Dev.GamePort and Dev.HttpBase.
        _dev = new DevServerHost(new DevServerOptions { HttpPort = 0, GamePort = 0 }) { LogSink = _ => { } };
        await _dev.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The client side is taken down before the server, so the server's shutdown does not reach
        // a live client as a dropped link. A test creates only what it needs, hence the null
        // checks.
        _client?.OnRemove();
        if (_api is not null)
        {
            SceneObject.DestroyImmediate(_api.SceneObject);
        }

        // Settings is static; without this the next test would inherit addresses of a server that
        // is gone.
        CenterServerManager.Settings = new WebApiSettings();
        _sink.Dispose();
        await Dev.DisposeAsync();
    }

    /// <summary>
    /// Settings, host and handler factory are assigned before Instance is read, so the component is
    /// created with them in place. The configure callback runs before the assignment and can
    /// override any value.
    /// </summary>
    private CenterServerManager WebApi(Action<WebApiSettings>? configure = null)
    {
        EngineHost.Reset(new ManualTimeSource());
        var settings = new WebApiSettings
        {
            SdkServerUrl = Dev.HttpBase + "/api.php",
            CdnServerUrl = Dev.HttpBase + "/cdnApi.php",
        };
        configure?.Invoke(settings);
        CenterServerManager.Settings = settings;
        CenterServerManager.Host = _webHost;
        CenterServerManager.HandlerFactory = s => new SocketsHttpHandler { ConnectTimeout = s.ConnectTimeout };
        _api = CenterServerManager.Instance;
        // The product id goes into the signature, so it has to be the one the server is set up
        // with.
        _api.Pid = Dev.Options.ProductId;
        _api.UserID = "hero";
        _api.Token = "platform";
        return _api;
    }

    private static void RunUntil(Func<bool> condition)
    {
        // Engine time is manual here, so the limit uses the real clock. The short sleep in the
        // loop gives the network threads time to work between frames.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("no outcome from the dev server");
            }

            EngineHost.Current.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void SignedLoginFillsTheSessionAndTheSortedServerList()
    {
        var api = WebApi();
        int calls = 0;
        api.LoginRequest(() => calls++);
        RunUntil(() => calls > 0);

        Assert.Empty(_webHost.Boxes);
        // The login replaces the token set in WebApi, which proves that the reply was stored.
        Assert.NotEqual("platform", api.Token);
        Assert.NotEmpty(api.AccountName);
        // Highest server number first, so server 1 is at index 2, and its port is the one the
        // system picked for the game server.
        Assert.Equal(new[] { 3, 2, 1 }, _webHost.ServerList.Select(s => s.serverNo));
        Assert.Equal("Dawn", _webHost.ServerList[2].serverNickName);
        Assert.Equal(Dev.GamePort.ToString(System.Globalization.CultureInfo.InvariantCulture), _webHost.ServerList[2].serverPort);
    }

    [Fact]
    public void SlowServerGivesOneTimeoutAfterTheLastAttempt()
    {
        // The timeout of 100 milliseconds is shorter than the delay set by the switch, so every
        // attempt times out.
        var api = WebApi(s => s.RequestTimeout = TimeSpan.FromMilliseconds(100));
        Dev.Switches.Set("api-slow", "400");
        int calls = 0;
        api.LoginRequest(() => calls++);
        RunUntil(() => calls > 0);
        // Frames keep running after the callback so that a late answer causing a second callback
        // or box would be caught.
        for (int i = 0; i < 20; i++)
        {
            EngineHost.Current.RunFrames(1);
            Thread.Sleep(5);
        }

        Assert.Equal(1, calls);
        Assert.Equal(new[] { "访问网络超时或出错" }, _webHost.Boxes);
    }

    [Fact]
    public void VersionCallReadsTheDevVersion()
    {
        var api = WebApi();
        // Keeps the reply from announcing a newer package, which would show a box and never call
        // back.
        Dev.Switches.Set("cdn-packversion", "0");
        var heard = new List<(string Version, string Url)>();
        api.GetCdnData("0", (v, u) => heard.Add((v, u)));
        RunUntil(() => heard.Count > 0);
        var (version, url) = Assert.Single(heard);
        Assert.NotEmpty(version);
        Assert.NotEmpty(url);
    }

    private void ConnectToGame()
    {
        _client = new SocketClient();
        _client.SendConnect("127.0.0.1", Dev.GamePort);
        // Waits for the connect event, so that callers can send at once on an open link.
        LoopbackPeer.WaitFor(() => _sink.Codes.Contains(Protocal.Connect), "connect");
    }

    /// <summary>
    /// The dev server answers this message, an int 0 followed by the short 10000, with a PingUpdate
    /// event.
    /// </summary>
    private void SendHeartbeat()
    {
        var request = new ByteBuffer();
        request.WriteInt(0);
        request.WriteShort(10000);
        _client!.SendMessage(request);
    }

    /// <summary>
    /// The null row is the plain case. However the server splits or joins its writes, two requests
    /// must give exactly two replies and no further event, so message limits cannot depend on how
    /// the bytes arrive.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("game-fragment")]
    [InlineData("game-coalesce")]
    public void HeartbeatsAreAnsweredHoweverTheServerWrites(string? mode)
    {
        if (mode is not null)
        {
            Dev.Switches.Set(mode, mode == "game-fragment" ? "1" : "on");
        }

        ConnectToGame();
        SendHeartbeat();
        SendHeartbeat();
        LoopbackPeer.WaitFor(() => _sink.Codes.Count(c => c == Protocal.PingUpdate) == 2, "two heartbeat replies");
        Assert.Equal(new[] { Protocal.Connect, Protocal.PingUpdate, Protocal.PingUpdate }, _sink.Codes);
    }

    [Fact]
    public void InGameManagerSurvivesTheServerDroppingTheLink()
    {
        EngineHost.Reset(new ManualTimeSource());
        // The manager keeps static state, so it is cleared before the test as well as after it.
        // The registered command passes link events on to the script spy, where the asserts read
        // them.
        NetworkManager.ResetStatics();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        var scripts = new SpyScripts();
        Vexa.Client.Core.Util.Scripts = scripts;
        NetworkManager.SocketEndpoint = () => ("127.0.0.1", Dev.GamePort);
        var manager = new SceneObject("managers").AddComponent<NetworkManager>();
        try
        {
            EngineHost.Current.RunFrames(1, 0.02f);
            manager.SendConnect();
            RunFramesUntil(() => scripts.SocketCodes.Contains(Protocal.Connect));
            // Set only once the link is up: the case under test is a drop during play, which must
            // lead to BeginReconnect.
            NetworkManager.inGame = true;

            Dev.Switches.Set("game-drop", "on");
            RunFramesUntil(() => scripts.SocketCodes.Contains(Protocal.BeginReconnect));
            // No frames run during this wait, so the new connection has to complete without them.
            LoopbackPeer.WaitFor(() => manager.socket.IsConnected, "reconnect");

            // The scripts' own protocol confirms the attempt with a heartbeat request.
            var heartbeat = new ByteBuffer();
            heartbeat.WriteInt(0);
            heartbeat.WriteShort(10000);
            manager.SendMessage(heartbeat);
            RunFramesUntil(() => scripts.SocketCodes.Contains(Protocal.PingUpdate));

            // A stopped heartbeat asks for a request at the first connected step; that 110 is not the point here.
            Assert.Equal(
                new[] { Protocal.Connect, Protocal.Disconnect, Protocal.BeginReconnect, Protocal.Reconnected, Protocal.PingUpdate },
                scripts.SocketCodes.Where(c => c != Protocal.HeartBeat2Server));
            Assert.False(manager.lostConnect);
        }
        finally
        {
            // Done in finally because the manager, the scripts hook and the static state would
            // otherwise outlast a failed assert and disturb later tests.
            SceneObject.DestroyImmediate(manager.SceneObject);
            Vexa.Client.Core.Util.Scripts = null;
            NetworkManager.ResetStatics();
        }
    }

    /// <summary>
    /// Differs from RunUntil in giving each frame 0.02 seconds of engine time, so timers that count
    /// frame time move forward while the real clock sets the limit.
    /// </summary>
    private static void RunFramesUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the link never got there");
            }

            EngineHost.Current.RunFrames(1, 0.02f);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A drop by the server is a Disconnect, while a bad length, too large or negative, is an
    /// Exception.
    /// </summary>
    [Theory]
    [InlineData("game-drop", "on", Protocal.Disconnect)]
    [InlineData("game-hostile-length", "on", Protocal.Exception)]
    [InlineData("game-hostile-length", "negative", Protocal.Exception)]
    public void ServerFaultsCloseTheLinkWithTheirEvent(string name, string value, int code)
    {
        ConnectToGame();
        SendHeartbeat();
        // The reply proves that the link works before the fault is switched on, so the event that
        // follows comes from the fault and not from a failed connect.
        LoopbackPeer.WaitFor(() => _sink.Codes.Contains(Protocal.PingUpdate), "heartbeat reply");
        Dev.Switches.Set(name, value);
        LoopbackPeer.WaitFor(() => _sink.Codes.Contains(code), "close event");
        // Checked right after the event, so the client must already count as disconnected when it
        // raises it.
        Assert.False(_client!.IsConnected);
    }
}
