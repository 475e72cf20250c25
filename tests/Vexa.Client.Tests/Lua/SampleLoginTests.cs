/*
 * Runs the sample Lua scripts end to end: it packs them, starts them in bundle mode and lets them
 * log in to a development server running in the same process. InitializeAsync starts that server,
 * the test body prepares the static client settings and the world, and DisposeAsync undoes both.
 * Success is judged from the log lines the scripts write on their way from OnInitOK to the login
 * reply. Much of the state is static, so the settings and the web host must be put back after the
 * run.
 */
using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.Client.Tests.Boot;
using Vexa.Client.Tests.Net;
using Vexa.DevServer;
using Vexa.Engine;
using Vexa.Pack;

namespace Vexa.Client.Tests.Lua;

/// <summary>The packed sample scripts log in through the dev web API and the dev game server on loopback.</summary>
[Collection(UserConfigCollection.Name)]
public sealed class SampleLoginTests : IAsyncLifetime
{
    private readonly FakeWebApiHost _webHost = new();
    private DevServerHost _dev = null!;
    private ScriptWorld _world = null!;
    /// <summary>
    /// Holds the web host that was in place before the test swapped in the fake one, so that
    /// teardown can restore it.
    /// </summary>
    private IWebApiHost _oldHost = null!;

    public async Task InitializeAsync()
    {
        Log.ConsoleMuted = true;
        // Port 0 lets the system choose free ports, so runs don't collide. The real address is
        // known only once the server has started, which is why the test reads HttpBase later.
        _dev = new DevServerHost(new DevServerOptions { HttpPort = 0, GamePort = 0 }) { LogSink = _ => { } };
        await _dev.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The client world goes first and the server last, so the client is not left running
        // against a stopped server during teardown.
        _world.Dispose();
        EngineObject.DestroyImmediate(SceneObject.Find(CenterServerManager.ObjectName));
        CenterServerManager.Settings = new WebApiSettings();
        CenterServerManager.Host = _oldHost;
        User_Config.sdk_server_url = string.Empty;
        User_Config.default_server = 0;
        User_Config.serverList = User_Config.lastServerList = null;
        NetworkManager.ResetStatics();
        await _dev.DisposeAsync();
    }

    [Fact]
    public void Game_OnInitOK_logs_in_connects_and_logs_the_replies()
    {
        _world = new ScriptWorld(bundleMode: true);
        NetworkManager.ResetStatics();
        // Packs a copy of the scripts under the world's own root, then places the packaged result
        // in the data folder, where bundle mode looks for it. The sample source tree is only read.
        var content = Path.Combine(_world.Root, "content");
        CopyTree(Path.Combine(BootWorld.SampleContent(), "lua"), Path.Combine(content, "lua"));
        var context = new PackContext(new PackOptions(content, Path.Combine(_world.Root, "out")));
        new ScriptSteps().Run(context);
        CopyTree(Path.Combine(context.PackagedRoot, "lua"), Path.Combine(_world.DataFolder, "lua"));

        User_Config.sdk_server_url = _dev.HttpBase + "/api.php";
        User_Config.default_server = 0;
        // The scripts pick the server from the settings' lists, which the game's web host fills.
        User_Config.serverList = _webHost.ServerList;
        User_Config.lastServerList = _webHost.LastServerList;
        CenterServerManager.Settings = new WebApiSettings { SdkServerUrl = _dev.HttpBase + "/api.php", CdnServerUrl = _dev.HttpBase + "/cdnApi.php" };
        _oldHost = CenterServerManager.Host;
        CenterServerManager.Host = _webHost;
        var api = CenterServerManager.Instance;
        api.Pid = _dev.Options.ProductId;
        api.UserID = "hero";
        api.Token = "platform";

        // The socket command and network manager are registered before the scripts start, because
        // the scripts connect and expect their network messages to be dispatched.
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        AppFacade.Instance.AddManager<NetworkManager>();
        var game = AppFacade.Instance.AddManager<GameManager>();
        game.StartScripts();

        // Replies arrive over a real socket, so the wait is bounded by wall-clock time and not by
        // a frame count. Frames must keep running for messages to be handled, and the short sleep
        // yields time to the network threads.
        var deadline = DateTime.UtcNow.AddSeconds(45);
        while (!_world.Logs.Lines.Any(l => l.Message.StartsWith("LoginReply: ", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
        {
            EngineHost.Current.RunFrames(1, 0.02f);
            Thread.Sleep(2);
        }

        var lines = _world.Logs.Lines.Select(l => l.Message).ToList();
        var log = string.Join("\n", lines);
        // Passing the whole log as the message shows how far the login got when a step is missing.
        Assert.True(lines.Contains("Game.OnInitOK"), log);
        Assert.True(lines.Exists(l => l.StartsWith("Game: connecting to Dev Server ", StringComparison.Ordinal)), log);
        Assert.True(lines.Contains("Network.OnSocket: Connect"), log);
        Assert.True(lines.Contains("Game: login frame sent"), log);
        // Any LOGIN_RESULT_ value passes: the check is that a reply was received and decoded, not
        // that the login was accepted.
        Assert.True(lines.Exists(l => l.StartsWith("LoginReply: LOGIN_RESULT_", StringComparison.Ordinal)), log);
    }

    /// <summary>
    /// Copies files with their relative folders and overwrites existing ones. Empty folders are not
    /// carried over.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
