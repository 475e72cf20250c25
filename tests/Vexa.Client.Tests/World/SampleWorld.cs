/*
 * Runs the sample's own Lua stage scripts against scenes read from its JSON files, so tests can
 * judge a switch by logged lines and script flags. The constructor resets the host and sets the
 * paths first, then registers components and scenes, adds the stage manager, and starts Lua last,
 * because StageFlow.lua is run against the bindings. Much of this state is static, so two
 * instances must not overlap. Dispose puts back the bundle mode, the trigger loader, the paths and
 * the host.
 */
using Vexa.Client.Core;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Tests.World;

/// <summary>
/// The sample's stage scenes and stage scripts on a fresh host, bound through the real script bindings, with
/// the packed loading pictures in a temporary packaged folder and a recording loading bar.
/// </summary>
internal sealed class SampleWorld : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// Read by a field initializer, which runs before the constructor body turns bundle mode on, so
    /// Dispose can restore the earlier value.
    /// </summary>
    private readonly bool _bundleMode = AppConst.AssetBundleMode;

    public SampleWorld()
    {
        EngineHost.Reset(new ManualTimeSource());
        AppConst.AssetBundleMode = true;
        var root = TestPaths.NewTempFolder();
        AppPaths.PersistentDataPath = Path.Combine(root, "data");
        // Packing writes under root, and the packaged path set next points into that same folder,
        // so the pictures must be packed before anything loads them.
        new Vexa.Pack.WorldSteps().Run(new Vexa.Pack.PackContext(new Vexa.Pack.PackOptions(Content, root)));
        AppPaths.StreamingAssetsPath = Path.Combine(root, "packaged");
        // Every screen gets the same bar, so values from successive switches collect in one
        // recorder.
        LoadingScreenSetup.ShowLoadingBar = () => Bar;

        WorldSetup.Attach();
        Vexa.Client.Models.ModelsSetup.RegisterComponents();
        Vexa.Client.Entities.EntityBindings.Install();
        Vexa.Client.Cameras.CameraSetup.RegisterComponents();
        Vexa.Client.Cutscene.TimelineBindings.Install();

        // The stage scripts preload the stage's cutscenes; this world has none.
        Vexa.Client.Cutscene.CutsceneManager.LoadTriggerGroup = static _ => new SceneObject("Triggers");
        var scenes = new MemorySceneSource();
        foreach (var name in new[] { "LoginStage", "WorldStage", "PreLoading" })
        {
            scenes.Add(name, File.ReadAllText(Path.Combine(Content, "scenes", name + ".json")));
        }

        SceneManager.Sources.Add(scenes);
        _ = AppSystem.Instance;
        var host = new SceneObject("GameManager");
        SceneObject.MakePersistent(host);
        Manager = AppFacade.Instance.AddManager<SceneStageManager>();

        Lua = new LuaState();
        LuaBinder.RegisterDelegates();
        LuaBinder.Bind(Lua);
        Lua.StartScriptSide();
        host.AddComponent<LuaLooper>().Attach(Lua);
        // The chunk name after "@" is what Lua error messages show as the script's file.
        Lua.DoString(File.ReadAllText(Path.Combine(Content, "lua", "stages", "StageFlow.lua")), "@stages/StageFlow.lua");
    }

    public static string Content => Path.GetDirectoryName(TestPaths.SampleText)!;

    public SceneStageManager Manager { get; }

    public LuaState Lua { get; }

    public FakeLoadingBar Bar { get; } = new();

    public List<(LogLevel Level, string Message)> Lines => _log.Lines;

    /// <summary>The stage callbacks the scripts logged, in order.</summary>
    public List<string> StageCalls => Lines.Where(l => l.Message.StartsWith("Stage ", StringComparison.Ordinal)).Select(l => l.Message[6..]).ToList();

    public string Errors => string.Join("\n", Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));

    /// <summary>
    /// A missing or non-boolean entry reads as false; only a Lua true counts.
    /// </summary>
    public bool Flag(string name) => Lua.GetTable("StageFlow")!.Get(name) is true;

    public void Dispose()
    {
        Lua.Dispose();
        Vexa.Client.Cutscene.CutsceneManager.Existing?.OnDestroy();
        // The loader is a static delegate, so the empty stub set by the constructor would
        // otherwise leak into later tests.
        Vexa.Client.Cutscene.CutsceneManager.LoadTriggerGroup = Vexa.Client.Data.ResourceManager.LoadPrefabBundle;
        AppConst.AssetBundleMode = _bundleMode;
        _log.Dispose();
        PreLoadingScene.DestroySelf();
        EngineHost.Reset();
        AppPaths.Reset();
    }
}
