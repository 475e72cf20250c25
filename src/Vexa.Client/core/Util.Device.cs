namespace Vexa.Client.Core;

public static partial class Util
{
    /// <summary>Store-page links by platform; settings with these defaults.</summary>
    public static Dictionary<string, string> MarkLinks { get; } = new(StringComparer.Ordinal)
    {
        ["google"] = "https://play.google.com/store/apps/details?id=com.kv.vexa3d",
        ["onestore"] = "https://onesto.re/0000000000",
        ["ios"] = "https://apps.apple.com/app/id0000000000",
    };

    /// <summary>The script folder: the data folder's "lua/" with script bundles, else the editor script root.</summary>
    public static string LuaPath => AppConst.LuaBundleMode ? DataPath + "lua/" : AppConst.FrameworkRoot + "/Lua/";

    /// <summary>The Android form of the packaged-content address.</summary>
    public static string StreamingAssetsPath() => string.Format("jar:file://{0}!/assets/", ApplicationDataPath);

    /// <summary>The store-page link of the configured platform; empty for any other platform.</summary>
    public static string GetMarkLink() => MarkLinks.TryGetValue(User_Config.platform, out var link) ? link : string.Empty;

    /// <summary>Decimal text of the absolute 32-bit hash of the device identifier (the machine id on the desktop).</summary>
    public static string GetDeviceIdentifierString()
    {
        var id = DeviceIdentifier();
        var hash = StableHash(id);
        return Math.Abs((long)hash).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Editor-only set-up check; outside the editor there is nothing to check.</summary>
    public static int CheckRuntimeFile() => 0;

    /// <summary>A hash that stays the same across runs (string.GetHashCode does not).</summary>
    internal static int StableHash(string text)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in text)
            {
                h = (h ^ ch) * 16777619;
            }

            return h;
        }
    }

    private static string DeviceIdentifier()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    return File.ReadAllText(path).Trim();
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        return Environment.MachineName;
    }
}
