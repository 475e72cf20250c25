using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.UI;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Tests.World;

/// <summary>
/// A fresh host on a manual clock with the stage manager on a persistent "GameManager", in-memory scenes
/// ("Login", "World", the transit scenes and a chunked map's base scene), and a script state whose stage
/// tables report to <see cref="StageSpy"/>.
/// </summary>
internal sealed class StageWorld : IDisposable
{
    private const string StageScript = """
        function MakeStage(name, transit)
          local st = { stageName = name, transitScene = transit }
          function st:onExit() StageSpy.Note(self.stageName .. ".onExit") end
          function st:onEnter(a, b) StageSpy.Enter(self.stageName, a, b) end
          function st:onShow() StageSpy.Note(self.stageName .. ".onShow") end
          return st
        end
        """;

    private readonly LogCapture _log = new();
    private readonly bool _bundleMode;

    public StageWorld()
    {
        _bundleMode = AppConst.AssetBundleMode;
        AppConst.AssetBundleMode = false;
        Clock = new ManualTimeSource();
        EngineHost.Reset(Clock);
        StageSpy.Reset();

        // A script host another test started may still be the process's script caller; this world has none.
        Vexa.Client.Core.Util.Scripts = null;
        WorldComponents.Register();
        LoadingScreenSetup.ShowLoadingBar = () =>
        {
            var bar = new FakeLoadingBar();
            Bars.Add(bar);
            return bar;
        };
        SceneStageManager.ShowError = Errors.Add;
        Scenes.Add("Login", Plain("Login"));
        Scenes.Add("World", Plain("World"));
        Scenes.Add("Big_Base", Plain("Big_Base"));
        Scenes.Add("Transit", Screen("PreLoading", "PreLoadingScene"));
        Scenes.Add("ChunkTransit", Screen("PreLoadingChunk", "PreLoadingChunkScene"));
        Scenes.Add("Empty", Plain("Nothing"));
        Scenes.Add("KF3v3Transit", Screen("KF3v3Loading", "KF3v3LoadingScene"));
        Scenes.Add("KWuLinTransit", """
            {
              "objects": [
                {
                  "id": 1, "name": "KWuLinLoading",
                  "components": [ { "type": "KWuLinLoadingScene", "fields": { "loadingCanvas": { "ref": 1 } } } ],
                  "children": [
                    { "id": 2, "name": "Canvas", "components": [ { "type": "Canvas" } ],
                      "children": [ { "id": 3, "name": "KWuLinReadyPanel" } ] }
                  ]
                }
              ]
            }
            """);
        SceneManager.Sources.Add(Scenes);
        SceneManager.SceneLoaded += (scene, _) => StageSpy.Calls.Add("scene " + scene.Name);
        _ = AppSystem.Instance;
        var host = new SceneObject("GameManager");
        SceneObject.MakePersistent(host);
        Manager = AppFacade.Instance.AddManager<SceneStageManager>();
        SceneManager.LoadScene("Login");
        EngineHost.Current.RunFrames(1);
        StageSpy.Calls.Clear();

        Lua = new LuaState();
        WorldBindings.Register(Lua, "Vexa");
        Lua.RegisterClass<LoadStageAsync>("Norvanta.Resources.LoadStageAsync").Members("AddLoader", "Weight", "Progress");
        Lua.RegisterClass(typeof(StageSpy), "StageSpy").Members("Note", "Enter");
        Lua.DoString(StageScript);
    }

    public ManualTimeSource Clock { get; }

    /// <summary>The loading bars the screens have shown, oldest first.</summary>
    public List<FakeLoadingBar> Bars { get; } = new();

    /// <summary>The failures told to the player.</summary>
    public List<string> Errors { get; } = new();

    public MemorySceneSource Scenes { get; } = new();

    public SceneStageManager Manager { get; }

    public LuaState Lua { get; }

    public List<string> Calls => StageSpy.Calls;

    public List<(LogLevel Level, string Message)> Lines => _log.Lines;

    public bool Logged(LogLevel level, string text) => _log.Has(level, text);

    /// <summary>A stage table made by the script.</summary>
    public LuaTable Stage(string name, string transit = "Transit") =>
        (LuaTable)Lua.CallFunction("MakeStage", name, transit)![0]!;

    /// <summary>Runs frames until no switch runs (or the frame limit).</summary>
    /// <summary>Runs <paramref name="then"/> once, when the named scene has loaded (before its objects start).</summary>
    public static void OnceLoaded(string sceneName, Action then)
    {
        var done = false;
        SceneManager.SceneLoaded += (scene, _) =>
        {
            if (!done && scene.Name == sceneName)
            {
                done = true;
                then();
            }
        };
    }

    /// <summary>Runs the frame in which a switch's transit scene loads.</summary>
    public static void RunLoadFrame() => EngineHost.Current.RunFrames(1);

    public bool RunSwitch(int maxFrames = 200) => EngineHost.Current.RunUntil(() => !Manager.IsSwitching, maxFrames);

    public void Dispose()
    {
        PreLoadingScene.DestroySelf();
        PreLoadingChunkScene.DestroySelf();
        KF3v3LoadingScene.DestroySelf();
        KWuLinLoadingScene.DestroySelf();
        Lua.Dispose();
        _log.Dispose();
        AppConst.AssetBundleMode = _bundleMode;
        EngineHost.Reset();
    }

    private static string Plain(string root) => $$"""{ "objects": [ { "id": 1, "name": "{{root}}" } ] }""";

    private static string Screen(string root, string kind) => $$"""
        {
          "objects": [
            {
              "id": 1, "name": "{{root}}",
              "components": [
                { "type": "Canvas" },
                { "type": "{{kind}}", "fields": { "loadingCanvas": { "ref": 1 }, "canvas": { "ref": 1 }, "backImage": { "ref": 2 } } }
              ],
              "children": [ { "id": 2, "name": "Picture", "components": [ { "type": "RawImage" } ] } ]
            }
          ]
        }
        """;
}
