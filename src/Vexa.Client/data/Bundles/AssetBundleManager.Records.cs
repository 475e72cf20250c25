namespace Vexa.Client.Data;

public partial class AssetBundleManager
{
    public bool IsBundleLoaded(string name) => bundleCache.ContainsKey(name) || limitedBundleCache.ContainsKey(name);

    public bool GetBundleInfo(string name, out BundleInfo? info)
    {
        if (bundleCache.TryGetValue(name, out info) || limitedBundleCache.TryGetValue(name, out info))
        {
            return true;
        }

        info = null;
        return false;
    }

    /// <summary>The loaded bundle, counting one direct or dependency reference; null (nothing counted) when absent.</summary>
    public IAssetBundle? GetBundleFromLoaded(string name, bool directRef)
    {
        if (!GetBundleInfo(name, out var info) || info!.bundle is null)
        {
            return null;
        }

        if (directRef)
        {
            info.refCount++;
        }
        else
        {
            info.depCount++;
        }

        return info.bundle;
    }

    /// <summary>Records a newly opened bundle in the cache of its load type, unless that cache already has it.</summary>
    public void AddBundleToLoaded(string name, IAssetBundle? bundle, bool directRef) =>
        TryAddBundleToLoaded(name, bundle, directRef);

    /// <summary>As <see cref="AddBundleToLoaded"/>; true when a record was made, so one reference was counted.</summary>
    private bool TryAddBundleToLoaded(string name, IAssetBundle? bundle, bool directRef)
    {
        if (!bundleLoadTypeMap.TryGetValue(name, out var map))
        {
            map = new AssetMap(name, AssetMap.LoadType.None);
            bundleLoadTypeMap[name] = map;
        }

        var cache = map.type == AssetMap.LoadType.Limited ? limitedBundleCache : bundleCache;
        if (cache.ContainsKey(name))
        {
            return false;
        }

        cache[name] = directRef ? new BundleInfo(bundle, name, 1, 0) : new BundleInfo(bundle, name, 0, 1);
        return true;
    }

    /// <summary>
    /// Undoes the counts of a load that failed: the dependency references in <paramref name="taken"/> (emptied
    /// afterwards, so a second call gives nothing back twice) and, when <paramref name="direct"/>, the direct one.
    /// </summary>
    private void GiveBack(string bundleName, bool direct, List<string> taken)
    {
        foreach (var d in taken)
        {
            if (GetBundleInfo(d, out var info))
            {
                info!.depCount--;
            }
        }

        taken.Clear();
        if (direct && GetBundleInfo(bundleName, out var held))
        {
            held!.refCount--;
        }
    }

    /// <summary>Drops a record without closing its bundle.</summary>
    public void RemoveBundle(string name)
    {
        if (!bundleCache.Remove(name))
        {
            limitedBundleCache.Remove(name);
        }
    }

    /// <summary>The direct reference count of a loaded bundle, −1 when it is not loaded.</summary>
    public int GetRefCount(string name) => GetBundleInfo(name, out var info) ? info!.refCount : -1;

    /// <summary>The dependency reference count of a loaded bundle, −1 when it is not loaded.</summary>
    public int GetDepCount(string name) => GetBundleInfo(name, out var info) ? info!.depCount : -1;
}
