using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Data;

public partial class AssetBundleManager
{
    public const string ResRoot = "assets/res/";

    /// <summary>Loads a bundle and its dependencies now; null (with a log line) when any of it cannot be had.</summary>
    public IAssetBundle? TryGetBundle(string bundleName)
    {
        // A load that fails must not keep any reference it took on the way.
        var taken = new List<string>();
        var direct = false;
        try
        {
            var loaded = GetBundleFromLoaded(bundleName, true);
            if (loaded is not null)
            {
                direct = true;
                if (TakeDependencies(bundleName, taken))
                {
                    return loaded;
                }

                GiveBack(bundleName, direct, taken);
                return null;
            }

            if (bundleLoadingQueue.Contains(bundleName))
            {
                Log.Warning("资源正在异步加载中: " + bundleName);
                return null;
            }

            if (!TakeDependencies(bundleName, taken))
            {
                GiveBack(bundleName, direct, taken);
                return null;
            }

            var path = FullPath(bundleName);
            if (!File.Exists(path))
            {
                throw new FileNotFoundException("File " + path + " not exists");
            }

            if (IsBundleLoaded(bundleName))
            {
                throw new ArgumentException("key " + bundleName + " is already exist in bundleLoaded");
            }

            var bundle = Loader.LoadFromFile(path);
            direct = TryAddBundleToLoaded(bundleName, bundle, true);
            if (bundle is null)
            {
                Log.Warning(path + " could not be opened");
                GiveBack(bundleName, direct, taken);
            }

            return bundle;
        }
        catch (Exception ex)
        {
            GiveBack(bundleName, direct, taken);
            Log.Warning("Get Assetbundle Exception, Name: " + bundleName);
            Log.Warning(ex.ToString());
            return null;
        }
    }

    /// <summary>
    /// Counts one dependency reference on each dependency, opening the missing ones. When a step fails, the
    /// references this call took are given back, so a failed load leaves the counts as they were.
    /// </summary>
    public bool LoadDependencies(string bundleName)
    {
        var taken = new List<string>();
        try
        {
            if (TakeDependencies(bundleName, taken))
            {
                return true;
            }
        }
        catch
        {
            GiveBack(bundleName, false, taken);
            throw;
        }

        GiveBack(bundleName, false, taken);
        return false;
    }

    /// <summary>The dependency step of a load; notes each reference it counts in <paramref name="taken"/> for the caller to give back.</summary>
    private bool TakeDependencies(string bundleName, List<string> taken)
    {
        foreach (var d in GetAllDependencies(bundleName))
        {
            if (IsTmp(d))
            {
                continue;
            }

            if (GetBundleFromLoaded(d, false) is not null)
            {
                taken.Add(d);
                continue;
            }

            if (bundleLoadingQueue.Contains(d))
            {
                Log.Warning("资源正在异步加载中: " + bundleName);
                return false;
            }

            var path = FullPath(d);
            if (!File.Exists(path))
            {
                throw new FileNotFoundException("File " + path + " not exists");
            }

            var bundle = Loader.LoadFromFile(path);
            if (TryAddBundleToLoaded(d, bundle, false))
            {
                taken.Add(d);
            }
        }

        return true;
    }

    /// <summary>The bundle of an asset key, through the bundle map.</summary>
    public IAssetBundle? TryGetBundleByFile(string key)
    {
        if (!assetbundleMap.TryGetValue(key, out var bundleName))
        {
            Log.Warning(key + " has no assetbundle resource");
            return null;
        }

        return TryGetBundle(bundleName);
    }

    /// <summary>The lower-case key of a path: its extension removed wherever that text occurs.</summary>
    internal static string KeyOf(string path)
    {
        var lower = path.ToLowerInvariant();
        var ext = Path.GetExtension(lower);
        return ext.Length > 0 ? lower.Replace(ext, string.Empty, StringComparison.Ordinal) : lower;
    }

    /// <summary>The name of an asset inside its bundle.</summary>
    internal static string InBundleName(string key, string path) =>
        key.CustomStartsWith(ResRoot) && key.StartsWith(ResRoot, StringComparison.Ordinal) ? key : ResRoot + path;

    /// <summary>An asset of type T by its path below the resource root; null (with a warning) when missing.</summary>
    public T? LoadAssets<T>(string path) where T : class
    {
        var key = KeyOf(path);
        var bundle = TryGetBundleByFile(key);
        if (bundle is null)
        {
            return null;
        }

        var name = InBundleName(key, path);
        if (bundle.LoadAsset(name, typeof(T)) is T asset)
        {
            return asset;
        }

        Log.Warning("Cant find ab: " + name);
        return null;
    }

    /// <summary>An asset of a bundle that is already loaded, by its path; nothing is opened and no reference is counted.</summary>
    public object? FindLoadedAsset(string path, Type type)
    {
        var key = KeyOf(path);
        if (!assetbundleMap.TryGetValue(key, out var bundleName) || !GetBundleInfo(bundleName, out var info) || info!.bundle is null)
        {
            return null;
        }

        return info.bundle.LoadAsset(InBundleName(key, path.ToLowerInvariant()), type);
    }

