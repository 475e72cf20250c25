using System.Text.Json;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Bundles;
using Vexa.Lua;

namespace Vexa.Client.Core;

/// <summary>
/// The script file loader of one state: plain files along the search paths in development, or, in
/// script-bundle mode, the scripts inside the registered "lua_*" bundles named by "lua/md5.txt".
/// </summary>
public sealed partial class LuaLoader : LuaFileLoader
{
    /// <summary>Default key of the name list's one-byte scrambler.</summary>
    public const int DefaultNameListKey = 0x3C;

    /// <summary>Name of the scrambled name list below the data folder.</summary>
    public const string NameListFile = "lua/md5.txt";

    /// <summary>Bundle of the scripts that live at the top of the script tree ("Main.lua").</summary>
    public const string RootBundle = "lua";

    private readonly Dictionary<string, Bundle> _bundles = new(StringComparer.Ordinal);

    public LuaLoader()
    {
        beZip = AppConst.LuaBundleMode;
    }

    /// <summary>Key of the name list's scrambler; a setting whose default is <see cref="DefaultNameListKey"/>.</summary>
    public static int NameListKey { get; set; } = DefaultNameListKey;

    /// <summary>Whether scripts are read from the registered bundles.</summary>
    public bool beZip { get; set; }

    /// <summary>"md5" value (stored path below "lua/") → logical bundle name with its extension.</summary>
    public Dictionary<string, string> bundleMd5 { get; } = new(StringComparer.Ordinal);

    /// <summary>Lower-case relative names of the bundles taken in by the current load.</summary>
    public HashSet<string> bundleCache { get; } = new(StringComparer.Ordinal);

    /// <summary>The bundle load in progress, or null.</summary>
    public AsyncOperation? preloadAbcr { get; private set; }

    /// <summary>The registered bundles by logical name.</summary>
    public IReadOnlyDictionary<string, Bundle> Bundles => _bundles;

    /// <summary>Registers a bundle under its logical name; one already there is replaced (and closed).</summary>
    public void AddSearchBundle(string name, Bundle bundle)
    {
        if (_bundles.TryGetValue(name, out var old) && !ReferenceEquals(old, bundle))
        {
            old.Dispose();
        }

        _bundles[name] = bundle;
    }

    /// <summary>Closes every registered bundle and forgets the name list.</summary>
    public void Clear()
    {
        foreach (var bundle in _bundles.Values)
        {
            bundle.Dispose();
        }

        _bundles.Clear();
        bundleMd5.Clear();
        bundleCache.Clear();
        preloadAbcr = null;
    }

    /// <summary>The runtime's read request: bundles in bundle mode, else the first plain file along the search paths.</summary>
    public override byte[]? ReadFile(string name, out string chunkName)
    {
        if (!beZip)
        {
            return base.ReadFile(name, out chunkName);
        }

        chunkName = name;
        var (bundleName, assetName) = BundleOf(name);
        if (!_bundles.TryGetValue(bundleName, out var bundle))
        {
            return null;
        }

        try
        {
            return bundle.ReadBytes(assetName);
        }
        catch (Exception ex) when (ex is BundleFormatException or IOException or ObjectDisposedException)
        {
            Log.Error($"Script {name} could not be read from bundle {bundleName}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Which bundle and asset hold a script: "Logic/Game" is in "lua_logic" as "Game.lua.bytes".</summary>
    public static (string Bundle, string Asset) BundleOf(string name)
    {
        var slash = name.LastIndexOf('/');
        var file = slash < 0 ? name : name[(slash + 1)..];
        var bundle = slash < 0 ? RootBundle : "lua_" + name[..slash].ToLowerInvariant().Replace('/', '_');
        if (!file.EndsWith(".lua", StringComparison.Ordinal))
        {
            file += ".lua";
        }

        return (bundle, file + ".bytes");
    }

    /// <summary>Reads the scrambled name list into <see cref="bundleMd5"/>; throws when it is missing or malformed.</summary>
    public void LoadLuaMd5()
    {
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}" + NameListFile, Util.DataPath);
        var bytes = Crypto.SimpleCrypto(File.ReadAllBytes(path), NameListKey);
        using var doc = JsonDocument.Parse(System.Text.Encoding.UTF8.GetString(bytes));
        if (doc.RootElement.ValueKind != JsonValueKind.Object
            || !doc.RootElement.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("the name list has no \"items\" array");
        }

        foreach (var item in items.EnumerateArray())
        {
            var md5 = Text(item, "md5");
            var name = Text(item, "name");
            if (!bundleMd5.TryAdd(md5, name))
            {
                throw new FormatException("the name list repeats \"" + md5 + "\"");
            }
        }
    }

    private static string Text(JsonElement item, string key)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty(key, out var value))
        {
            throw new FormatException("a name-list item lacks \"" + key + "\"");
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
    }
}
