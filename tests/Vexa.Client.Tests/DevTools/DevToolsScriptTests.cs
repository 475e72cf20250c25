/*
 * Runs the DevToolsSample Lua script against a live DebugManager and checks the result from the C#
 * side. The constructor attaches the dev tools, then each case sets the developer setting, creates
 * the manager, binds the classes to a fresh Lua state, loads the script and calls its Start
 * function. Results come back through the manager's open flag, the captured log and the open
 * message boxes.
 */
using Vexa.Client.Core;
using Vexa.Client.DevTools;
using Vexa.Client.Tests.UI;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Lua;

namespace Vexa.Client.Tests.DevTools;

/// <summary>The overlay's members as the scripts see them, through the sample script.</summary>
public sealed class DevToolsScriptTests : IDisposable
{
    private readonly UIWorld _world = new();
    private readonly int _developer = User_Config.developer;

    public DevToolsScriptTests()
    {
        RenderSystem.Current.Backend = new NullRenderBackend();
        DevToolsSetup.Attach();
    }

    public void Dispose()
    {
        User_Config.developer = _developer;
        _world.Dispose();
    }

    /// <summary>
    /// With setting 1 the script reads developMode back as true and one box is open; with 0 the
    /// request is refused, so it reads false and no box appears.
    /// </summary>
    [Theory]
    [InlineData(1, "DevToolsSample: developMode true", 1)]
    [InlineData(0, "DevToolsSample: developMode false", 0)]
    public void The_sample_switches_the_overlay_and_developer_mode_and_reads_them_back(int developer, string line, int boxes)
    {
        User_Config.developer = developer;
        var manager = new SceneObject("DevTools").AddComponent<DebugManager>();
        using var lua = new LuaState();
        // Delegates and bindings are registered before the script side starts and the sample
        // loads, since the sample uses DebugManager by name.
        LuaBinder.RegisterDelegates();
        LuaBinder.Bind(lua);
        lua.StartScriptSide();
        var content = Path.GetFullPath(Path.Combine(TestPaths.SampleText, ".."));
        lua.DoString(File.ReadAllText(Path.Combine(content, "lua", "Logic", "DevToolsSample.lua")), "@Logic/DevToolsSample.lua");

        lua.CallFunction("DevToolsSample.Start");

        Assert.True(manager.open);
        Assert.True(_world.Log.Has(LogLevel.Info, line), string.Join("\n", _world.Log.Lines));
        Assert.Equal(boxes, MessageBox.Open.Count(b => b.Message!.Value == DebugManager.DevelopModeText));
        // Two separate reads of Instance must compare equal inside Lua, so scripts can test the
        // manager for identity.
        Assert.Equal(true, lua.DoString("return DebugManager.Instance == DebugManager.Instance")?[0]);
    }
}
