using System.Globalization;
using Vexa.Client.Core;
using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Data;

public partial class AssetBundleManager
{
    public const string BundleMapFile = "bundlemap.txt";

    /// <summary>The manifest bundle's file name: the platform folder in lower case with ".ab".</summary>
    public static string ManifestBundleName => LuaConst.osDir.ToLowerInvariant() + ".ab";

    /// <summary>
    /// Reads "bundlemap.txt": "key|bundle|loadType" per line. Atlas keys drop their "-part" suffix. A duplicate
    /// key throws; so do a missing file, a short line or a load type that is not an integer.
    /// </summary>
    public void LoadAssetbundleMap() => ParseBundleMap(File.ReadAllLines(DataFolder + BundleMapFile));

    /// <summary>Adds the map lines to <see cref="assetbundleMap"/> and <see cref="bundleLoadTypeMap"/>.</summary>
    public void ParseBundleMap(IEnumerable<string> lines)
    {
        foreach (var raw in lines)
        {
            if (raw.Length == 0)
            {
                continue;
            }

            var fields = raw.Trim().Split('|');
            var field1 = fields[0];
            if (assetbundleMap.ContainsKey(field1))
            {
                throw new ArgumentException(field1 + " is already exists");
            }

            var key = field1;
            if (field1.CustomStartsWith("atlas/"))
            {
                var dash = field1.IndexOf('-', StringComparison.Ordinal);
                key = dash >= 0 ? field1[..dash] : field1;
            }

            var bundle = fields[1];
            assetbundleMap[key] = bundle;
            if (!bundleLoadTypeMap.ContainsKey(bundle))
            {
                var type = int.Parse(fields[2].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                bundleLoadTypeMap.Add(bundle, new AssetMap(bundle, (AssetMap.LoadType)type));
            }
        }
    }

    /// <summary>
    /// Opens the manifest bundle and selects the preload list. A missing manifest logs an error and gives an
    /// empty list, so the start goes on instead of waiting for a preload that never comes.
    /// </summary>
    public List<AssetMap>? LoadManifest()
    {
        var path = DataFolder + ManifestBundleName;
        var list = new List<AssetMap>();
        if (!File.Exists(path))
        {
            Log.Error("no manifest file exists in " + path);
            return list;
        }

        var bundle = Loader.LoadFromFile(path);
        if (bundle is null)
        {
            return list;
        }

        allBundleManifest = bundle.LoadAsset(ManifestAssetName, typeof(AssetBundleManifest)) as AssetBundleManifest;
        bundle.Unload(false);
        if (allBundleManifest is null)
        {
            Log.Error("The manifest bundle " + path + " has no " + ManifestAssetName + "; no dependencies are known.");
            return list;
        }

        return SelectPreloadList();
    }

    /// <summary>The preload walk over the manifest: Preload bundles with an unloaded dependency, and those dependencies.</summary>
    internal List<AssetMap> SelectPreloadList()
    {
        var list = new List<AssetMap>();
        var seen = new HashSet<AssetMap>();
        void Add(AssetMap m)
        {
            if (seen.Add(m))
            {
                list.Add(m);
            }
        }

        foreach (var b in allBundleManifest?.GetAllAssetBundles() ?? Array.Empty<string>())
        {
            if (!bundleLoadTypeMap.TryGetValue(b, out var eb) || eb.type != AssetMap.LoadType.Preload)
            {
                continue;
            }

            foreach (var d in GetAllDependencies(b))
            {
                if (IsTmp(d) || IsBundleLoaded(d))
                {
                    continue;
                }

                if (!bundleLoadTypeMap.TryGetValue(d, out var ed) || ed.type != AssetMap.LoadType.Preload)
                {
                    var entry = new AssetMap(d, AssetMap.LoadType.Preload);
                    bundleLoadTypeMap[d] = entry;
                    Add(entry);
                }

                Add(eb);
            }
        }

        return list;
    }

    /// <summary>The complete dependency list of a bundle, asked of the manifest once and cached.</summary>
    public List<string> GetAllDependencies(string bundleName)
    {
        if (dependenciesCache.TryGetValue(bundleName, out var cached))
        {
            return cached;
        }

        if (allBundleManifest is null)
        {
            return new List<string>();
        }

        try
        {
            var deps = allBundleManifest.GetAllDependencies(bundleName).ToList();
            dependenciesCache[bundleName] = deps;
            return deps;
        }
        catch (Exception ex)
        {
            Log.Error(ex, "Dependencies of " + bundleName);
            return new List<string>();
        }
    }

    internal static bool IsTmp(string name) => name.Contains("tmp/", StringComparison.Ordinal);

    /// <summary>The load type of an asset key's bundle; None when the key or its bundle is unknown.</summary>
    public AssetMap.LoadType GetAssetLoadType(string key) =>
        assetbundleMap.TryGetValue(key, out var b) && bundleLoadTypeMap.TryGetValue(b, out var m) ? m.type : AssetMap.LoadType.None;
}
