/*
 * Drives the cutscene manager through preload, trigger, playback and teardown, with its scripts
 * and asset loads answered from memory. The constructor swaps the manager's static hooks and
 * Dispose puts them back, since statics outlive a test. A test usually calls Asset and Group to
 * build templates, drains a preload to cache the instances, then triggers an id and runs
 * quarter-second frames. SpyScripts notes calls in order, so the assertions can read the sequence
 * of what the manager asked of the scripts.
 */
using Vexa.Client.Cutscene;
using Vexa.Client.Data;
using Vexa.Client.World;
using Vexa.Engine;

namespace Vexa.Client.Tests.Cutscene;

/// <summary>The scripts as the manager sees them: answers set per test, every call noted in order.</summary>
internal sealed class SpyScripts : ICutsceneScripts
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Agrees to any id unless a test replaces it. IsTrigger notes the call before it asks, so a
    /// refused id would show up in Calls too.
    /// </summary>
    public Func<int, TriggerType, bool> Consent = static (_, _) => true;
    public bool LoadingScene;

    public bool IsTrigger(int id, TriggerType type)
    {
        Calls.Add($"isTrigger {id} {type}");
        return Consent(id, type);
    }

    /// <summary>
    /// Like IsLoadingScene, this query is not written to Calls, so the exact call lists in the
    /// tests hold no entry for it.
    /// </summary>
    public bool HasChangeScene(int id) => false;

    public void FinishCutscene(int id) => Calls.Add($"finishCutscene {id}");

    public bool IsLoadingScene() => LoadingScene;

    public void SendTrigger(int id) => Calls.Add($"SendTrigger {id}");

    public void SendEvent(string name, int id) => Calls.Add($"{name} {id}");

    public void CallMethod(string module, string function, params object?[] args) => Calls.Add($"{module}.{function}");

    public bool CallFunction(string path, params object?[] args)
    {
        Calls.Add(path);
        return true;
    }
}

/// <summary>A template load that is done on its first step.</summary>
internal sealed class ReadyLoad(SceneObject? template, string path) : ALoadOperation(path)
{
    public override void OnLoad()
    {
    }

    public override bool IsDone()
    {
        // Finish is signalled from inside the poll, so the callback comes only once something
        // steps the load, not when the operation is created.
        onFinishEvent();
        return true;
    }

    /// <summary>
    /// A null template gives null here, which is how an id with no entry in _assets reaches the
    /// manager as a missing asset.
    /// </summary>
    public override T? GetAsset<T>() where T : class => template as T;
}

public sealed class CutsceneManagerTests : IDisposable
{
    private const float Dt = 0.25f;
    private readonly LogCapture _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these three fields hold the hooks as
    /// they were before the constructor replaces them.
    /// </summary>
    private readonly Func<string, SceneObject?> _group = CutsceneManager.LoadTriggerGroup;
    private readonly Func<string, ALoadOperation> _cutscene = CutsceneManager.LoadCutscene;
    private readonly ICutsceneScripts _scripts = CutsceneManager.Scripts;
    private readonly SpyScripts _spy = new();
    private readonly List<string> _requested = new();
    /// <summary>
    /// Keyed by the full path, AssetPrefix plus id, because that is the key the manager hands to
    /// LoadCutscene.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _assets = new();

