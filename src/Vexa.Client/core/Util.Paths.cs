using System.Net.NetworkInformation;
using Vexa.Engine;

namespace Vexa.Client.Core;

public static partial class Util
{
    private static string? _applicationDataPath;

    /// <summary>The platform's persistent-data folder (the engine's, $XDG_DATA_HOME/vexa by default).</summary>
    public static string PersistentDataPath
    {
        get => AppPaths.PersistentDataPath.TrimEnd('/', '\\');
        set => AppPaths.PersistentDataPath = value;
    }

    /// <summary>The application's own folder (beside the executable).</summary>
    public static string ApplicationDataPath
    {
        get => _applicationDataPath ??= AppContext.BaseDirectory.TrimEnd('/', '\\');
        set => _applicationDataPath = value.TrimEnd('/', '\\');
    }

    /// <summary>The writable data folder, always ending in "/".</summary>
    public static string DataPath => string.Format("{0}/{1}/", PersistentDataPath, AppConst.AppName);

    public static string GetAssetPath(string relativePath) => Path.Combine(DataPath, relativePath);

    public static string GetAssetDirectory(string relativePath) => Path.Combine(DataPath, relativePath);

    /// <summary>Base of the packaged content, ending in "/": the folder that holds the platform folder.</summary>
    public static string AppContentPath() => (Path.GetDirectoryName(AppAssetsPath) ?? AppAssetsPath) + "/";

    /// <summary>The packaged platform folder ("Android" beside the executable unless the start options set it).</summary>
    public static string AppAssetsPath => AppPaths.StreamingAssetsPath.TrimEnd('/', '\\');

    public static bool isIOS => false;

    public static bool IsAndroid64bit() => IntPtr.Size == 8;

    /// <summary>False when no network interface is up, or while the offline switch is in the data folder.</summary>
    public static bool NetAvailable => NetworkReachability() != Reachability.NotReachable;

    public static bool IsWifi => NetworkReachability() == Reachability.LocalAreaNetwork;

    /// <summary>Test hook: forces the reachability answer.</summary>
    internal static Reachability? ReachabilityOverride { get; set; }

    /// <summary>
    /// Developer switch: while a file of this name is in the data folder the network reads as not
    /// reachable. Looked up on every question, so adding or removing it acts on a running client.
    /// </summary>
    public const string OfflineSwitchFile = "offline";

    private static bool _offlineLogged;

    public static string GetFileText(string path) => File.ReadAllText(path);

    internal enum Reachability
    {
        NotReachable,
        LocalAreaNetwork,
    }

    private static Reachability NetworkReachability()
    {
        if (File.Exists(DataPath + OfflineSwitchFile))
        {
            if (!_offlineLogged)
            {
                _offlineLogged = true;
                Vexa.Engine.Log.Warning("network reads as not reachable: \"" + OfflineSwitchFile + "\" is in the data folder");
            }

            return Reachability.NotReachable;
        }

        if (_offlineLogged)
        {
            _offlineLogged = false;
            Vexa.Engine.Log.Info("network reachability: the \"" + OfflineSwitchFile + "\" switch is gone");
        }

        if (ReachabilityOverride is { } forced)
        {
            return forced;
        }

        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                // Loopback counts too: the local servers of a development run live there, and Linux
                // reports its state as unknown. A missing network is tested with the offline switch.
                if (nic.OperationalStatus == OperationalStatus.Up
                    || (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback && nic.OperationalStatus == OperationalStatus.Unknown))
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
}
