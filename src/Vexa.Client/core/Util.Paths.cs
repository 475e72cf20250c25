using System.Net.NetworkInformation;

namespace Vexa.Client.Core;

public static partial class Util
{
    private static string? _persistentDataPath;
    private static string? _applicationDataPath;
    private static string _appAssetsPath = string.Empty;
    private static string? _packagedContentRoot;

    /// <summary>The platform's persistent-data folder ($XDG_DATA_HOME/vexa unless the start options set it).</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultPersistentPath();
        set
        {
            _persistentDataPath = value.TrimEnd('/', '\\');
            _appAssetsPath = string.Empty;
        }
    }

    /// <summary>The folder the packaged content sits in (beside the executable unless the start options set it).</summary>
    public static string ApplicationDataPath
    {
        get => _applicationDataPath ??= AppContext.BaseDirectory.TrimEnd('/', '\\');
        set
        {
            _applicationDataPath = value.TrimEnd('/', '\\');
            _appAssetsPath = string.Empty;
        }
    }

    /// <summary>The writable data folder, always ending in "/".</summary>
    public static string DataPath => string.Format("{0}/{1}/", PersistentDataPath, "qel");

    public static string GetAssetPath(string relativePath) => Path.Combine(DataPath, relativePath);

    public static string GetAssetDirectory(string relativePath) => Path.Combine(DataPath, relativePath);

    /// <summary>The packaged-content folder when the start options name one (it holds "Android/").</summary>
    public static string? PackagedContentRoot
    {
        get => _packagedContentRoot;
        set
        {
            _packagedContentRoot = value?.TrimEnd('/', '\\');
            _appAssetsPath = string.Empty;
        }
    }

    /// <summary>Base of the packaged content, ending in "/": the application folder + "/StreamingAssets/" by default.</summary>
    public static string AppContentPath() =>
        _packagedContentRoot is { Length: > 0 } root ? root + "/" : ApplicationDataPath + "/StreamingAssets/";

    /// <summary>The packaged content's platform folder; computed on first read and held.</summary>
    public static string AppAssetsPath
    {
        get
        {
            if (_appAssetsPath.Length == 0)
            {
                _appAssetsPath = Path.Combine(AppContentPath(), LuaConst.osDir);
            }

            return _appAssetsPath;
        }
    }

    public static bool isIOS => false;

    public static bool IsAndroid64bit() => IntPtr.Size == 8;

    /// <summary>False only when no network interface other than loopback is up.</summary>
    public static bool NetAvailable => NetworkReachability() != Reachability.NotReachable;

    public static bool IsWifi => NetworkReachability() == Reachability.LocalAreaNetwork;

    /// <summary>Test hook: forces the reachability answer.</summary>
    internal static Reachability? ReachabilityOverride { get; set; }

    public static string GetFileText(string path) => File.ReadAllText(path);

    internal enum Reachability
    {
        NotReachable,
        LocalAreaNetwork,
    }

    private static Reachability NetworkReachability()
    {
        if (ReachabilityOverride is { } forced)
        {
            return forced;
        }

        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                {
                    return Reachability.LocalAreaNetwork;
                }
            }
        }
        catch (NetworkInformationException)
        {
            // Some sandboxes deny the query; assume a network rather than stop the start.
            return Reachability.LocalAreaNetwork;
        }

        return Reachability.NotReachable;
    }

    private static string DefaultPersistentPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
        {
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(xdg, "vexa");
    }
}