    public CutsceneManagerTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        WorldComponents.Register();
        TimelineBindings.Install();
        CutsceneManager.Scripts = _spy;
        // The dictionary is read when a load is asked for, so assets that a test adds after
        // construction are still found. The key is noted first, which records requests for missing
        // assets as well.
        CutsceneManager.LoadCutscene = key =>
        {
            _requested.Add(key);
            return new ReadyLoad(_assets.GetValueOrDefault(key), key);
        };
    }

    public void Dispose()
    {
        // The manager is destroyed while the spy is still installed, so script calls made during
        // its teardown go to the spy and not to the restored scripts.
        CutsceneManager.Existing?.OnDestroy();
        CutsceneManager.LoadTriggerGroup = _group;
        CutsceneManager.LoadCutscene = _cutscene;
        CutsceneManager.Scripts = _scripts;
        _log.Dispose();
        EngineHost.Reset();
    }

    /// <summary>
    /// In a raw string with two dollar signs the doubled braces are the holes and single braces are
    /// plain JSON. The flag is spelled out by hand because bool.ToString gives "True", which JSON
    /// does not accept.
    /// </summary>
    private static string Trigger(int objectId, string cutName, string start, string type = "Plot", bool active = true) =>
        $$"""{ "id": {{objectId}}, "name": "T{{objectId}}", "active": {{(active ? "true" : "false")}}, "components": [ { "type": "CutsceneTrigger", "fields": { "CutName": "{{cutName}}", "StartMethod": "{{start}}", "TriggerType": "{{type}}" } } ] }""";

    private void Group(params string[] children)
    {
        var json = $$"""{ "objects": [ { "id": 1, "name": "Triggers", "children": [ {{string.Join(",", children)}} ] } ] }""";
        var template = EngineObject.Instantiate(ObjectTemplate.FromJson("Triggers", json));
        template.SetActive(false);
        // The hook ignores its path and hands out this one inactive object, so the path given to
        // Preload does not choose the group.
        CutsceneManager.LoadTriggerGroup = _ => template;
    }

    /// <summary>A one-second cutscene whose global event at 0 notes its id through the script spy.</summary>
    private void Asset(int id, bool looping = false)
    {
        var json = $$"""
            { "objects": [ { "id": 1, "name": "{{id}}", "components": [ { "type": "Cutscene", "fields": { "duration": 1, "isLooping": {{(looping ? "true" : "false")}} } } ],
              "children": [ { "id": 2, "name": "Global Tracks", "components": [ { "type": "GlobalTrackGroup" } ],
                "children": [ { "id": 3, "name": "Panels", "components": [ { "type": "GlobalItemTrack" } ],
                  "children": [ { "id": 4, "name": "Curtain", "components": [ { "type": "ShowCurtainPanelEvent", "fields": { "firetime": 0 } } ] } ] } ] },
                { "id": 5, "name": "Camera", "components": [ { "type": "PlotCamera" } ] } ] } ] }
            """;
        var template = EngineObject.Instantiate(ObjectTemplate.FromJson(id.ToString(), json));
        template.SetActive(false);
        // Filed under the path the manager will ask for; without this entry the load of the id
        // ends with a null template.
        _assets[CutsceneManager.AssetPrefix + id] = template;
    }

    private static LoadStageAsync Preload(string path = "Prefab/Cutscene/Triggers_Test")
    {
        var loader = new LoadStageAsync();
        CutsceneManager.Instance.PreLoadCutscene(path, loader);
        return loader;
    }

    /// <summary>
    /// Steps the loader by hand without running frames. The cap of 100 steps ends the loop if a
    /// load does not finish, so the test fails on its assertions and does not hang.
    /// </summary>
    private static void Drain(LoadStageAsync loader)
    {
        for (var i = 0; i < 100 && loader.MoveNext(); i++)
        {
        }
    }

    /// <summary>
    /// A frame is 0.25 s, so three frames (0.75 s) stay inside a one-second cutscene and six more
    /// go well past its end.
    /// </summary>
    private static void Frames(int n) => EngineHost.Current.RunFrames(n, Dt);

    [Fact]
    public void PreloadListsActiveUnplayedIdsAscendingAsOneWeightedStepAndParksTheInstances()
    {
        Asset(10);
        Asset(30);
        CutsceneManager.Instance.AddTriggerLog(20);
        // Each trigger covers one case. 30 loads but is not a start trigger; 10 is named twice and
        // requested once; 20 is already logged as played, so it is not loaded, yet its start
        // trigger is still listed; 5 is inactive and dropped; "x1" is no number and gives the
        // error. That leaves requests for 10 and 30, in that order although the group names 30
        // first.
        Group(Trigger(2, "30", "OnTrigger"), Trigger(3, "10", "OnStart"), Trigger(4, "20", "OnStart"), Trigger(5, "5", "OnStart", active: false),
            Trigger(6, "10", "OnTrigger"), Trigger(7, "x1", "OnStart"));

        var loader = Preload();
        Drain(loader);

        var manager = CutsceneManager.Instance;
        Assert.Equal(["Prefab/Cutscene/10", "Prefab/Cutscene/30"], _requested);
        Assert.Equal(10, loader.Weight);
        Assert.Equal([10, 20], manager.triggerStartDic.Keys.Order());
        Assert.True(_log.Has(LogLevel.Error, "\"x1\""));
        var parked = manager.catchCutscenes[10];
        Assert.Equal(("10", CutsceneManager.ParkPosition), (parked.SceneObject.Name, parked.Transform.Position));
        // The search has to include inactive objects, because the camera is expected to be
        // switched off and would otherwise not be found.
        Assert.False(parked.SceneObject.GetComponentInChildren<PlotCamera>(includeInactive: true)!.SceneObject.ActiveSelf);
        Assert.Equal(3, manager.caches.Count);
        Assert.True(manager.caches[0].IsPersistent);
    }

    [Fact]
    public void MissingGroupsAndGroupsWithNothingActiveAddNothing()
    {
        CutsceneManager.LoadTriggerGroup = _ => null;
        Assert.Equal(0, Preload("Prefab/Cutscene/None").Count);
        Assert.True(_log.Has(LogLevel.Error, "找不到剧情信息 Trigger group:Prefab/Cutscene/None"));

        Group(Trigger(2, "7", "OnStart", active: false));
        // The inactive trigger leaves the list of ids empty, and an empty list adds no load step
        // at all.
        Assert.Equal(0, Preload().Count);
    }

    [Fact]
    public void TheStageStartPlaysOnlyTheFirstOnStartCutsceneAsASceneCutscene()
    {
        Asset(1);
        Asset(2);
        Group(Trigger(2, "1", "OnStart", "Scene"), Trigger(3, "2", "OnStart", "Scene"));
        Drain(Preload());

        CutsceneManager.Instance.OnCutsceneLoaded();
        Frames(3);

        // The list is exact: consent is asked for 1, the play event follows, and the last entry
        // comes from the event inside the asset at time 0. Nothing mentions 2, so the second start
        // trigger is not even asked for consent.
        Assert.Equal(["isTrigger 1 Scene", "onPlayCutscene 1", "CurtainPanel.show"], _spy.Calls);
        // The instance was parked at ParkPosition by the preload; playing it brings it to the
        // origin.
        Assert.Equal(Vector3Zero, CutsceneManager.Instance.catchCutscenes[1].Transform.Position);
        Assert.False(CutsceneManager.IsPlotPlaying);
        Assert.True(CutsceneManager.Instance.IsTrigged(1));
    }

    private static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;

    [Fact]
    public void APlotCutsceneEntersPlotStateOnItsStartAndLeavesItDestroyedAtItsEnd()
    {
        Asset(5);
        Group(Trigger(2, "5", "OnTrigger"));
        Drain(Preload());
        var manager = CutsceneManager.Instance;
        // Kept before the start, because the manager drops its entry at the end and the test still
        // has to ask whether the object lives.
        var cutscene = manager.catchCutscenes[5];
        // Carries the MainCamera tag and starts with a full culling mask. The plot sets the mask
        // to 0, so this camera draws nothing, and the end must bring back -1, which has all bits
        // set.
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Vexa.Engine.Rendering.Camera>();

        manager.Trigger(5, TriggerType.Plot, TriggerMode.OnlyOne);
        // The plot flag and the current cutscene are set within the Trigger call, before a frame
        // has run.
        Assert.True(CutsceneManager.IsPlotPlaying);
        Assert.Same(cutscene, manager.CurPlotCutscene);
        Frames(3);
        Assert.Equal(0, main.CullingMask);
        Assert.Contains("HEROSKILLMGR.SetGuaJi", _spy.Calls);
        Assert.Contains("SendTrigger 5", _spy.Calls);
        Frames(6);

        // Finishing is the last thing the scripts hear, after the rest of the leave sequence has
        // made its calls.
        Assert.Equal("finishCutscene 5", _spy.Calls[^1]);
        Assert.Equal(-1, main.CullingMask);
        Assert.False(CutsceneManager.IsPlotPlaying);
        Assert.Null(manager.CurPlotCutscene);
        Assert.False(cutscene.IsAlive());
        Assert.False(manager.catchCutscenes.ContainsKey(5));
        // Counted over the whole run, so neither the start nor the end of the cutscene may fire
        // the event at time 0 a second time.
        Assert.Single(_spy.Calls, "CurtainPanel.show");
    }

    /// <summary>
    /// Level 1 gives scene shadows to the main role only, level 2 to the other roles as well, and
    /// level 0 to neither. At all three levels the Plot layer has to leave the mask again.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(0, false, false)]
    public void PlotShadowsTakeOnlyThePlotLayerAndTheQualityLevelsComeBackAfterwards(int level, bool self, bool others)
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Vexa.Engine.Rendering.Camera>();
        var light = new SceneObject("LightFace").AddComponent<Vexa.Client.Cameras.LightFace>();
        // The test does not add this component itself; it relies on LightFace bringing one to the
        // same object.
        var projector = light.SceneObject.GetComponent<Vexa.Client.Cameras.ProjectorCamera>()!;
        Vexa.Engine.Rendering.QualitySettings.SetQualityLevel(level);
        // NameToLayer gives an index while a culling mask wants a bit, so index 8, for example,
        // becomes 256.
        int Bit(string layer) => 1 << LayerMask.NameToLayer(layer);
        var manager = CutsceneManager.Instance;

        // False hands the light to the plot: shadows are on even at level 0, and the mask holds
        // the Plot bit and nothing else.
        manager.SetSceneShadow(false);
        Assert.True(light.ShadowsOn);
        Assert.Equal(Bit("Plot"), projector.TargetCamera!.CullingMask);

        manager.SetSceneShadow(true);
        // The plot mask was readable straight after the call, but the restored scene state is
        // checked only after a frame has run.
        Frames(1);
        var mask = projector.TargetCamera!.CullingMask;
        Assert.Equal((self || others) && level > 0, light.ShadowsOn);
        Assert.Equal(0, mask & Bit("Plot"));
        Assert.Equal(self, (mask & Bit("MainRole")) != 0);
        Assert.Equal(others, (mask & Bit("Role")) != 0);
    }

    [Fact]
    public void ASecondPlotIsRefusedWithoutTouchingTheFirst()
    {
        Asset(5);
        Asset(6);
        Group(Trigger(2, "5", "OnTrigger"), Trigger(3, "6", "OnTrigger"));
        Drain(Preload());
        var manager = CutsceneManager.Instance;
        manager.Trigger(5, TriggerType.Plot, TriggerMode.OnlyOne);

        manager.Trigger(6, TriggerType.Plot, TriggerMode.OnlyOne);

        Assert.True(_log.Has(LogLevel.Error, "Cant in plot cutscene ! Have other cutscene is playing !"));
        Assert.True(CutsceneManager.IsPlotPlaying);
        Assert.Same(manager.catchCutscenes[5], manager.CurPlotCutscene);
        // OnlyOne logs an id when it starts playing. The refusal comes before that entry is made,
        // so 6 is not marked as used up.
        Assert.False(manager.IsTrigged(6));
    }

    [Fact]
    public void ARefusedPlotStartGivesTheGameBack()
    {
        var manager = CutsceneManager.Instance;
        // No asset exists for 9 and nothing was preloaded, so this start has to load on demand.
        // The two frames let that load come back empty, which must clear the plot state.
        manager.OnTrigger(9, TriggerType.Plot, TriggerMode.OnlyOne);
        Frames(2);
        Assert.True(_log.Has(LogLevel.Error, "找不到加载的剧情片段资源！路径：Prefab/Cutscene/9"));
        Assert.False(CutsceneManager.IsPlotPlaying);

        Asset(5);
        Group(Trigger(2, "5", "OnTrigger"));
        Drain(Preload());
        var cutscene = manager.catchCutscenes[5];
        // A running time above zero is enough for the manager to take the cutscene as already
        // playing, so the second kind of refusal needs no real playback.
        cutscene.RunningTime = 0.5f;
        manager.OnTrigger(5, TriggerType.Plot, TriggerMode.Always);
        Assert.True(_log.Has(LogLevel.Warning, "Cutscene is playing ! 5,runngin time:0.5"));
        Assert.False(CutsceneManager.IsPlotPlaying);
        Assert.Null(manager.CurPlotCutscene);
    }

    [Fact]
    public void OnlyOneLogsANonLoopingCutsceneAtPlayTimeAndNeverALoopingOne()
    {
        Asset(1);
        Asset(2, looping: true);
        // The start method is None, so both cutscenes are loaded by the preload but started by
        // hand below.
        Group(Trigger(2, "1", "None", "Scene"), Trigger(3, "2", "None", "Scene"));
        Drain(Preload());
        var manager = CutsceneManager.Instance;

        manager.OnTrigger(1, TriggerType.Scene, TriggerMode.OnlyOne);
        manager.OnTrigger(2, TriggerType.Scene, TriggerMode.OnlyOne);

        // No frame has run since the start, so the entry is made as playback begins and not when
        // it ends.
        Assert.True(manager.IsTrigged(1));
        Assert.False(manager.IsTrigged(2));
        manager.ClearAll();
        // ClearAll empties the caches but keeps the log, so a once-only cutscene still counts as
        // played afterwards.
        Assert.True(manager.IsTrigged(1));
        Assert.Empty(manager.caches);
    }

    [Fact]
    public void APlotStartedWhileAStageLoadsPlaysWithoutPlotState()
    {
        Asset(5);
        Group(Trigger(2, "5", "OnTrigger"));
        Drain(Preload());
        // Set after the preload has finished, so only the start of the plot sees a loading scene.
        _spy.LoadingScene = true;

        CutsceneManager.Instance.Trigger(5, TriggerType.Plot, TriggerMode.OnlyOne);
        Frames(3);

        Assert.True(_log.Has(LogLevel.Warning, "Plot cant be play! because scene is loading !"));
        // An ordinary plot start makes this call within its first frames, so its absence shows
        // that plot state was not entered.
        Assert.DoesNotContain("HEROSKILLMGR.SetGuaJi", _spy.Calls);
    }

    [Fact]
    public void AFadeWithoutAnInterfaceCameraIsRefusedWithAWarning()
    {
        CutsceneManager.Instance.MainCameraFade(1f, 0f, 0.5f);
        Assert.True(_log.Has(LogLevel.Warning, "UICamer fade !but ui camera is null !"));
        // A refused fade must leave the manager's own fade value untouched, here at 0.
        Assert.Equal(0f, CutsceneManager.Instance.fadeMainCamera);
    }

    [Fact]
    public void ThePreviewRefusesToRunBesideTheGame()
    {
        // A bare object with this name is enough for the conflict; no component is attached to it.
        _ = new SceneObject("GameManager");
        var root = new SceneObject("PlotRuntimeRoot");
        root.AddComponent<PlotStartUpView>();
        // No frame runs in between, so the check happens as the component is added, and it takes
        // the whole root object with it.
        Assert.False(root.IsAlive());
        Assert.True(_log.Has(LogLevel.Error, "<<环境冲突>>正式运行环境中需要删除或关闭PlotRuntimeRoot模拟！！"));
    }

    [Fact]
    public void ThePreviewFacadeRunsItsStartUpOnceAndIsMadeAgainAfterDestroy()
    {
        var facade = PlotFacade.Instance;
        Assert.Same(facade, PlotFacade.Instance);
        Assert.True(facade.HasCommand(PlotFacade.StartUpCommand));
        // Registering under a name that already has a command replaces it, so the start-up below
        // runs the counter.
        facade.RegisterCommand(PlotFacade.StartUpCommand, typeof(StartUpCounter));
        StartUpCounter.Runs = 0;
        facade.StartUpPlot();
        facade.StartUpPlot();
        Assert.Equal(1, StartUpCounter.Runs);

        facade.Destroy();
        Assert.NotSame(facade, PlotFacade.Instance);
    }

    public sealed class StartUpCounter : Vexa.Client.Core.ICommand
    {
        /// <summary>
        /// Static because the facade is given only the type and makes the command itself, which
        /// leaves the test no instance to read. The test therefore sets it to 0 before use.
        /// </summary>
        public static int Runs { get; set; }

        public void Execute(Vexa.Client.Core.IMessage message) => Runs++;
    }
}
