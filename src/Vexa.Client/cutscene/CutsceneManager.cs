using System.Collections;
using System.Globalization;
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Entities;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cutscene;

/// <summary>
/// Where the game meets its cutscenes: preloads a stage's cutscenes into its loader and parks them, starts the
/// on-start one once the stage shows, starts the others from trigger volumes or script requests (the scripts
/// consent to each), plays one plot cutscene at a time and switches the game into plot state and back.
/// </summary>
public sealed class CutsceneManager : ASingleton<CutsceneManager>
{
    /// <summary>The weight of one cutscene's template load in the stage loader.</summary>
    public const int CutsceneWeight = 5;

    /// <summary>Where preloaded cutscenes wait out of sight.</summary>
    public static readonly Vector3 ParkPosition = new(16550f, 16550f, 16550f);

    public const string AssetPrefix = "Prefab/Cutscene/";

    private static CutsceneManager? _existing;

    public bool isPlotPlaying;
    public Cutscene? curCutscene;
    public float fadeMainCamera;
    public readonly HashSet<int> triggeredLogs = new();
    public readonly Dictionary<int, Cutscene> catchCutscenes = new();
    public readonly List<SceneObject> caches = new();
    public readonly Dictionary<int, CutsceneTrigger> triggerStartDic = new();

    private int? _savedMainMask;

    public CutsceneManager()
    {
        _existing = this;
    }

    /// <summary>The one instance, made on first use.</summary>
    public static new CutsceneManager Instance => GetInstance();

    public static new CutsceneManager GetInstance() => ASingleton<CutsceneManager>.GetInstance();

    /// <summary>The instance when one was made, else null (nothing is made).</summary>
    public static CutsceneManager? Existing => _existing;

    /// <summary>Entity actors may show their shadow joint.</summary>
    public static bool canShowShadow { get; set; }

    /// <summary>The stage's own fog switch, noted when a stage has loaded.</summary>
    public static bool isSceneFog { get; set; }

    /// <summary>True while a plot cutscene holds the game; movement and routes refuse meanwhile.</summary>
    public static bool IsPlotPlaying => _existing?.isPlotPlaying ?? false;

    /// <summary>The plot cutscene being played.</summary>
    public Cutscene? CurPlotCutscene => curCutscene;

    /// <summary>The scripts the manager calls; replaceable for a host without scripts.</summary>
    public static ICutsceneScripts Scripts { get; set; } = new LuaCutsceneScripts();

    private static readonly HostLocal<Func<string, SceneObject?>> LoadTriggerGroupForHost = new(static () => ResourceManager.LoadPrefabBundle);

    /// <summary>Loads a trigger-group template at once; replaceable so the group can come from elsewhere.</summary>
    internal static Func<string, SceneObject?> LoadTriggerGroup
    {
        get => LoadTriggerGroupForHost.Value;
        set => LoadTriggerGroupForHost.Value = value;
    }

    private static readonly HostLocal<Func<string, ALoadOperation>> LoadCutsceneForHost = new(static () => static key =>
    {
        var load = ResourceManager.LoadBundleAsync(key, ".prefab");
        if (load is LoadBundleAsync bundled)
        {
            // A missing cutscene is reported here, in its own one line.
            bundled.logMissingTemplate = false;
        }

        return load;
    });

    /// <summary>Starts a cutscene template load; replaceable alongside <see cref="LoadTriggerGroup"/>.</summary>
    internal static Func<string, ALoadOperation> LoadCutscene
    {
        get => LoadCutsceneForHost.Value;
        set => LoadCutsceneForHost.Value = value;
    }

    /// <summary>A cutscene id from its decimal text; null (logged by the caller) for anything else.</summary>
    public static int? ParseId(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) ? id : null;

    /// <summary>Builds the stage's triggers and adds the loads of its not yet played cutscenes to the stage loader.</summary>
    public void PreLoadCutscene(string triggerGroupPath, LoadStageAsync loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var template = LoadTriggerGroup(triggerGroupPath);
        if (template is null)
        {
            Log.Error("找不到剧情信息 Trigger group:" + triggerGroupPath);
            return;
        }

        var group = EngineObject.Instantiate(template);
        SceneObject.MakePersistent(group);
        caches.Add(group);
        var ids = new List<int>();
        foreach (var child in group.Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<CutsceneTrigger>() is not { } trigger)
            {
                continue;
            }

            if (trigger.CutsceneId is not { } id)
            {
                Log.Error($"Cutscene trigger {child.Name} names no cutscene id: \"{trigger.CutName}\"; skipped.");
                continue;
            }

            if (!triggeredLogs.Contains(id) && !ids.Contains(id))
            {
                ids.Add(id);
            }

            if (trigger.StartMethod == StartMethod.OnStart)
            {
                triggerStartDic[id] = trigger;
            }
        }

