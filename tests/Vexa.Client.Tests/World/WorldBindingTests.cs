/*
 * Checks what Lua scripts see of the world classes: the names they are bound under, and that
 * calls, fields and enum values get through in both directions. The constructor attaches the world
 * code and binds a fresh Lua state, which the tests share with their own setup only. The loading
 * flags that scripts can write are static, so Dispose puts them back for the tests that follow.
 */
using Vexa.Client.Core;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Tests.World;

public sealed class WorldBindingTests : IDisposable
{
    private readonly LuaState _lua;

    public WorldBindingTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        WorldSetup.Attach();
        _lua = new LuaState();
        LuaBinder.Bind(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        // Both flags are static and one test changes them from a script. Another expects
        // loadingType to read 1, so leaving a 3 behind would make the result depend on the order
        // of the tests.
        PreLoadingScene.inPreloading = false;
        SceneStageManager.loadingType = 1;
        EngineHost.Reset();
    }

    /// <summary>
    /// A type of function or table shows that the name is bound, and the numbers show that static
    /// fields and enum members can be read. Lua returns numbers as doubles, so the result is turned
    /// into text with the invariant culture before it is compared.
    /// </summary>
    [Theory]
    [InlineData("return type(Vexa.SceneStageManager.CallFunction)", "function")]
    [InlineData("return Vexa.SceneStageManager.loadingType", "1")]
    [InlineData("return type(Norvanta.Vexa.Controller.Transition.ASceneLoadingTransition)", "table")]
    [InlineData("return type(PreLoadingScene.DestroySelf)", "function")]
    [InlineData("return type(PreLoadingChunkScene.DestroySelf)", "function")]
    [InlineData("return type(KF3v3LoadingScene.DestroySelf)", "function")]
    [InlineData("return type(KWuLinLoadingScene.DestroySelf)", "function")]
    [InlineData("return type(ExternalTextureReader.GetInstance)", "function")]
    [InlineData("return type(Norvanta.Resources.LoadDelayAsync.New)", "function")]
    [InlineData("return type(Norvanta.Scene.SuperScene.FindActive)", "function")]
    [InlineData("return type(Norvanta.Scene.SuperSceneChunks.Get)", "function")]
    [InlineData("return Norvanta.Scene.SuperScene.SectorColor.g", "1")]
    [InlineData("return Norvanta.Scene.ESceneType.QuadScene", "1")]
    [InlineData("return Norvanta.Scene.EChunkStatus.Doing", "2")]
    public void Scripts_see_the_world_classes_under_their_names(string code, string expected) =>
        Assert.Equal(expected, Convert.ToString(_lua.DoString(code)[0], System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void Every_member_of_the_streamed_map_is_bound()
    {
        // The binder lists what it could not bind as class and member. The dot in the prefix keeps
        // entries of SuperSceneChunks out of this check.
        Assert.DoesNotContain(LuaBinder.Skipped, s => s.StartsWith("SuperScene.", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_stream_a_map_aim_it_and_read_its_chunks()
    {
        using var world = new Streaming.StreamWorld(columns: 2, rows: 1);
        using var lua = new LuaState();
        LuaBinder.Bind(lua);
        // The position is a plain Lua table with x, y and z that has to arrive as a vector. Chunk
        // indices count from 0, unlike Lua's own arrays, so index 1 is the second column, map_1_0.
        var result = lua.DoString("""
            local map = Norvanta.Scene.SuperScene.FindActive()
            local target = SceneObject.Find("Target")
            map:LookAt(target.Transform)
            map:UpdateSceneChunk({ x = 16, y = 0, z = 16 })
            local chunk = Norvanta.Scene.SuperSceneChunks.Get(map, 1)
            return Norvanta.Scene.SuperSceneChunks.Count(map), chunk.ChunkData.SceneName, chunk.IsActive, map.Target == target.Transform
            """);
        Assert.Equal(2.0, result[0]);
        Assert.Equal("map_1_0", result[1]);
        // UpdateSceneChunk only fills the queue and the world is never run here, so both chunks
        // are waiting and none is active yet.
        Assert.Equal(false, result[2]);
        Assert.Equal(true, result[3]);
        Assert.Equal(2, world.Map.Loader.LoadingChunks.Count);
    }

    [Fact]
    public void Scripts_write_the_shared_loading_flags()
    {
        _lua.DoString("PreLoadingScene.inPreloading = true; PreLoadingScene.prealoadingTips = 'tip'; Vexa.SceneStageManager.loadingType = 3");
        Assert.True(PreLoadingScene.inPreloading);
        Assert.Equal("tip", PreLoadingScene.prealoadingTips);
        Assert.Equal(3, SceneStageManager.loadingType);
        // Dispose does not reset this field, so the test clears it itself.
        PreLoadingScene.prealoadingTips = null;
    }

    [Fact]
    public void CallFunction_from_a_script_passes_the_table_first_then_the_arguments_in_order()
    {
        // Defining f with a colon gives it a hidden first parameter, self, which is where the
        // table passed to CallFunction must arrive. The calls with a nil table and with a missing
        // name must do nothing: an error would end the script, and a stray call to f would
        // overwrite what the first one recorded.
        var result = _lua.DoString("""
            local seen = {}
            local t = { name = "T" }
            function t:f(a, b) seen = { self.name, a, b } end
            Vexa.SceneStageManager.CallFunction(t, "f", 1, "two")
            Vexa.SceneStageManager.CallFunction(nil, "f", 1)
            Vexa.SceneStageManager.CallFunction(t, "missing", 1)
            return seen[1], seen[2], seen[3]
            """);
        Assert.Equal(["T", 1d, "two"], result);
    }
}
