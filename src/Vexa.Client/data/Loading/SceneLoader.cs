using System.Collections;
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>
/// Loads a scene with activation held back: in bundle mode its bundle's dependencies and the scene bundle
/// first. The engine load stops at 0.9; the next step allows activation, and the operation finishes on the
/// step that sees the engine load done.
/// </summary>
public class SceneLoader : ALoadOperation
{
    public static readonly Dictionary<string, SceneLoader> scenemap = new(StringComparer.Ordinal);

    protected AsyncOperation? loading;
    protected readonly int loadSceneMode;
    protected BundleLoadRequest? abcr;
    protected string scenePath = string.Empty;
    private string? _dependencyBundle;

    // The dependencies this load counted; a dependency missing at load time is not among them.
    private readonly List<string> _takenDependencies = new();

    public SceneLoader(string sceneName)
    {
        assetPath = sceneName;
    }

    protected SceneLoader(string sceneName, int mode)
    {
        assetPath = sceneName;
        loadSceneMode = mode;
        scenePath = string.Empty;
        scenemap[sceneName] = this;
    }

    private static readonly HostLocal<Func<string, bool, AsyncOperation>> EngineLoadForHost = new(static () => DefaultEngineLoad);

    /// <summary>Starts the engine's load of a scene (name, additive) with activation not allowed.</summary>
    public static Func<string, bool, AsyncOperation> EngineLoad
    {
        get => EngineLoadForHost.Value;
        set => EngineLoadForHost.Value = value;
    }

    private static readonly HostLocal<Func<string, AsyncOperation>> EngineUnloadForHost = new(static () => name => SceneManager.UnloadSceneAsync(name));

    /// <summary>Starts the engine's unload of a scene.</summary>
    public static Func<string, AsyncOperation> EngineUnload
    {
        get => EngineUnloadForHost.Value;
        set => EngineUnloadForHost.Value = value;
    }

    public bool IsUnloading { get; protected set; }

    /// <summary>The engine's operation; null until the load has reached the engine.</summary>
    public AsyncOperation? AsyncSceneLoader => loading;

    /// <summary>The registered loader of the scene, or a new registered one.</summary>
    public static SceneLoader GetInstance(string sceneName, int mode) =>
        scenemap.TryGetValue(sceneName, out var loader) ? loader : new SceneLoader(sceneName, mode);

    public override bool MoveNext()
    {
        if (!hasLoaded)
        {
            hasLoaded = true;
            var host = AppSystem.Instance;
            if (host is null)
            {
                Log.Error("SceneLoader " + assetPath + ": no host for the load routine.");
                OnLoad();
            }
            else
            {
                host.StartRoutine(LoadRoutine());
            }
        }

        if (loading is not null)
        {
            progress = loading.Progress;
            if (progress >= 0.9f)
            {
                loading.AllowSceneActivation = true;
            }
        }

        if (!IsDone())
        {
            return true;
        }

        onFinishEvent();
        return false;
    }

    private IEnumerator LoadRoutine()
    {
        var manager = AppConst.AssetBundleMode ? AssetBundleManager.Peek : null;
        if (manager is not null)
        {
            var b = manager.assetbundleMap.TryGetValue(assetPath.ToLowerInvariant(), out var mapped)
                ? mapped
                : string.Format("scenes/{0}.ab", assetPath);
            _dependencyBundle = b;
            _takenDependencies.Clear();
            yield return manager.LoadSceneDependency(b, _takenDependencies);
            scenePath = AssetBundleManager.FullPath(b);
            if (File.Exists(scenePath))
            {
                abcr = AssetBundleManager.Loader.LoadFromFileAsync(scenePath);
                yield return abcr;
                if (abcr.assetBundle is ContainerAssetBundle opened)
                {
                    BundleBoot.Scenes.Add(opened.Bundle);
                }
            }
        }

        OnLoad();
    }

    public override void OnLoad()
    {
        loading = EngineLoad(assetPath, loadSceneMode == 1);
        loading.AllowSceneActivation = false;
    }

    public override bool IsDone() => loading is not null && loading.IsDone;

    /// <summary>Allows the scene to become active now (when the engine load has started).</summary>
    public void AllowActivation()
    {
        if (loading is not null)
        {
            loading.AllowSceneActivation = true;
        }
    }

    /// <summary>Unloads the scene; <see cref="IsUnloading"/> stays set until <see cref="Reset"/>.</summary>
    public IEnumerator Unload()
    {
        IsUnloading = true;
        yield return EngineUnload(assetPath);
    }

    /// <summary>Gives back the scene's dependency references, closes its bundle and unregisters the loader.</summary>
    public override void Reset()
    {
        if (AppConst.AssetBundleMode && AssetBundleManager.Peek is { } manager && _dependencyBundle is not null)
        {
            manager.UnloadSceneDependency(_takenDependencies);
            _takenDependencies.Clear();
            _dependencyBundle = null;
        }

        if (abcr is not null)
        {
            if (abcr.assetBundle is ContainerAssetBundle opened)
            {
                BundleBoot.Scenes.Remove(opened.Bundle);
            }

            abcr.assetBundle?.Unload(loadSceneMode == 1);
            abcr = null;
        }

        scenemap.Remove(assetPath);
        IsUnloading = false;
    }

    public override T? GetAsset<T>() where T : class => null;

    private static AsyncOperation DefaultEngineLoad(string sceneName, bool additive) =>
        SceneManager.LoadSceneAsync(sceneName, additive);
}
