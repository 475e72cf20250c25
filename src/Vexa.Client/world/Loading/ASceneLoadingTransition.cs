using System.Collections;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.World;

/// <summary>
/// The loading screen of a transit scene. When it wakes it takes the stage manager and its stage loader; before
/// its first frame it starts the kind's preload routine, which releases unused bundles, calls the stage's
/// "onEnter", steps the loader with smoothed progress, waits for the stage's scene and calls "onShow". The
/// screen stays until the scripts call the kind's DestroySelf.
/// </summary>
public abstract class ASceneLoadingTransition : Behaviour
{
    /// <summary>The stage manager's loader when this screen woke.</summary>
    protected LoadStageAsync? stagerLoader;

    /// <summary>The stage manager, from the facade.</summary>
    protected SceneStageManager? ssm;

    /// <summary>Receives the smoothed progress; the scripts may replace it.</summary>
    public Action<float>? ProcessAction { get; set; }

    /// <summary>The preload routine of this screen, once started.</summary>
    protected Routine? Preload { get; private set; }

    protected override void Awake()
    {
        ssm = AppFacade.Instance.GetManager<SceneStageManager>();
        stagerLoader = ssm?.stageLoader;
        if (ssm is not null)
        {
            ssm.NotifyScreenAttached();
            ssm.SwitchFailed += OnSwitchFailed;
        }
    }

    protected override void Start()
    {
        Vexa.Client.Net.NetworkManager.isKickOut = false;
        Preload = StartRoutine(PreloadRoutine());
        ssm?.TrackRunner(Preload);
    }

    protected override void OnDestroy()
    {
        if (ssm is not null)
        {
            ssm.SwitchFailed -= OnSwitchFailed;
        }
    }

    /// <summary>The kind's preload routine: end of the first frame, bundle release, then the loading.</summary>
    protected virtual IEnumerator PreloadRoutine()
    {
        yield return Yielders.EndOfFrame;
        ReleaseBundles();
        yield return StartRoutine(OnLoading());
    }

    /// <summary>Releases the bundles nothing references any more and every limited bundle.</summary>
    protected static void ReleaseBundles()
    {
        if (AssetBundleManager.Peek is { } manager)
        {
            manager.Clear();
        }
    }

    /// <summary>Calls "onEnter", steps the stage loader with smoothed progress, waits for the scene and shows the stage.</summary>
    public IEnumerator OnLoading()
    {
        var manager = ssm;
        var loader = stagerLoader;
        if (manager is null || loader is null)
        {
            Log.Error(GetType().Name + ": no stage switch is running; the loading screen has nothing to load.");
            yield break;
        }

        if (!manager.TryCallStage(manager.curStage, "onEnter", this, loader))
        {
            yield break;
        }

        var shown = 0f;
        while (loader.MoveNext())
        {
            shown = SceneStageManager.SmoothProgress(shown, loader.Progress, Time.DeltaTime);
            ProcessAction?.Invoke(shown);
            yield return null;
        }

        ProcessAction?.Invoke(1f);
        yield return null;
        while (!loader.IsSceneDone())
        {
            yield return null;
        }

        if (manager.CheckStageScene(loader) is { } error)
        {
            manager.FailSwitch(error);
            yield break;
        }

        manager.OnCompleted();
        yield return Yielders.EndOfFrame;
        manager.ShowStage(manager.curStage);
    }

    /// <summary>Loads the map's base scene ("{stage}_Base") with smoothed progress, then resets the operation.</summary>
    public IEnumerator OnChunkBaseLoading()
    {
        var manager = ssm;
        if (manager is null)
        {
            yield break;
        }

        var baseName = manager.NextSceneName + "_Base";
        var scene = new SceneLoader(baseName);
        var shown = 0f;
        while (scene.MoveNext())
        {
            shown = SceneStageManager.SmoothProgress(shown, scene.Progress, Time.DeltaTime);
            ProcessAction?.Invoke(shown);
            yield return null;
        }

        ProcessAction?.Invoke(1f);
        yield return null;
        var failed = scene.AsyncSceneLoader?.Error is not null || SceneManager.ActiveScene.Name != baseName;
        scene.Reset();
        if (failed)
        {
            manager.FailSwitch(SceneStageManager.MissingSceneText(baseName));
        }
    }

    /// <summary>A failed switch takes its loading screen down, so the message box is not left behind it.</summary>
    protected abstract void OnSwitchFailed(string error);
}
