using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Bundles;

namespace Vexa.Client.Core;

public sealed partial class LuaLoader
{
    /// <summary>
    /// Loads one listed bundle now and registers it as the frame-spread load does (same look-up, same error
    /// lines); false when the file is gone, cannot be read or is not in the name list.
    /// </summary>
    public bool AddBundle(string bundleName)
    {
        var name = bundleName.ToLowerInvariant();
        if (bundleCache.Contains(name))
        {
            return true;
        }

        var path = Util.GetAssetPath(bundleName);
        if (!File.Exists(path))
        {
            return false;
        }

        if (!EnsureNameList(out _))
        {
            return false;
        }

        Bundle bundle;
        try
        {
            bundle = AppConst.LuaByteMode ? Bundle.Open(path, name) : Bundle.FromBytes(Crypto.SimpleCrypto(path), name);
        }
        catch (Exception ex) when (ex is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Lua bundle " + name + " could not be read: " + ex.Message);
            return false;
        }

        bundleCache.Add(name);
        return Register(name, bundle);
    }
}
