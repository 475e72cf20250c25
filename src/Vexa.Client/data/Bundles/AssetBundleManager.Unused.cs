using Vexa.Engine;

namespace Vexa.Client.Data;

public partial class AssetBundleManager
{
    /// <summary>
    /// The asset half of the memory clear: run-time assets whose owners are gone, and the assets taken out of
    /// open bundles that nothing holds (no counted or dependency reference, no sprite table, no live object
    /// watching the bundle, not a preload bundle). The bundles stay open, so the next request makes the asset
    /// again. Returns how many assets went.
    /// </summary>
    public int UnloadUnusedAssets()
    {
        var released = RuntimeAssets.UnloadUnusedAssets();
        HashSet<string>? watched = null;
        foreach (var info in bundleCache.Values.Concat(limitedBundleCache.Values))
        {
            if (info.bundle is null || info.refCount + info.depCount > 0 || atlasMap.ContainsKey(info.bundleName)
                || bundleLoadingQueue.Contains(info.bundleName) || IsPreload(info.bundleName))
            {
                continue;
            }

            watched ??= WatchedBundles();
            if (!watched.Contains(info.bundleName))
            {
                released += info.bundle.ReleaseLoadedAssets();
            }
        }

        return released;
    }

    private bool IsPreload(string bundleName) =>
        bundleLoadTypeMap.TryGetValue(bundleName, out var map) && map.type == AssetMap.LoadType.Preload;

    // A watcher that still exists (even switched off, as in a pool) will show its bundle's assets again.
    private static HashSet<string> WatchedBundles()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var scenes = EngineHost.Current.Scenes;
        foreach (var w in scenes.FindObjectsOfType<AssetWatcher>(includeInactive: true))
        {
            names.Add(w.bundleName);
        }

        foreach (var w in scenes.FindObjectsOfType<TextureWatcher>(includeInactive: true))
        {
            names.UnionWith(w.bundleNames);
        }

        foreach (var w in scenes.FindObjectsOfType<TextAssetWatcher>(includeInactive: true))
        {
            names.UnionWith(w.bundleNames);
        }

        return names;
    }
}
