/*
 * Starts the sample scripts through the game manager, from plain files or from packed bundles, and
 * covers the first start, restarts, handler lists and starts that fail. Arrange has to run first
 * in a test: it fills the fields, lays out the scripts, registers the managers and counts finished
 * starts in _started. A test may then change the script files before it calls StartAndWait, or
 * StartScripts directly where a failure is expected. Dispose relies on the world that Arrange
 * made.
 */
using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.Client.Tests.Boot;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Lua;
using Vexa.Pack;

namespace Vexa.Client.Tests.Lua;

public sealed class ScriptStartTests : IDisposable
{
    private ScriptWorld _world = null!;
    private GameManager _game = null!;
    private int _started;

    public void Dispose()
    {
        NetworkManager.ResetStatics();
        _world.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sample_scripts_start_headless_and_the_beats_fire_every_frame(bool bundleMode)
    {
        Arrange(bundleMode);
        StartAndWait();

        AssertLogsInOrder("Register lua type cost time: ", "Main: scripts running", "Network.Start", "Game.OnInitOK");
        Assert.Equal(true, _world.Global("Game.initOK"));
        Assert.Equal(true, _world.Global("Network.started"));
        Assert.Equal("function", _world.Global("type(Network.handlers[1002])"));
        Assert.Equal("function", _world.Global("type(Network.handlers[1005])"));

        // Beats have already fired during the start, so the check is on the difference: 5 more
        // frames must add exactly 5 to both counters. The fixed beat only has to have fired, as no
        // count per frame is required of it.
        var update = (double)_world.Global("Beats.update")!;
        var late = (double)_world.Global("Beats.late")!;
        EngineHost.Current.RunFrames(5);
        Assert.Equal(update + 5, _world.Global("Beats.update"));
        Assert.Equal(late + 5, _world.Global("Beats.late"));
        Assert.True((double)_world.Global("Beats.fixed")! > 0);
        Assert.Equal(1f / 30f, Convert.ToSingle(_world.Global("Beats.lastDelta")), 4);

        // The component works with the Lua table that has the scene object's name. Start comes
        // only with the next frame, after the OnInit call, which gives the order expected below.
        var panel = new SceneObject("SamplePanel").AddComponent<LuaBehaviour>();
        panel.OnInit(true);
        EngineHost.Current.RunFrames(1);
        Assert.Equal(new object[] { "Awake", "OnInit:new", "Start" }, ((LuaTable)_world.Global("SamplePanel.events")!).ToArray());
    }

    [Fact]
    public void Packed_scripts_decode_the_sample_protocol_with_the_packed_descriptors()
    {
        Arrange(bundleMode: true);
        StartAndWait();
        // The script builds a message as a short id followed by the encoded body, then wraps the
        // bytes in a second buffer for reading. OnSocket must find the handler by id 1005 and
        // decode the text, which shows in the log line.
        _world.Lua.mainLua!.DoString("""
            assert(Network.LoadProto())
            local b = Vexa.ByteBuffer.New()
            b:WriteShort(1005)
            b:WriteBuffer(pb.encode("vexa.sample.ServerNotice", { text = "maintenance at noon" }))
            local r = Vexa.ByteBuffer.New(b:ToBytes())
            Network.OnSocket(104, r)
            """);
        Assert.Contains(_world.Logs.Lines, l => l.Message == "ServerNotice: maintenance at noon");
    }

    [Fact]
    public void Restart_runs_the_scripts_again_in_a_new_state_and_leaves_no_handles()
    {
        Arrange(bundleMode: false);
        StartAndWait();
        var oldState = _world.Lua.mainLua!;
        // The function and the table are not released by the test, so the restart itself has to
        // let go of them for the live reference count to reach 0.
        var handle = oldState.GetFunction("Game.OnInitOK")!;
        var table = oldState.GetTable("Network")!;
        var oldNet = _world.Lua.SceneObject.GetComponent<NetworkManager>();
        // A global set only in the old state; reading it as null later proves that the scripts run
        // in a new one.
        oldState.DoString("Marker = 42");

        _game.Restart();
        // The first start already counted 1, so 2 means that the restart has finished.
        Assert.True(_world.RunUntil(() => _started == 2, 300), string.Join("\n", _world.Logs.Lines));

        Assert.True(oldState.IsDisposed);
        Assert.False(handle.IsAlive);
        Assert.False(table.IsAlive);
        Assert.Equal(0, oldState.LiveReferenceCount);
        Assert.NotSame(oldState, _world.Lua.mainLua);
        Assert.Null(_world.Global("Marker"));
        Assert.Equal(true, _world.Global("Game.initOK"));
        Assert.Contains(_world.Logs.Lines, l => l.Message == "LUA RESTART");
        Assert.Contains(_world.Logs.Lines, l => l.Message == "Network.Unload");
        Assert.False(EngineObject.IsAlive(oldNet));
        Assert.NotNull(AppFacade.Instance.GetManager<NetworkManager>());
        // A second looper left on the object would mean that the old one survived the restart.
        Assert.Single(_world.Lua.SceneObject.GetComponents<LuaLooper>());
    }

    [Fact]
    public void A_second_restart_starts_over_and_the_scripts_start_once()
    {
        Arrange(bundleMode: false);
        StartAndWait();
        _game.Restart();
        // Two frames let the first restart get under way without finishing, so the second one
        // interrupts it.
        EngineHost.Current.RunFrames(2);
        _game.Restart();
        Assert.True(_world.RunUntil(() => _started >= 2, 300));
        // The extra frames would expose a late start from the interrupted restart. The expected 2
        // is the first start plus one for both restarts together, although both log their line.
        _world.RunUntil(() => false, 30);

        Assert.Equal(2, _started);
        Assert.Equal(2, _world.Logs.Lines.Count(l => l.Message == "LUA RESTART"));
    }

    /// <summary>
    /// The left side is the file's text, the right side the scripts that ran, in order. Empty
    /// entries and line breaks around a name are dropped, but a space belongs to the name: " A;B"
    /// runs the script " A.lua".
    /// </summary>
    public static TheoryData<string, string> HandlerLists => new()
    {
        { "A;B", "A,B" },
        { "A;B;", "A,B" },
        { "A;;B", "A,B" },
        { "A;\r\nB;\r\n", "A,B" },
        { "A\n;B\r", "A,B" },
        { "B;A", "B,A" },
        { " A;B", " A,B" },
    };

    [Theory]
    [MemberData(nameof(HandlerLists))]
    public void Handler_lists_run_each_named_script_in_file_order(string list, string expected)
    {
        Arrange(bundleMode: false);
        // This replaces the sample's list, so it must come after Arrange and before the start.
        _world.Script("protocol/handlers.txt", list);
        foreach (var name in new[] { "A", "B", " A" })
        {
            // Each script appends its name to the global Ran, so order, repeats and omissions all
            // show: A and then B gives "A,B".
            _world.Script($"protocol/handler/{name}.lua", $"Ran = (Ran and Ran .. ',' or '') .. '{name}'");
        }

        StartAndWait();
        Assert.Equal(expected, _world.Global("Ran"));
    }

    /// <summary>
    /// Damages one stage of the start in the copied scripts. An unknown name changes nothing, so
    /// the start would succeed and the test would fail waiting for its box.
    /// </summary>
    private static void Break(ScriptWorld w, string name)
    {
        switch (name)
        {
            case "Main.lua fails": w.Script("Main.lua", "error('no main today')"); break;
            case "Main missing": w.Script("Main.lua", "x = 1"); break;
            case "Game fails": w.Script("Logic/Game.lua", "error('game broke')"); break;
            case "handler list missing": File.Delete(Path.Combine(w.ScriptRoot, "protocol", "handlers.txt")); break;
            case "handler fails": w.Script("protocol/handler/LoginHandler.lua", "error('handler broke')"); break;
        }
    }

    [Theory]
    [InlineData("Main.lua fails")]
    [InlineData("Main missing")]
    [InlineData("Game fails")]
    [InlineData("handler list missing")]
    [InlineData("handler fails")]
    public void A_failing_start_logs_and_shows_a_box_whose_OK_quits(string name)
    {
        Arrange(bundleMode: false);
        Break(_world, name);
        // Called directly, because StartAndWait asserts that the start succeeds.
        _game.StartScripts();
        Assert.True(_world.RunUntil(() => MessageBox.Open.Count > 0, 100), name);

        Assert.True(_game.ScriptStartFailed);
        Assert.Equal(0, _started);
        Assert.Contains(_world.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("script start failed: ", StringComparison.Ordinal));
        // One failure must give one box, whichever stage it came from.
        var box = Assert.Single(MessageBox.Open);
        Assert.Equal(GameManager.ScriptStartFailedText, box.Message!.Value);
        box.Press(DialogResult.OK);
        Assert.True(EngineHost.Current.QuitRequested);
    }

    [Fact]
    public void A_failing_script_bundle_start_shows_the_box_too()
    {
        Arrange(bundleMode: true);
        // Packing wrote the name list, so it can only be removed after Arrange.
        File.Delete(Path.Combine(_world.DataFolder, "lua", "md5.txt"));
        _game.StartScripts();
        Assert.True(_world.RunUntil(() => MessageBox.Open.Count > 0, 100));
        Assert.Contains(_world.Logs.Lines, l => l.Message.Contains("name list", StringComparison.Ordinal));
    }

    private void Arrange(bool bundleMode)
    {
        _world = new ScriptWorld(bundleMode);
        NetworkManager.ResetStatics();
        var sample = Path.Combine(BootWorld.SampleContent(), "lua");
        if (bundleMode)
        {
            // Only the lua tree is copied into a content folder of its own. The packer works on
            // that copy, and its output then goes to the data folder, from which bundle mode
            // loads.
            var content = Path.Combine(_world.Root, "content");
            CopyTree(sample, Path.Combine(content, "lua"));
            var context = new PackContext(new PackOptions(content, Path.Combine(_world.Root, "out")));
            new ScriptSteps().Run(context);
            CopyTree(Path.Combine(context.PackagedRoot, "lua"), Path.Combine(_world.DataFolder, "lua"));
        }
        else
        {
            CopyTree(sample, _world.ScriptRoot);
        }

        // Script starts that go through this static hook lead to StartScripts of the manager at
        // hand.
        BootSeams.ScriptStart = static gm => gm.StartScripts();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        AppFacade.Instance.AddManager<NetworkManager>();
        _game = AppFacade.Instance.AddManager<GameManager>();
        // Subscribed before a test can start the scripts, so the first start is counted too.
        _game.ScriptsStarted += () => _started++;
    }

    private void StartAndWait()
    {
        _game.StartScripts();
        Assert.True(_world.RunUntil(() => _started > 0, 300), string.Join("\n", _world.Logs.Lines));
    }

    /// <summary>
    /// Each search begins after the previous match, so the prefixes must appear in the given order,
    /// though other lines may lie between them. A prefix that was logged only earlier counts as
    /// missing.
    /// </summary>
    private void AssertLogsInOrder(params string[] prefixes)
    {
        var lines = _world.Logs.Lines.Select(l => l.Message).ToList();
        var at = 0;
        foreach (var prefix in prefixes)
        {
            var found = lines.FindIndex(at, l => l.StartsWith(prefix, StringComparison.Ordinal));
            Assert.True(found >= 0, $"'{prefix}' not logged after line {at}:\n" + string.Join("\n", lines));
            at = found + 1;
        }
    }

    /// <summary>
    /// Copies files with their relative paths and overwrites existing ones; empty folders are not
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
