using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>One loaded bundle with its direct and dependency reference counts.</summary>
public class BundleInfo
{
    private readonly string _bundleName;

    public BundleInfo(IAssetBundle? bundle, string name, int refCount, int depCount)
    {
        this.bundle = bundle;
        _bundleName = name;
        this.refCount = refCount;
        this.depCount = depCount;
        timeCreated = Time.RealtimeSinceStartup;
    }

    /// <summary>The opened bundle; null after <see cref="Unload"/> or when it could not be opened.</summary>
    public IAssetBundle? bundle { get; private set; }

    /// <summary>References taken on the bundle as a dependency of another bundle or of a scene.</summary>
    public int depCount { get; set; }

    /// <summary>Direct references: loads of the bundle itself.</summary>
    public int refCount { get; set; }

    public float timeCreated { get; }

    public string bundleName => _bundleName;

    /// <summary>Closes the bundle with everything loaded from it; refused (false) for a Preload bundle.</summary>
    public bool Unload()
    {
        var manager = AssetBundleManager.Peek;
        if (manager is not null && manager.bundleLoadTypeMap.TryGetValue(_bundleName, out var map)
            && map.type == AssetMap.LoadType.Preload)
        {
            return false;
        }

#if DEBUG
        Log.Info("<color=green>assetbundle unload: " + _bundleName + "</color>");
#endif
        if (bundle is not null)
        {
            bundle.Unload(true);
        }

        bundle = null;
        return true;
    }
}
