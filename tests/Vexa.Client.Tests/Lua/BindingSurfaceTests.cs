/*
 * Checks which host classes, members and values the Lua scripts can reach, and under which names.
 * The constructor puts the main script in place, and most tests then call Start before they
 * evaluate Lua through Global or mainLua. Two tests build their own LuaState instead and call
 * LuaBinder on it directly. Several tests write static settings, which are put back in Dispose or
 * in a finally block.
 */
using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.Engine;

namespace Vexa.Client.Tests.Lua;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which matters here
/// because the tests write static state such as AppConst.DebugMode and User_Config.serverList.
/// </summary>
[Collection(UserConfigCollection.Name)]
public sealed class BindingSurfaceTests : IDisposable
{
    private readonly ScriptWorld _world = new();

    public BindingSurfaceTests() => _world.MainScript();

    public void Dispose()
    {
        // The flag is static and outlives the test, so the debug row of the developer-call theory
        // would otherwise leave it on for later tests.
        AppConst.DebugMode = false;
        _world.Dispose();
    }

    [Theory]
    [InlineData("Vexa.Util")]
    [InlineData("Vexa.GameManager")]
    [InlineData("Vexa.LuaHelper")]
    [InlineData("Vexa.LuaBehaviour")]
    [InlineData("Vexa.NetworkManager")]
    [InlineData("Vexa.ByteBuffer")]
    [InlineData("Vexa.SoundManager")]
    [InlineData("Vexa.TimerManager")]
    [InlineData("Config.User_Config")]
    [InlineData("Norvanta.IniFile")]
    [InlineData("Norvanta.Crypto.MD5")]
    [InlineData("AppConst")]
    [InlineData("LuaComponent")]
    [InlineData("CenterServerManager")]
    [InlineData("ServerInfo")]
    [InlineData("Protocal")]
    [InlineData("SceneObject")]
    [InlineData("Transform")]
    [InlineData("Time")]
    [InlineData("Debugger")]
    [InlineData("SensitiveWordLogic")]
    [InlineData("TimeManager")]
    [InlineData("RandomName")]
    [InlineData("Norvanta.Resources.ResourceManager")]
    [InlineData("Norvanta.PoolCache.CacheManager")]
    [InlineData("Canvas")]
    [InlineData("Text")]
    [InlineData("Button")]
    [InlineData("Image")]
    [InlineData("Slider")]
    [InlineData("RectTransform")]
    [InlineData("KeyCode")]
    [InlineData("Input")]
    public void Host_classes_are_reached_through_their_module_path(string path)
    {
        Assert.True(_world.Start());
        // The path is pasted into a Lua expression. If only the last name is missing, the result
        // is "nil"; if a module on the way is missing, indexing it raises a Lua error instead.
        Assert.Equal("table", _world.Global("type(" + path + ")"));
    }

    /// <summary>Script lines go to the log from the Lua string's bytes: the text is the one a string would have carried.</summary>
    [Fact]
    public void Script_log_lines_arrive_as_the_script_wrote_them()
    {
        Assert.True(_world.Start());

        // After C# unescaping, Lua sees \255 and makes the single byte 0xFF, which is not valid
        // UTF-8 and therefore has to arrive as U+FFFD. The 12.5 call covers a plain number passed
        // where text is usual.
        _world.Lua.mainLua!.DoString("Debugger.Info('怪物 ' .. 3 .. ' \\255 end'); Debugger.Warning('careful'); Debugger.Info(12.5); Debugger.Warning(string.format('%d entities', 2000))");

        // Start writes lines of its own, so only the four written by this script are kept. Their
        // order is preserved, and the comparison below checks it too.
        var lines = _world.Logs.Lines.Where(l => l.Message.StartsWith("怪物", StringComparison.Ordinal) || l.Message is "careful" or "12.5" or "2000 entities").ToList();
        Assert.Equal([(LogLevel.Info, "怪物 3 \uFFFD end"), (LogLevel.Warning, "careful"), (LogLevel.Info, "12.5"), (LogLevel.Warning, "2000 entities")], lines);
    }

