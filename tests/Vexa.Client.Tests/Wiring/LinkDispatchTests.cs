using Vexa.Client.Core;
using Vexa.Client.Net;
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
        NetworkManager.SocketFactory = () => new SocketClient(new HeartBeatService(new FakeNetClock(), _timers));
        Vexa.Client.Core.Util.Scripts = _scripts;
    }

    public void Dispose()
    {
        Vexa.Client.Core.Util.Scripts = null;
        NetworkManager.ResetStatics();
        ConnectObserver.ResetStatics();
    }

    private static ByteBuffer Coded(int code)
    {
        var b = new ByteBuffer();
        b.WriteShort((short)code);
        return b;
    }

    [Theory]
    [InlineData(false, new[] { Protocal.Connect, Protocal.Message })]
    [InlineData(true, new int[0])]
    public void Events_reach_Network_OnSocket_only_through_the_command_the_start_up_registers(bool removeCommand, int[] expected)
    {
        _ = new SceneObject("GameManager");
        AppFacade.Instance.StartUp();
        if (removeCommand)
        {
            AppFacade.Instance.RemoveCommand(NotiConst.DISPATCH_MESSAGE);
        }

        var net = AppFacade.Instance.GetManager<NetworkManager>()!;
        EngineHost.Current.RunFrames(1, 0.02f);

        NetworkManager.AddEvent(Protocal.Connect, Coded(Protocal.Connect));
        NetworkManager.AddEvent(Protocal.Message, Coded(Protocal.Message));
        EngineHost.Current.RunFrames(2, 0.02f);

        Assert.True(net.IsAlive());
        Assert.Equal(expected, _scripts.SocketCodes);
        Assert.Equal(0, NetworkManager.QueuedCount);
    }

    [Fact]
    public void The_socket_command_hands_the_buffer_itself_to_the_scripts()
    {
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        var buffer = Coded(Protocal.Message);

        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new NetEvent(Protocal.Message, buffer));

        var call = Assert.Single(_scripts.Calls);
        Assert.Equal("Network.OnSocket", call.Name);
        Assert.Equal(Protocal.Message, call.Args[0]);
        Assert.Same(buffer, call.Args[1]);
    }
}
