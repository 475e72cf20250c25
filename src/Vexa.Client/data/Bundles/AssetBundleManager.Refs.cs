using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Data;

public partial class AssetBundleManager
{
    /// <summary>An enabled instance of a template from <paramref name="bundleName"/>: counts it.</summary>
    public void LoadAsset(string bundleName, SceneObject? obj)
    {
        assetIntanceCounts.TryGetValue(bundleName, out var count);
        assetIntanceCounts[bundleName] = count + 1;
    }

    /// <summary>
    /// An instance was disabled: when it was the last one, the bundle gives back one direct reference and each
    /// dependency one dependency reference.
    /// </summary>
    public void UnloadAsset(string bundleName, SceneObject? obj)
    {
        if (assetIntanceCounts.TryGetValue(bundleName, out var count))
        {
            count--;
            assetIntanceCounts[bundleName] = count;
            if (count > 0)
            {
                return;
            }
        }

        UnloadDependency(bundleName);
        if (GetBundleInfo(bundleName, out var info))
        {
            info!.refCount--;
        }

        assetIntanceCounts.Remove(bundleName);
    }

    /// <summary>A texture, sprite or text owner takes a reference on the bundle (or its sprite table).</summary>
    public void LoadAsset(string name)
    {
        if (atlasMap.TryGetValue(name, out var table))
        {
            table.Load();
            return;
        }

        if (GetBundleInfo(name, out var info))
        {
            LoadDependency(name);
            info!.refCount++;
        }
        else
        {
            Log.Error("load asset error! can't find asset in cache: " + name);
        }
    }

    /// <summary>An owner gives its reference back.</summary>
    public void UnloadAsset(string name)
    {
        if (atlasMap.TryGetValue(name, out var table))
        {
            if (table.Unload() && GetBundleInfo(name, out var atlasInfo))
            {
                UnloadDependency(name);
                atlasInfo!.refCount--;
            }

            return;
        }

        if (GetBundleInfo(name, out var info))
        {
            UnloadDependency(name);
            info!.refCount--;
        }
        else
        {
            Log.Error("unload asset error! can't find asset in cache: " + name);
        }
    }

    public void LoadDependency(string name) => MoveDependencyCounts(name, 1);

    public void UnloadDependency(string name) => MoveDependencyCounts(name, -1);

    private void MoveDependencyCounts(string name, int delta)
    {
        foreach (var d in GetAllDependencies(name))
        {
            if (!IsTmp(d) && GetBundleInfo(d, out var info))
            {
                info!.depCount += delta;
            }
        }
    }

    /// <summary>
    /// The stage-switch release: every uncounted bundle that may go, and every Limited bundle, is closed with
    /// its sprite table; then the memory sweep runs.
    /// </summary>
    public void Clear()
    {
        delayClearTime = MAXDELAY_CLEAR_TIME;
        var noted = new List<string>();
        foreach (var (name, info) in bundleCache)
        {
            if (info.refCount + info.depCount > 0)
            {
                continue;
            }

            if (info.Unload())
            {
                noted.Add(name);
            }
        }

        foreach (var name in noted)
        {
            atlasMap.Remove(name);
            bundleCache.Remove(name);
        }

        foreach (var (name, info) in limitedBundleCache)
        {
            if (info.Unload())
            {
                atlasMap.Remove(name);
            }
        }

        limitedBundleCache.Clear();
        Util.ClearMemory();
    }
}