    [Fact]
    public void Registration_logs_its_cost_and_framework_classes_stay_out_of_the_globals()
    {
        Assert.True(_world.Start());
        Assert.Contains(_world.Logs.Lines, l => l.Message.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
        // An undefined Lua global reads as nil without an error, so "nil" shows that the class is
        // absent at the top level.
        Assert.Equal("nil", _world.Global("type(Util)"));
        Assert.Equal("nil", _world.Global("type(GameManager)"));
    }

    [Fact]
    public void Scripts_read_host_values_and_call_host_functions()
    {
        Assert.True(_world.Start());
        // Lua numbers come back as doubles, hence 101.0 here and 6.0 for the buffer length below:
        // 2 bytes for the short plus 4 for the int.
        Assert.Equal(101.0, _world.Global("Protocal.Connect"));
        Assert.Equal(Vexa.Client.Core.Util.DataPath, _world.Global("Vexa.Util.DataPath"));
        Assert.Equal(Vexa.Client.Utilities.MD5.ComputeString("abc"), _world.Global("Norvanta.Crypto.MD5.ComputeString('abc')"));
        Assert.Equal("GameManager", _world.Global("SceneObject.Find('GameManager').Name"));
        Assert.Equal(6.0, _world.Global("(function() local b = Vexa.ByteBuffer.New(); b:WriteShort(3); b:WriteInt(4); return b.Length end)()"));
    }

    [Fact]
    public void Scripts_listen_to_a_button_and_set_a_text()
    {
        Assert.True(_world.Start());
        var button = new Vexa.Engine.SceneObject("Ok").AddComponent<Vexa.Engine.UI.Button>();
        var label = new Vexa.Engine.SceneObject("Label").AddComponent<Vexa.Engine.UI.Text>();
        _world.Lua.mainLua!.DoString("Clicks = 0");
        // The chunk returns a Lua function as its first result, which lets the test hand over host
        // objects as arguments. The listener closes over t and so changes this label when the
        // button fires.
        var fn = (Vexa.Lua.LuaFunction)_world.Lua.mainLua!.DoString("return function(b, t) b.OnClick:AddListener(function() Clicks = Clicks + 1; t.Value = 'pressed' end) end")[0]!;
        fn.Call(button, label);

        button.OnClick.Invoke();
        // The second click shows that the listener stays registered after it has run, so Clicks
        // must reach 2.
        button.OnClick.Invoke();

        Assert.Equal(2.0, _world.Global("Clicks"));
        Assert.Equal("pressed", label.Value);
    }

    [Theory]
    [InlineData("Restart", "function")]
    [InlineData("RegisterHandlers", "function")]
    [InlineData("Unload", "nil")]
    [InlineData("StartScripts", "nil")]
    [InlineData("LuaStart", "nil")]
    public void Scripts_see_only_the_game_managers_script_members(string member, string expected)
    {
        Assert.True(_world.Start());
        var game = Vexa.Client.Core.AppFacade.Instance.AddManager<GameManager>();
        // The member name travels as an argument, so g[m] does the same lookup for each row. A
        // member that is not exposed reads as nil. In the typed Invoke the first two type
        // arguments are the parameters and the last is the result.
        var fn = (Vexa.Lua.LuaFunction)_world.Lua.mainLua!.DoString("return function(g, m) return type(g[m]) end")[0]!;
        Assert.Equal(expected, fn.Invoke<GameManager, string, string>(game, member));
        Assert.Equal(0.5, _world.Global("Vexa.GameManager.abShowPercent"));
    }

    [Theory]
    [InlineData(false, "nil")]
    [InlineData(true, "function")]
    public void Developer_calls_are_bound_only_in_debug_mode(bool debug, string expected)
    {
        // Set before Start, because the classes are registered during Start.
        AppConst.DebugMode = debug;
        Assert.True(_world.Start());
        Assert.Equal(expected, _world.Global("type(CenterServerManager.SignGM)"));
    }

    [Fact]
    public void A_listed_member_the_class_lacks_fails_the_registration()
    {
        using var lua = new Vexa.Lua.LuaState();
        // "Restart" is a member the class does have, so the exception must come from the second
        // name, and its message has to say which one it was.
        var ex = Assert.Throws<ArgumentException>(() => LuaBinder.BindListed(lua, typeof(GameManager), "Vexa.GameManager", ["Restart", "NoSuchMember"]));
        Assert.Contains("NoSuchMember", ex.Message);
    }

    [Theory]
    [InlineData("return Vexa.TimerManager ~= nil and TimeManager.Instance == TimeManager.Instance", true)]
    [InlineData("return type(TimeManager.DestroySelf)", "function")]
    [InlineData("return SensitiveWordLogic.Instance ~= nil", true)]
    [InlineData("return Norvanta.PoolCache.CacheManager.Instance ~= nil", true)]
    public void Singleton_services_answer_on_their_own_class_table(string code, object expected)
    {
        Assert.True(_world.Start());
        // The snippet is wrapped in a function, so its result comes back through Call as the first
        // element of an array, either a boolean or a string depending on the row.
        var fn = (Vexa.Lua.LuaFunction)_world.Lua.mainLua!.DoString("return function() " + code + " end")[0]!;
        Assert.Equal(expected, fn.Call(Array.Empty<object?>())[0]);
    }

    [Theory]
    [InlineData("return type(PanelManager.DestroySelf)", "function")]
    [InlineData("return type(ExternalTextureReader.DestroySelf)", "function")]
    [InlineData("return tostring(PanelManager.Instance == PanelManager.GetSingleton())", "true")]
    public void Subsystem_singletons_answer_on_their_own_class_table(string code, string expected)
    {
        // PanelManager and ExternalTextureReader belong to the interface and world subsystems, so
        // both are attached before Bind fills the state.
        Vexa.Client.UI.UIBindings.Install();
        Vexa.Client.World.WorldSetup.Attach();
        using var lua = new Vexa.Lua.LuaState();
        LuaBinder.Bind(lua);
        Assert.Equal(expected, lua.DoString(code)[0]);
    }

    [Fact]
    public void The_settings_server_list_reads_as_a_host_list()
    {
        Assert.True(_world.Start());
        // The host list keeps its own zero-based index inside Lua: [0] is "first", whereas a Lua
        // table would start at 1.
        User_Config.serverList = [new ServerInfo { serverName = "first" }, new ServerInfo { serverName = "second" }];
        try
        {
            Assert.Equal(2.0, _world.Global("Config.User_Config.serverList.Count"));
            Assert.Equal("first", _world.Global("Config.User_Config.serverList[0].serverName"));
        }
        finally
        {
            // Runs even when an assertion fails, so the static list does not leak into other
            // tests.
            User_Config.serverList = null;
        }
    }

    [Fact]
    public void The_whole_surface_registers_from_build_time_bindings()
    {
        Assert.True(_world.Start());
        // Zero means that no member needed a binding compiled at run time during the whole start.
        Assert.Equal(0, _world.Lua.mainLua!.CompiledMemberCount);
    }

    [Fact]
    public void Nothing_of_the_framework_classes_is_skipped()
    {
        Assert.True(_world.Start());
        // Entries begin with the class name and a dot, so the prefixes pick out these two classes;
        // skipped members of other classes do not fail the test.
        Assert.DoesNotContain(LuaBinder.Skipped, s => s.StartsWith("Util.", StringComparison.Ordinal) || s.StartsWith("ByteBuffer.", StringComparison.Ordinal));
    }
}