    /// <summary>An object template by its key; the template carries an <see cref="AssetWatcher"/> naming its bundle.</summary>
    public SceneObject? LoadPrefab(string name)
    {
        var key = name.ToLowerInvariant();
        var assetName = key + ".prefab";
        var template = LoadAssets<SceneObject>(assetName);
        if (template is null)
        {
            Log.Warning("load prefab error: [name]" + key + ", [assetName]" + assetName);
            return null;
        }

        TagTemplate(template, key);
        return template;
    }

    internal void TagTemplate(SceneObject template, string key)
    {
        if (assetbundleMap.TryGetValue(key, out var bundleName))
        {
            var watcher = template.GetComponent<AssetWatcher>() ?? template.AddComponent<AssetWatcher>();
            watcher.bundleName = bundleName;
        }
        else
        {
            Log.Error("can't find " + key + " in bundleMap");
        }
    }

    /// <summary>The bytes of a text asset, or null.</summary>
    public byte[]? LoadBytes(string path) => LoadAssets<TextAsset>(path.ToLowerInvariant() + ".bytes")?.Bytes;

    /// <summary>A texture by its path, tying the bundle reference to <paramref name="owner"/>.</summary>
    public object? LoadTexture(SceneObject owner, string assetPath)
    {
        var key = KeyOf(assetPath);
        var bundle = TryGetBundleByFile(key);
        if (bundle is null)
        {
            return null;
        }

        var watcher = owner.GetComponent<TextureWatcher>() ?? owner.AddComponent<TextureWatcher>();
        if (assetbundleMap.TryGetValue(key, out var bundleName))
        {
            watcher.AddBundleName(bundleName);
        }

        var name = InBundleName(key, assetPath);
        var asset = bundle.LoadAsset(name, AssetKinds.Texture);
        if (asset is null || !AssetKinds.Texture.IsInstanceOfType(asset))
        {
            Log.Warning("Cant find ab: " + name);
            return null;
        }

        return asset;
    }

    /// <summary>A sprite of an atlas bundle, tying the reference to <paramref name="owner"/>.</summary>
    public object? LoadSprite(SceneObject owner, string spriteName, string atlasName)
    {
        var key = KeyOf(atlasName);
        if (!assetbundleMap.TryGetValue(key, out var b))
        {
            Log.Warning(key + " has no assetbundle resource");
            return null;
        }

        if (!atlasMap.TryGetValue(b, out var table))
        {
            var bundle = TryGetBundleByFile(key);
            if (bundle is null)
            {
                return null;
            }

            var sprites = bundle.LoadAllAssets(AssetKinds.Sprite);
            if (sprites is null)
            {
                Log.Warning("Cant find sprite: " + spriteName + " in bundle " + b);
            }

            table = new UIAtlasCache(sprites ?? Array.Empty<object>());
            atlasMap[b] = table;
        }

        var sprite = table.GetSprite(spriteName);
        var watcher = owner.GetComponent<TextureWatcher>() ?? owner.AddComponent<TextureWatcher>();
        watcher.AddBundleName(b);
        return sprite;
    }

    /// <summary>The first shader of the packaged shader bundle with that exact name.</summary>
    public object? GetShader(string name)
    {
        foreach (var asset in shaderAssets)
        {
            if (AssetKinds.NameOf(asset) == name)
            {
                return AssetKinds.Shader.IsInstanceOfType(asset) ? asset : null;
            }
        }

        return null;
    }

    /// <summary>
    /// Whether an asset key's bundle and all its dependencies are on disk; always true outside bundle mode. Each
    /// bundle file is looked for once and the answer kept until something changes the data folder
    /// (<see cref="DataFolderChanged"/>) or the folder itself moves.
    /// </summary>
    public bool AssetExist(string key)
    {
        if (!Core.AppConst.AssetBundleMode)
        {
            return true;
        }

        if (!assetbundleMap.TryGetValue(key, out var bundleName) || !BundleOnDisk(bundleName))
        {
            return false;
        }

        foreach (var d in GetAllDependencies(bundleName))
        {
            if (d.Length == 0 || IsTmp(d))
            {
                continue;
            }

            if (!BundleOnDisk(d))
            {
                return false;
            }
        }

        return true;
    }

    private static int _dataFolderVersion;
    private readonly Dictionary<string, bool> _onDisk = new(StringComparer.Ordinal);
    private int _onDiskVersion;
    private string? _onDiskFolder;

    /// <summary>
    /// Tells the bundle manager that files in the data folder were written, replaced or removed (the patch job,
    /// unpacking, downloads, folder clean-ups), so what it knows of the files on disk is asked again. Any thread.
    /// </summary>
    public static void DataFolderChanged() => Interlocked.Increment(ref _dataFolderVersion);

    private bool BundleOnDisk(string bundleName)
    {
        var version = Volatile.Read(ref _dataFolderVersion);
        var folder = AppPaths.PersistentDataPath;
        if (version != _onDiskVersion || !ReferenceEquals(folder, _onDiskFolder))
        {
            _onDisk.Clear();
            _onDiskVersion = version;
            _onDiskFolder = folder;
        }

        if (!_onDisk.TryGetValue(bundleName, out var present))
        {
            present = File.Exists(FullPath(bundleName));
            _onDisk[bundleName] = present;
        }

        return present;
    }
}
