using System.Collections;
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Data;

public partial class AssetBundleManager
{
    public const string ShaderBundle = "shader.ab";
    public const string FontBundle = "font.ab";
    public const string FontAssetName = "FZCuYuan";
    public const string ShaderVariantsName = "default";

    private static readonly WaitForEndOfFrame EndOfFrame = new();

    /// <summary>
    /// Loads an asset over frames. Resolves with the asset, or with nothing when the key, the extension, the
    /// bundle or the asset is missing; rejects only when the bundle step itself fails to start.
    /// </summary>
    public Promise<T> LoadAssetAsync<T>(string key, string extension, SceneObject? owner) where T : class =>
        new((resolve, reject) =>
        {
            var bundleStep = new Promise<IAssetBundle>((resolveBundle, _) =>
                StartRoutine(TryToGetBundleAsync(key, resolveBundle)));
            bundleStep.Done(
                bundle =>
                {
                    // An empty key or extension settles with nothing rather than leaving the caller waiting.
                    if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(extension))
                    {
                        Log.Error("empty asset name or extension found: " + key + ", " + extension);
                        resolve(null);
                        return;
                    }

                    StartRoutine(_loadBundleAsset<T>(owner, key, extension, bundle, resolve));
                },
                ex =>
                {
                    Log.Error(ex, "LoadAssetAsync " + key);
                    reject(ex);
                });
        });

    /// <summary>
    /// A template over frames; it carries an <see cref="AssetWatcher"/>. Rejects when it cannot be loaded, logged
    /// unless <paramref name="logRejection"/> is off (for callers that report the miss themselves).
    /// </summary>
    public Promise<SceneObject> LoadPrefabAsync(string key, bool logRejection = true)
    {
        var p = LoadAssetAsync<SceneObject>(key, "prefab", null);
        var tagged = p.Then<SceneObject>(template =>
        {
            if (template is null)
            {
                throw new InvalidOperationException("load prefab error: " + ResRoot + key + ".prefab");
            }

            TagTemplate(template, key);
            return template;
        });
        if (logRejection)
        {
            tagged.Done(_ => { }, ex => Log.Error(ex, "LoadPrefabAsync"));
        }
        return tagged;
    }

    /// <summary>An audio clip over frames; the key is lower-cased.</summary>
    public Promise<AudioClip> LoadAudioClipBundleAsync(SceneObject? owner, string key, string extension) =>
        LoadAssetAsync<AudioClip>(key.ToLowerInvariant(), extension, owner);

    /// <summary>Finds, or opens over frames, the bundle of an asset key with its dependencies; calls back with it or null.</summary>
    public IEnumerator TryToGetBundleAsync(string key, Action<IAssetBundle?> callback)
    {
        IAssetBundle? bundle = null;
        if (!assetbundleMap.TryGetValue(key ?? string.Empty, out var b))
        {
            Log.Error(key + " has no assetbundle resource");
            callback(null);
            yield break;
        }

        while (bundleLoadingQueue.Contains(b))
        {
            yield return EndOfFrame;
        }

        // References the walk counts are noted so a load that ends with no bundle can give them back.
        var taken = new List<string>();
        bundle = GetBundleFromLoaded(b, true);
        if (bundle is not null)
        {
            yield return WalkDependencies(b, scene: false, taken);
            callback(bundle);
            yield break;
        }

        bundleLoadingQueue.Add(b);
        yield return WalkDependencies(b, scene: false, taken);
        var path = FullPath(b);
        var direct = false;
        if (File.Exists(path))
        {
            var request = Loader.LoadFromFileAsync(path);
            yield return request;
            bundle = request.assetBundle;
            direct = TryAddBundleToLoaded(b, bundle, true);
            if (bundle is null)
            {
                Log.Warning(path + " could not be opened");
            }
        }
        else
        {
            Log.Warning(path + " not exists");
        }

        if (bundle is null)
        {
            GiveBack(b, direct, taken);
        }

        bundleLoadingQueue.Remove(b);
        callback(bundle);
    }

    /// <summary>Counts, or opens one after another, the dependencies of a bundle.</summary>
    public IEnumerator LoadDependenciesAsync(string bundleName) => WalkDependencies(bundleName, scene: false, null);

    /// <summary>The dependency walk of a scene bundle: existing records get a dependency reference even when empty.</summary>
    public IEnumerator LoadSceneDependency(string sceneBundleName) => WalkDependencies(sceneBundleName, scene: true, null);

    /// <summary>The same walk, naming in <paramref name="taken"/> each dependency that got a reference, so exactly those are given back.</summary>
    public IEnumerator LoadSceneDependency(string sceneBundleName, List<string> taken) => WalkDependencies(sceneBundleName, scene: true, taken);

    /// <summary>Walks the dependencies over frames; a missing file is passed over. Counted names go into <paramref name="taken"/>.</summary>
    private IEnumerator WalkDependencies(string bundleName, bool scene, List<string>? taken)
    {
        foreach (var d in GetAllDependencies(bundleName).ToList())
        {
            if (IsTmp(d) || (!scene && d.Length == 0))
            {
                continue;
            }

            while (bundleLoadingQueue.Contains(d))
            {
                yield return EndOfFrame;
            }

            if (scene)
            {
                if (GetBundleInfo(d, out var info))
                {
                    info!.depCount++;
                    taken?.Add(d);
                    continue;
                }
            }
            else if (GetBundleFromLoaded(d, false) is not null)
            {
                taken?.Add(d);
                continue;
            }

            var path = FullPath(d);
            if (File.Exists(path))
            {
                bundleLoadingQueue.Add(d);
                var request = Loader.LoadFromFileAsync(path);
                yield return request;
                bundleLoadingQueue.Remove(d);
                if (TryAddBundleToLoaded(d, request.assetBundle, false))
                {
                    taken?.Add(d);
                }
            }
            else
            {
                Log.Warning(path + " not exists");
            }
        }
    }

    /// <summary>Gives back one dependency reference for each name a scene load took (see the two-argument walk).</summary>
    public void UnloadSceneDependency(IReadOnlyList<string> taken)
    {
        foreach (var d in taken)
        {
            if (GetBundleInfo(d, out var info))
            {
                info!.depCount--;
            }
        }
    }

    /// <summary>Gives back the dependency references a scene load took.</summary>
    public void UnloadSceneDependency(string sceneBundleName)
    {
        foreach (var d in GetAllDependencies(sceneBundleName))
        {
            if (!IsTmp(d) && GetBundleInfo(d, out var info))
            {
                info!.depCount--;
            }
        }
    }

    /// <summary>Takes one asset out of a bundle over frames and calls back with it (or null).</summary>
    public IEnumerator _loadBundleAsset<T>(SceneObject? owner, string key, string extension, IAssetBundle? bundle, Action<T?> callback)
        where T : class
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(extension))
        {
            Log.Error("empty asset name or extension found: " + key + ", " + extension);
            callback(null);
            yield break;
        }

        if (bundle is null)
        {
            callback(null);
            yield break;
        }

        var name = ResRoot + key + "." + extension.TrimStart('.');
        var request = bundle.LoadAssetAsync(name, typeof(T));
        if (request is null)
        {
            Log.Error("Asset is null! Can't load asset: " + name);
            callback(null);
            yield break;
        }

        yield return request;
        var asset = request.asset as T;
        if (extension == ".asset")
        {
            if (owner is null)
            {
                Log.Error("An .asset load without an owner keeps its bundle reference until Clear: " + key);
            }
            else
            {
                var watcher = owner.GetComponent<TextAssetWatcher>() ?? owner.AddComponent<TextAssetWatcher>();
                if (assetbundleMap.TryGetValue(key, out var bundleName))
                {
                    watcher.AddBundleName(bundleName);
                }
                else
                {
                    Log.Error("can't find " + key + " in assetbundleMap");
                }
            }
        }

        callback(asset);
    }

    /// <summary>Loads the packaged shader and font bundles (bundle mode only) and warms the shader variants.</summary>
    public IEnumerator PreloadShaderAndFont()
    {
        if (!AppConst.AssetBundleMode)
        {
            yield break;
        }

        var folder = Util.AppAssetsPath;
        foreach (var name in new[] { ShaderBundle, FontBundle })
        {
            if (!bundleLoadTypeMap.TryAdd(name, new AssetMap(name, AssetMap.LoadType.Preload)))
            {
                Log.Warning(name + " is already known; its packaged copy is not loaded again.");
                continue;
            }

            yield return preload(Path.Combine(folder, name), DataFolder + name, name);
        }

        var fontBundle = GetBundleFromLoaded(FontBundle, true);
        var fontAsset = fontBundle?.LoadAsset(FontAssetName, AssetKinds.Font);
        font = fontAsset is not null && AssetKinds.Font.IsInstanceOfType(fontAsset) ? fontAsset : null;

        var shaderBundle = GetBundleFromLoaded(ShaderBundle, true);
        if (shaderBundle is not null)
        {
            shaderAssets = shaderBundle.LoadAllAssets(null) ?? Array.Empty<object>();
            if (shaderBundle.LoadAsset(ShaderVariantsName, typeof(object)) is IWarmUp variants)
            {
                variants.WarmUp();
            }
        }
    }

    /// <summary>Reads a packaged bundle and records it; a read error is logged and nothing is recorded.</summary>
    public IEnumerator preload(string url, string outFile, string name)
    {
        byte[]? bytes = null;
        string? error = null;
        var finished = false;
        WorkerPool.Queue(() =>
        {
            try
            {
                bytes = File.ReadAllBytes(url);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
            }

            Volatile.Write(ref finished, true);
        });
        while (!Volatile.Read(ref finished))
        {
            yield return null;
        }

        if (error is not null || bytes is null)
        {
            Log.Error(error ?? "Cannot read " + url);
            yield break;
        }

        var request = Loader.LoadFromMemoryAsync(bytes, name);
        yield return request;
        AddBundleToLoaded(name, request.assetBundle, true);
    }
}

/// <summary>An asset that prepares itself before first use (such as a shader-variant collection).</summary>
public interface IWarmUp
{
    void WarmUp();
}
