using System.Collections;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.World;

public partial class SceneStageManager
{
    /// <summary>Direct switch without a loading screen: "onExit", "onEnter" with an empty loader, its steps, then the scene.</summary>
    public void LoadScene(LuaTable stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var stageName = ReadString(stage, "stageName");
        if (!BeginSwitch(nameof(LoadScene), stageName))
        {
            return;
        }

        TrackRunner(RoutineHost.StartRoutine(DirectSwitch(stage, stageName)));
    }

    /// <summary>Switch that loads no scene; <paramref name="process"/> receives the smoothed progress.</summary>
    public void LoadLocalScene(LuaTable stage, Action<float>? process)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (!BeginSwitch(nameof(LoadLocalScene), ReadString(stage, "stageName")))
        {
            return;
        }

        var previous = TakeStage(stage);
        _stageLoader = new LoadStageAsync();
        CallStageOrThrow(previous, "onExit");
        TrackRunner(RoutineHost.StartRoutine(LocalSwitch(process)));
    }

    /// <summary>Switch through the transit scene's loading screen, with the stage's scene as the first loading step.</summary>
    public void LoadSceneViaPreloading(LuaTable stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var stageName = ReadString(stage, "stageName");
        if (!BeginSwitch(nameof(LoadSceneViaPreloading), stageName))
        {
            return;
        }

        var previous = TakeStage(stage);
        _nextSceneName = stageName;
        var transit = ReadString(stage, "transitScene");
        _stageLoader = new LoadStageAsync(stageName);
        CallStageOrThrow(previous, "onExit");
        LoadTransitScene(transit);
    }

    /// <summary>Switch through the transit scene of a chunked map, which first loads the map's base scene.</summary>
    public void LoadChunkScene(LuaTable stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var stageName = ReadString(stage, "stageName");
        if (!BeginSwitch(nameof(LoadChunkScene), stageName))
        {
            return;
        }

        var previous = TakeStage(stage);
        _nextSceneName = stageName;
        var transit = ReadString(stage, "transitScene");
        _stageLoader = new LoadStageAsync();
        CallStageOrThrow(previous, "onExit");
        LoadTransitScene(transit);
    }

    /// <summary>
    /// Loads the transit scene; its loading screen carries the switch from here. A transit scene that cannot be
    /// loaded, or that holds no loading screen, ends the switch instead of leaving it waiting.
    /// </summary>
    private void LoadTransitScene(string transit)
    {
        _screenAttached = false;
        if (transit.Length == 0)
        {
            FailSwitch($"Stage \"{_running}\" names no transit scene.");
            return;
        }

        if (SceneManager.LoadScene(transit) is not { } scene)
        {
            FailSwitch($"The transit scene \"{transit}\" of stage \"{_running}\" could not be loaded.");
            return;
        }

        TrackRunner(RoutineHost.StartRoutine(CheckTransitScreen(scene, _running!)));
    }

    /// <summary>
    /// The transit scene loads at the next frame start (the one after, when asked during a load); its loading
    /// screen has woken by then, or there is none.
    /// </summary>
    private IEnumerator CheckTransitScreen(Scene scene, string stageName)
    {
        for (var waited = 0; waited < 2 && !scene.IsLoaded && _running == stageName; waited++)
        {
            yield return null;
        }

        if (!_screenAttached && _running == stageName)
        {
            FailSwitch($"The transit scene \"{scene.Name}\" holds no loading screen.");
        }
    }

    private IEnumerator DirectSwitch(LuaTable stage, string stageName)
    {
        var previous = TakeStage(stage);
        if (!TryCallStage(previous, "onExit"))
        {
            yield break;
        }

        var loader = new LoadStageAsync();
        _stageLoader = loader;
        if (!TryCallStage(stage, "onEnter", loader))
        {
            yield break;
        }

        while (loader.MoveNext())
        {
            yield return null;
        }

        if (SceneManager.LoadScene(stageName) is null)
        {
            FailSwitch(MissingSceneText(stageName));
            yield break;
        }

        yield return null;
        while (SceneManager.ActiveScene.Name != stageName)
        {
            yield return null;
        }

        if (ReferenceEquals(_stageLoader, loader))
        {
            OnCompleted();
        }

        yield return Yielders.EndOfFrame;
        ShowStage(stage);
    }

    private IEnumerator LocalSwitch(Action<float>? process)
    {
        var loader = _stageLoader!;
        if (!TryCallStage(_curStage, "onEnter", this, loader))
        {
            yield break;
        }

        var shown = 0f;
        while (loader.MoveNext())
        {
            shown = SmoothProgress(shown, loader.Progress, Time.DeltaTime);
            process?.Invoke(shown);
            yield return null;
        }

        process?.Invoke(1f);
        while (!loader.IsSceneDone())
        {
            yield return null;
        }

        OnCompleted();
        yield return Yielders.EndOfFrame;
        ShowStage(_curStage);
    }

    /// <summary>
    /// After the scene step: null when the stage's scene is the active one, else the reason it is not (the
    /// engine's error, or a missing scene bundle in bundle mode).
    /// </summary>
    internal string? CheckStageScene(LoadStageAsync loader)
    {
        if (loader.SceneLoader is not { } scene)
        {
            return null;
        }

        var name = scene.assetPath;
        if (scene.AsyncSceneLoader?.Error is { } error)
        {
            return $"{MissingSceneText(name)} ({error})";
        }

        return SceneManager.ActiveScene.Name == name ? null : MissingSceneText(name);
    }

    /// <summary>The reason a scene did not load: in bundle mode a missing scene bundle is named.</summary>
    internal static string MissingSceneText(string sceneName)
    {
        if (AppConst.AssetBundleMode && AssetBundleManager.Peek is { } manager)
        {
            var bundle = manager.assetbundleMap.TryGetValue(sceneName.ToLowerInvariant(), out var mapped)
                ? mapped
                : string.Format("scenes/{0}.ab", sceneName);
            var path = AssetBundleManager.FullPath(bundle);
            if (path.Length == 0 || !File.Exists(path))
            {
                return $"The scene bundle \"{bundle}\" of scene \"{sceneName}\" is missing.";
            }
        }

        return $"The scene \"{sceneName}\" could not be loaded.";
    }
}
