/*
 * Follows link events from the static queue of `NetworkManager` to the scripts. A frame takes
 * queued events off and sends them as a "DispatchMessage" command through `AppFacade`; the
 * registered `SocketCommand` then calls `Network.OnSocket` with the code and buffer, which a spy
 * records. Other tests cover a real loopback connection, heartbeat clean-up when the engine host
 * is replaced, and pause notices. Queue, observer, address and script seam are static, so the
 * constructor and `Dispose` reset them.
 */
using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.Client.Platform;
using Vexa.Client.Tests.Net;
using Vexa.Engine;

namespace Vexa.Client.Tests.Wiring;

/// <summary>Link events travel from the network manager through the facade's "DispatchMessage" command to the scripts.</summary>
public sealed class LinkDispatchTests : IDisposable
{
    private readonly SpyScripts _scripts = new();
    private readonly FakeTimerFactory _timers = new();

    public LinkDispatchTests()
    {
        Log.ConsoleMuted = true;
        EngineHost.Reset(new ManualTimeSource());
        NetworkManager.ResetStatics();
        ConnectObserver.ResetStatics();
        // Sockets made by the managers get a fake clock and fake timers, which keeps the heartbeat
        // under the test's control.
        NetworkManager.SocketFactory = () => new SocketClient(new HeartBeatService(new FakeNetClock(), _timers));
        Vexa.Client.Core.Util.Scripts = _scripts;
    }

    public void Dispose()
    {
        AppConst.SocketAddress = string.Empty;
        AppConst.SocketPort = 0;
        SDKInterface.status = 0;
        Vexa.Client.Core.Util.Scripts = null;
        NetworkManager.ResetStatics();
        ConnectObserver.ResetStatics();
    }

    /// <summary>
    /// The code is written as a 16-bit value, so it has to fit in a `short`; a larger one would be
    /// cut by the cast.
    /// </summary>
    private static ByteBuffer Coded(int code)
    {
        var b = new ByteBuffer();
        b.WriteShort((short)code);
        return b;
    }

    /// <summary>
    /// The second row takes the command away again and expects no script calls, proving there is no
    /// other route to the scripts.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { Protocal.Connect, Protocal.Message })]
    [InlineData(true, new int[0])]
    public void Events_reach_Network_OnSocket_only_through_the_command_the_start_up_registers(bool removeCommand, int[] expected)
    {
        _ = new SceneObject("GameManager");
        AppFacade.Instance.StartUp();

        // The script host added by the start-up takes the script seam; the spy stands in for it here.
        Vexa.Client.Core.Util.Scripts = _scripts;
        if (removeCommand)
        {
            AppFacade.Instance.RemoveCommand(NotiConst.DISPATCH_MESSAGE);
        }

        var net = AppFacade.Instance.GetManager<NetworkManager>()!;
        // A component's start-up runs with its first frame, so one frame passes before events are
        // queued.
        EngineHost.Current.RunFrames(1, 0.02f);

        NetworkManager.AddEvent(Protocal.Connect, Coded(Protocal.Connect));
        NetworkManager.AddEvent(Protocal.Message, Coded(Protocal.Message));
        EngineHost.Current.RunFrames(2, 0.02f);

        Assert.True(net.IsAlive());
        Assert.Equal(expected, _scripts.SocketCodes);
        // Holds in both rows: events are taken off the queue even when no command is there to
        // receive them.
        Assert.Equal(0, NetworkManager.QueuedCount);
    }

    [Fact]
    public void The_socket_command_hands_the_buffer_itself_to_the_scripts()
    {
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        var buffer = Coded(Protocal.Message);

        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new NetEvent(Protocal.Message, buffer));

        var call = Assert.Single(_scripts.Calls);
        // The script function gets the code first and then the same buffer instance, so it reads
        // from the position the buffer already has.
        Assert.Equal("Network.OnSocket", call.Name);
        Assert.Equal(Protocal.Message, call.Args[0]);
        Assert.Same(buffer, call.Args[1]);
    }

    [Fact]
    public void The_link_connects_to_the_address_the_scripts_set_and_reports_it_through_the_facade()
    {
        using var peer = new LoopbackPeer();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        var net = new SceneObject("managers").AddComponent<NetworkManager>();
        EngineHost.Current.RunFrames(1, 0.02f);
        // Has to be set before `SendConnect`, which takes its target from these static values.
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = peer.Port;

        net.SendConnect();
        peer.Accept();
        // The connection completes in the background and only queues an event; the scripts hear of
        // it when the next frame runs.
        LoopbackPeer.WaitFor(() => NetworkManager.QueuedCount > 0, "the connect event");
        EngineHost.Current.RunFrames(1, 0.02f);

        // A stopped heartbeat may ask for a request (110) right after; the connect comes first.
        Assert.Equal(Protocal.Connect, _scripts.SocketCodes.First());
        SceneObject.DestroyImmediate(net.SceneObject);
    }

    [Fact]
    public void A_manager_left_in_an_abandoned_world_stops_its_heartbeat_and_gives_up_the_sink_when_a_new_host_starts()
    {
        var net = new SceneObject("managers").AddComponent<NetworkManager>();
        net.StartHeartBeat();
        Assert.False(net.socket.HeartBeat.isstopped);
        Assert.NotNull(ConnectObserver.eventListener);

        // Nothing destroys the old manager explicitly: replacing the host alone must stop its
        // heartbeat and clear the listener, leaving the place free for the next manager.
        EngineHost.Reset(new ManualTimeSource());

        Assert.True(net.socket.HeartBeat.isstopped);
        Assert.Null(ConnectObserver.eventListener);
        var next = new SceneObject("managers").AddComponent<NetworkManager>();
        Assert.NotNull(ConnectObserver.eventListener);
        SceneObject.DestroyImmediate(next.SceneObject);
    }

    [Fact]
    public void The_engine_pause_notice_reaches_the_pause_callback_with_the_platform_status_and_a_resume_clears_it()
    {
        var net = new SceneObject("managers").AddComponent<NetworkManager>();
        var heard = new List<(bool Paused, int Status)>();
        net.AddGamePauseEvent((paused, status) => heard.Add((paused, status)));
        SDKInterface.status = 7;

        EngineHost.Current.SetPaused(true);
        Assert.True(net.inBackground);
        Assert.Equal(7, SDKInterface.status);
        // A repeated pause is ignored, which is why only one pause entry appears in the list
        // below.
        EngineHost.Current.SetPaused(true);
        EngineHost.Current.SetPaused(false);

        Assert.False(net.inBackground);
        // The resume callback still receives status 7, and the status is 0 afterwards, so it must
        // be cleared only once the callback has run.
        Assert.Equal(new[] { (true, 7), (false, 7) }, heard);
        Assert.Equal(0, SDKInterface.status);
        SceneObject.DestroyImmediate(net.SceneObject);
    }
}
