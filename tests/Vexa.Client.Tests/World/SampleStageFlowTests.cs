using Vexa.Client.Core;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Tests.World;

/// <summary>The sample's stage scripts and scenes, run headless through the real bindings.</summary>
public sealed class SampleStageFlowTests
{
    private static string Content => Path.GetDirectoryName(TestPaths.SampleText)!;

    [Fact]
    public void The_sample_goes_to_the_world_and_back_twice_with_the_same_callback_order()
    {
        using var log = new LogCapture();
        EngineHost.Reset(new ManualTimeSource());
        var previousUrl = User_Config.web_url;
        var previousMode = AppConst.AssetBundleMode;
        User_Config.web_url = string.Empty;
        AppConst.AssetBundleMode = true;
        var root = TestPaths.NewTempFolder();
        AppPaths.PersistentDataPath = Path.Combine(root, "data");
        new Vexa.Pack.WorldSteps().Run(new Vexa.Pack.PackContext(new Vexa.Pack.PackOptions(Content, root)));
        AppPaths.StreamingAssetsPath = Path.Combine(root, "packaged");
        var showBar = LoadingScreenSetup.ShowLoadingBar;
        var bar = new FakeLoadingBar();
        LoadingScreenSetup.ShowLoadingBar = () => bar;
        try
        {
            WorldSetup.Attach();
            var scenes = new MemorySceneSource();
            foreach (var file in Directory.GetFiles(Path.Combine(Content, "scenes"), "*Stage.json").Append(Path.Combine(Content, "scenes", "PreLoading.json")))
            {
                scenes.Add(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
            }

            SceneManager.Sources.Add(scenes);
            _ = AppSystem.Instance;
            var host = new SceneObject("GameManager");
            SceneObject.MakePersistent(host);
            var manager = AppFacade.Instance.AddManager<SceneStageManager>();

            using var lua = new LuaState();
            LuaBinder.RegisterDelegates();
            LuaBinder.Bind(lua);
            lua.StartScriptSide();
            host.AddComponent<LuaLooper>().Attach(lua);
            lua.DoString(File.ReadAllText(Path.Combine(Content, "lua", "stages", "StageFlow.lua")), "@stages/StageFlow.lua");

            lua.CallFunction("StageFlow.Start");
            var done = EngineHost.Current.RunUntil(() => lua.GetTable("StageFlow")!.Get("done") is true, maxFrames: 2000);

            Assert.True(done, string.Join("\n", log.Lines.Select(l => l.Message).TakeLast(15)));
            var stages = log.Lines.Where(l => l.Message.StartsWith("Stage ", StringComparison.Ordinal)).Select(l => l.Message[6..]).ToList();
            string[] round =
            [
                "LoginStage.onExit", "WorldStage.onEnter", "WorldStage.onShow",
                "WorldStage.onExit", "LoginStage.onEnter", "LoginStage.onShow",
            ];
            Assert.Equal(["LoginStage.onEnter", "LoginStage.onShow", .. round, .. round], stages);
            Assert.Equal("LoginStage", SceneManager.ActiveScene.Name);
            Assert.Null(SceneObject.Find(PreLoadingScene.RootName));
            Assert.Equal(string.Empty, string.Join("\n", log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)));
            Assert.False(manager.IsSwitching);
            Assert.Equal(["Preparing the gate...", "Entering the world...", "Back to the gate..."], bar.Messages.Distinct());
            Assert.True(bar.Hidden);
        }
        finally
        {
            LoadingScreenSetup.ShowLoadingBar = showBar;
            User_Config.web_url = previousUrl;
            AppConst.AssetBundleMode = previousMode;
            EngineHost.Reset();
            AppPaths.Reset();
        }
    }

    [Theory]
    [InlineData("LoginStage", "Gate")]
    [InlineData("WorldStage", "Ground")]
    [InlineData("PreLoading", "PreLoading")]
    public void Each_sample_scene_loads_cleanly(string scene, string expectedObject)
    {
        using var log = new LogCapture();
        EngineHost.Reset(new ManualTimeSource());
        var showBar = LoadingScreenSetup.ShowLoadingBar;
        LoadingScreenSetup.ShowLoadingBar = () => new FakeLoadingBar();
        try
        {
            WorldSetup.Attach();
            var scenes = new MemorySceneSource();
            scenes.Add(scene, File.ReadAllText(Path.Combine(Content, "scenes", scene + ".json")));
            SceneManager.Sources.Add(scenes);
            Assert.NotNull(SceneManager.LoadScene(scene));
            Assert.NotNull(SceneObject.Find(expectedObject));
            Assert.DoesNotContain(log.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning && !l.Message.Contains("image is null", StringComparison.Ordinal)
                && !l.Message.Contains("LoadLoadingTexture", StringComparison.Ordinal) && !l.Message.Contains("no stage switch", StringComparison.Ordinal));
        }
        finally
        {
            LoadingScreenSetup.ShowLoadingBar = showBar;
            PreLoadingScene.DestroySelf();
            EngineHost.Reset();
        }
    }
}
