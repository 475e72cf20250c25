using System.Collections;
using Vexa.Client.Core;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.IO;

namespace Vexa.Client.Data;

/// <summary>
/// Owns every bundle the game loads at run time: the bundle map, the manifest's dependency lists, the
/// start-up preload, synchronous and frame-by-frame loads with counted references, the bulk release at
/// stage switches and the periodic memory sweep. Main thread only.
/// </summary>
public partial class AssetBundleManager : Singleton<AssetBundleManager>
{
    public const float MAXDELAY_CLEAR_TIME = 600f;
    public const string ManifestAssetName = AssetBundleManifest.AssetName;

    /// <summary>Listeners of the start-up preload progress.</summary>
    public delegate void OnProgressChanged(float progress);

    public AssetBundleManifest? allBundleManifest;
    public readonly HashSet<string> bundleLoadingQueue = new(StringComparer.Ordinal);
    public readonly Dictionary<string, BundleInfo> bundleCache = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> assetbundleMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, UIAtlasCache> atlasMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> assetIntanceCounts = new(StringComparer.Ordinal);
    public OnProgressChanged? onProgressChange;
    public readonly Dictionary<string, AssetMap> bundleLoadTypeMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, BundleInfo> limitedBundleCache = new(StringComparer.Ordinal);
    public object[] shaderAssets = Array.Empty<object>();
    public object? font;
    public BundleLoadRequest? preloadAbcr;
    public int curIndex;
    public float delayClearTime = MAXDELAY_CLEAR_TIME;
    public int preloadCount;
    public readonly Dictionary<string, List<string>> dependenciesCache = new(StringComparer.Ordinal);

    /// <summary>How bundle files are opened; tests and tools may swap it.</summary>
    public static IBundleLoader Loader { get; set; } = new ContainerBundleLoader();

    /// <summary>The instance when one exists or can be made; null once the type is gone at shutdown.</summary>
    internal static AssetBundleManager? Peek => IsDestroyedForGood ? null : Instance;

    /// <summary>The data folder that bundle names are relative to.</summary>
    public static string DataFolder => Util.DataPath;

    protected override void Init() => delayClearTime = MAXDELAY_CLEAR_TIME;

    /// <summary>
    /// Reads the bundle map and the manifest, then loads the selected preload bundles over frames and calls
    /// <paramref name="callback"/> once. Errors reading the map go to the caller.
    /// </summary>
    public void AssetBundleInit(Action? callback)
    {
        LoadAssetbundleMap();
        var list = LoadManifest() ?? new List<AssetMap>();
        StartRoutine(PreloadAsset(list, callback));
    }

    protected override void Update()
    {
        if (preloadAbcr is not null && onProgressChange is not null && preloadCount > 0)
        {
            onProgressChange((preloadAbcr.Progress + (curIndex + 1)) / preloadCount * 0.5f);
        }

        delayClearTime -= Time.DeltaTime;
        if (delayClearTime <= 0f)
        {
            delayClearTime = MAXDELAY_CLEAR_TIME;
            Util.ClearMemory();
        }
    }

    /// <summary>Loads the Preload entries of <paramref name="list"/> one file at a time, then calls the callback.</summary>
    public IEnumerator PreloadAsset(List<AssetMap> list, Action? callback)
    {
        preloadCount = list.Count;
        foreach (var entry in list)
        {
            if (entry.type != AssetMap.LoadType.Preload)
            {
                curIndex++;
                continue;
            }

            var path = FullPath(entry.name);
            if (entry.name.CustomEndsWith(".ab") && File.Exists(path) && !IsBundleLoaded(entry.name))
            {
                preloadAbcr = Loader.LoadFromFileAsync(path);
                yield return preloadAbcr;
                AddBundleToLoaded(entry.name, preloadAbcr.assetBundle, true);
            }

            curIndex++;
        }

        preloadAbcr = null;
        callback?.Invoke();
    }

    /// <summary>The full path of a bundle in the data folder, or the empty text when the name is refused.</summary>
    internal static string FullPath(string bundleName) => SafeBundlePath(DataFolder, bundleName) ?? string.Empty;

    /// <summary>
    /// Joins a bundle name onto a folder through the shared safe-path rule; a refused name (rooted, "..", NUL,
    /// leaving the folder, or naming the folder itself) is logged and gives null.
    /// </summary>
    internal static string? SafeBundlePath(string folder, string bundleName)
    {
        if (SafePath.TryCombine(folder, bundleName, out var full, out var reason)
            && Path.TrimEndingDirectorySeparator(full) != Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)))
        {
            return full;
        }

        // A NUL would cut the log line short in some sinks, so it is shown escaped.
        Log.Error($"Refused bundle path '{bundleName.Replace("\0", "\\0")}': {(reason.Length > 0 ? reason : "names the data folder")}");
        return null;
    }
}
