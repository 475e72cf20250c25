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
        PreLoadingScene.inPreloading = false;
        SceneStageManager.loadingType = 1;
        EngineHost.Reset();
    }

    [Theory]
    [InlineData("return type(Vexa.SceneStageManager.CallFunction)", "function")]
    [InlineData("return Vexa.SceneStageManager.loadingType", "1")]
    [InlineData("return type(Vexa.CutsceneManager.PreLoadCutscene)", "function")]
    [InlineData("return type(Norvanta.Vexa.Controller.Transition.ASceneLoadingTransition)", "table")]
    [InlineData("return type(PreLoadingScene.DestroySelf)", "function")]
    [InlineData("return type(PreLoadingChunkScene.DestroySelf)", "function")]
    [InlineData("return type(KF3v3LoadingScene.DestroySelf)", "function")]
    [InlineData("return type(KWuLinLoadingScene.DestroySelf)", "function")]
    [InlineData("return type(ExternalTextureReader.GetInstance)", "function")]
    [InlineData("return type(Norvanta.Resources.LoadDelayAsync.New)", "function")]
    public void Scripts_see_the_world_classes_under_their_names(string code, string expected) =>
        Assert.Equal(expected, Convert.ToString(_lua.DoString(code)[0], System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void Scripts_write_the_shared_loading_flags()
    {
        _lua.DoString("PreLoadingScene.inPreloading = true; PreLoadingScene.prealoadingTips = 'tip'; Vexa.SceneStageManager.loadingType = 3");
        Assert.True(PreLoadingScene.inPreloading);
        Assert.Equal("tip", PreLoadingScene.prealoadingTips);
        Assert.Equal(3, SceneStageManager.loadingType);
        PreLoadingScene.prealoadingTips = null;
    }

    [Fact]
    public void CallFunction_from_a_script_passes_the_table_first_then_the_arguments_in_order()
    {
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