        ids.Sort();
        var step = new AsyncContain();
        foreach (var id in ids)
        {
            var load = LoadCutscene(AssetPrefix + id.ToString(CultureInfo.InvariantCulture));
            load.OnFinish = OnPreloaded;
            step.AddLoader(load, CutsceneWeight);
        }

        if (step.Weight > 0)
        {
            loader.AddLoader(step, step.Weight);
        }
    }

    /// <summary>Starts the first preloaded cutscene that starts with the stage.</summary>
    public void OnCutsceneLoaded()
    {
        foreach (var (id, cutscene) in catchCutscenes)
        {
            if (triggerStartDic.TryGetValue(id, out var trigger))
            {
                cutscene.Optimize();
                Trigger(id, trigger.TriggerType, trigger.TriggerMode);
                return;
            }
        }
    }

    /// <summary>True when a preloaded cutscene starts with the stage and the scripts consent to it.</summary>
    public bool IsOnStartTrigger()
    {
        foreach (var id in catchCutscenes.Keys)
        {
            if (triggerStartDic.TryGetValue(id, out var trigger))
            {
                return Scripts.IsTrigger(id, trigger.TriggerType);
            }
        }

        return false;
    }

    /// <summary>Asks the scripts, then starts the cutscene.</summary>
    public void Trigger(int id, TriggerType type, TriggerMode mode)
    {
        if (Scripts.IsTrigger(id, type))
        {
            OnTrigger(id, type, mode);
        }
    }

    /// <summary>Starts the cutscene without asking.</summary>
    public void OnTrigger(int id, TriggerType type, TriggerMode mode)
    {
        if (type == TriggerType.Plot)
        {
            if (isPlotPlaying)
            {
                Log.Error("Cant in plot cutscene ! Have other cutscene is playing !");
                return;
            }

            isPlotPlaying = true;
        }

        if (catchCutscenes.TryGetValue(id, out var cutscene))
        {
            playCutscene(cutscene, type, mode);
            return;
        }

        RunRoutine(LoadAndPlay(id, type, mode));
    }

    /// <summary>Enters plot state: plot UI, no main UI, nothing drawn by the main camera, plot shadows, main role stopped.</summary>
    public void OnPlotCutsceneState()
    {
        PanelManager.Instance?.SetUILayerState(EPanelType.PlotUI);
        PanelManager.Instance?.ShowHideMainUI(false);
        if (Camera.Main is { } main)
        {
            _savedMainMask ??= main.CullingMask;
            main.CullingMask = 0;
        }

        SetSceneShadow(false);
        setMainRoleMoveStop();
    }

    /// <summary>Leaves plot state and disposes of the current plot cutscene.</summary>
    public void OnNormalState(bool isChangeScene)
    {
        fadeMainCamera = 0f;
        onDefaultSceneCamera();
        isPlotPlaying = false;
        if (PanelManager.Instance is { } panels)
        {
            panels.ClearPlotPanel();
            if (!isChangeScene)
            {
                panels.ShowHideMainUI(true);
            }
        }

        SetSceneShadow(true);
        Sounds()?.StopSound(SoundManager.SoundType.Story);
        if (curCutscene is { } cutscene)
        {
            if (cutscene.IsAlive())
            {
                caches.Remove(cutscene.SceneObject);
                if (ParseId(cutscene.SceneObject.Name) is { } id)
                {
                    catchCutscenes.Remove(id);
                }

                cutscene.Clear();
                EngineObject.Destroy(cutscene.SceneObject);
            }

            curCutscene = null;
        }

        RuntimeAssets.UnloadUnusedAssets();
    }

    /// <summary>Scene shadows in normal mode (true) or plot mode (false), and the entities' shadow joints.</summary>
    public void SetSceneShadow(bool visible)
    {
        if (Vexa.Client.Cameras.LightFace.Get is not null)
        {
            if (visible)
            {
                RunRoutine(RestoreShadows());
            }
            else
            {
                PlotShadows();
            }
        }

        foreach (var list in new[] { RoleManager.monsters, RoleManager.npcs, RoleManager.pets, RoleManager.roles })
        {
            foreach (var entity in list.ToArray())
            {
                if (entity is not null && entity.IsAlive())
                {
                    entity.SetShadowVisible(visible);
                }
            }
        }
    }

    /// <summary>Projector shadows in plot mode: on, fitted to the casters, sharper, and only for the "Plot" layer.</summary>
    public static void PlotShadows()
    {
        if (Vexa.Client.Cameras.LightFace.Get is not { } face)
        {
            return;
        }

        face.ShadowsOn = true;
        Vexa.Client.Cameras.LightFace.GlobalShadowCullingMode = Vexa.Client.Cameras.LightFace.ProjectionCulling.ProjectorBounds;
        Vexa.Client.Cameras.LightFace.ProCamera?.ClearAllLayer();
        Vexa.Client.Cameras.LightFace.GlobalShadowResolution = 3;
        Vexa.Client.Cameras.LightFace.ProCamera?.ShowLayerName("Plot");
    }

    /// <summary>Hands the projector back to the main camera, then, at the end of the frame, the quality level's shadow settings.</summary>
    private static IEnumerator RestoreShadows()
    {
        if (Vexa.Client.Cameras.LightFace.ProCamera is { } projector)
        {
            projector.MainCamera = Camera.Main;
        }

        yield return new WaitForEndOfFrame();
        Vexa.Client.Platform.QualityManager.Instance.UpdateShadowProject();
    }

    public void AddTriggerLog(int id) => triggeredLogs.Add(id);

    public bool IsTrigged(int id) => triggeredLogs.Contains(id);

    /// <summary>Fades the main view on the interface camera before a plot cutscene; its end starts that cutscene.</summary>
    public void MainCameraFade(float start, float to, float duration)
    {
        canShowShadow = false;
        var ui = PanelManager.Instance?.ExistingUICamera;
        if (ui is null)
        {
            Log.Warning("UICamer fade !but ui camera is null !");
            return;
        }

        setMainRoleMoveStop();
        Vexa.Client.Cameras.CameraUtil.HideLayerName(ui, "TipsPenetrate");
        var fade = ui.SceneObject.GetOrAddComponent<CameraFadeEffect>();
        fade.delay = triggerStartDic.Count > 0 ? 0.8f : 0f;
        fade.Fade(start, to, duration);
        fade.OnFinish += () =>
        {
            canShowShadow = true;
            fadeMainCamera = 0f;
            onPlayCutscene(curCutscene);
        };
        fadeMainCamera = duration;
        Scripts.CallMethod("COMMONCTRL", "SetUILayerState", (int)EPanelType.PlotUI);
    }

    public void ClearAll() => clear();

    /// <summary>Clears everything, then forgets the played cutscenes and the plot state, and this instance.</summary>
    public override void OnDestroy()
    {
        clear();
        triggeredLogs.Clear();
        isPlotPlaying = false;
        curCutscene = null;
        fadeMainCamera = 0f;
        if (_existing == this)
        {
            _existing = null;
        }

        base.OnDestroy();
    }

    /// <summary>Stops the main role's route, its auto fight and its walk before a cutscene takes over.</summary>
    public static void setMainRoleMoveStop()
    {
        Vexa.Client.Movement.WorldPathfinding.Instance.StopWorldPathfinding();
        Scripts.CallMethod("HEROSKILLMGR", "SetGuaJi", false);
        RoleManager.Instance?.mainRole?.move?.StopPath();
    }

    /// <summary>Plays a loaded cutscene as a scene or plot cutscene; a running one is not restarted.</summary>
    public void playCutscene(Cutscene? cutscene, TriggerType type, TriggerMode mode)
    {
        if (cutscene is null || !cutscene.IsAlive())
        {
            Log.Error("并没有预加载的剧情片段！");
            RefusePlot(type);
            return;
        }

        if (cutscene.RunningTime > 0f)
        {
            Log.Warning("Cutscene is playing ! " + cutscene.SceneObject.Name + ",runngin time:" + cutscene.RunningTime);
            RefusePlot(type);
            return;
        }

        cutscene.Transform.Position = Vector3.Zero;
        cutscene.SceneObject.SetActive(true);
        var id = ParseId(cutscene.SceneObject.Name);
        switch (type)
        {
            case TriggerType.Scene:
                cutscene.CutsceneStarted -= Ignore;
                cutscene.CutsceneFinished -= Ignore;
                cutscene.CutsceneStarted += Ignore;
                cutscene.CutsceneFinished += Ignore;
                onPlayCutscene(cutscene);
                break;
            case TriggerType.Plot:
                cutscene.CutsceneStarted -= OnPlotStarted;
                cutscene.CutsceneFinished -= OnPlotFinished;
                cutscene.CutsceneStarted += OnPlotStarted;
                cutscene.CutsceneFinished += OnPlotFinished;
                curCutscene = cutscene;
                if (fadeMainCamera <= 0f)
                {
                    onPlayCutscene(cutscene);
                }

                break;
        }

        if (mode == TriggerMode.OnlyOne && !cutscene.IsLooping && id is { } played)
        {
            triggeredLogs.Add(played);
        }
    }

    private static void Ignore(object sender, CutsceneEventArgs e)
    {
    }

    private void onPlayCutscene(Cutscene? cutscene)
    {
        if (cutscene is null || !cutscene.IsAlive())
        {
            return;
        }

        cutscene.Play();
        if (ParseId(cutscene.SceneObject.Name) is { } id)
        {
            Scripts.SendEvent("onPlayCutscene", id);
        }
    }

    private void OnPlotStarted(object sender, CutsceneEventArgs e)
    {
        if (sender is not Cutscene cutscene || ParseId(cutscene.SceneObject.Name) is not { } id)
        {
            return;
        }

        if (Scripts.IsLoadingScene() && !triggerStartDic.ContainsKey(id))
        {
            Log.Warning("Plot cant be play! because scene is loading !");
            return;
        }

        if (Scripts.HasChangeScene(id))
        {
            SceneObject.MakePersistent(cutscene.SceneObject);
        }

        OnPlotCutsceneState();
        if (!cutscene.IsDebug && !cutscene.IsLooping)
        {
            Scripts.SendTrigger(id);
        }
    }

    private void OnPlotFinished(object sender, CutsceneEventArgs e)
    {
        if (sender is not Cutscene cutscene || ParseId(cutscene.SceneObject.Name) is not { } id)
        {
            return;
        }

        triggerStartDic.Remove(id);
        OnNormalState(Scripts.HasChangeScene(id));
        RenderSettings.fog = isSceneFog;
        Scripts.FinishCutscene(id);
    }

    /// <summary>A plot start that cannot go on gives the game back (movement stayed locked otherwise).</summary>
    private void RefusePlot(TriggerType type)
    {
        if (type == TriggerType.Plot)
        {
            isPlotPlaying = false;
            curCutscene = null;
        }
    }

    private void OnPreloaded(ALoadOperation load)
    {
        var template = load.GetAsset<SceneObject>();
        if (template is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "找不到加载的剧情片段资源！路径：{0}", load.assetPath));
            return;
        }

        var instance = Spawn(template);
        instance.Transform.Position = ParkPosition;
        caches.Add(instance);
        if (ParseId(instance.Name) is not { } id)
        {
            Log.Error($"Cutscene asset {instance.Name} is not named by a decimal id; skipped.");
            return;
        }

        if (instance.GetComponent<Cutscene>() is { } cutscene)
        {
            catchCutscenes[id] = cutscene;
        }
    }

    private IEnumerator LoadAndPlay(int id, TriggerType type, TriggerMode mode)
    {
        var load = LoadCutscene(AssetPrefix + id.ToString(CultureInfo.InvariantCulture));
        yield return load;
        var template = load.GetAsset<SceneObject>();
        if (template is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "找不到加载的剧情片段资源！路径：{0}", AssetPrefix + id.ToString(CultureInfo.InvariantCulture)));
            RefusePlot(type);
            yield break;
        }

        var instance = Spawn(template);
        var cutscene = instance.GetComponent<Cutscene>();
        cutscene?.Optimize();
        playCutscene(cutscene, type, mode);
    }

    /// <summary>An instance with "(Clone)" stripped from its name and its plot cameras off until their shots.</summary>
    private static SceneObject Spawn(SceneObject template)
    {
        var instance = EngineObject.Instantiate(template);
        instance.Name = instance.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
        foreach (var plotCamera in instance.GetComponentsInChildren<PlotCamera>(includeInactive: true))
        {
            plotCamera.SceneObject.SetActive(false);
        }

        return instance;
    }

    /// <summary>The main camera as it was before plot state.</summary>
    private void onDefaultSceneCamera()
    {
        if (Cameras() is { } cameras)
        {
            cameras.onDefaultSceneCamera();
            _savedMainMask = null;
            return;
        }

        if (_savedMainMask is { } mask && Camera.Main is { } main)
        {
            main.CullingMask = mask;
        }

        _savedMainMask = null;
    }

    private void clear()
    {
        triggerStartDic.Clear();
        for (var i = caches.Count - 1; i >= 0; i--)
        {
            var o = caches[i];
            if (!EngineObject.IsAlive(o))
            {
                continue;
            }

            o.GetComponent<Cutscene>()?.Clear();
            EngineObject.Destroy(o);
        }

        caches.Clear();
        catchCutscenes.Clear();
    }

    /// <summary>The camera manager when one is running; none is made for the asking.</summary>
    internal static Vexa.Client.Cameras.CameraManager? Cameras() =>
        SceneObject.Find(Vexa.Client.Core.Singleton<Vexa.Client.Cameras.CameraManager>.ObjectName) is not null
            ? Vexa.Client.Cameras.CameraManager.Instance
            : null;

    /// <summary>The sound manager of the running framework, if any.</summary>
    internal static SoundManager? Sounds() => AppFacade.Instance.GetManager<SoundManager>();

    private static void RunRoutine(IEnumerator body)
    {
        if (AppSystem.Instance is { } app && app.IsAlive())
        {
            app.StartRoutine(body);
            return;
        }

        CutsceneRoutines.Host.StartRoutine(body);
    }
}
