namespace Vexa.Engine;

/// <summary>
/// The application's folders: the persistent one for data the game writes (default $XDG_DATA_HOME/vexa,
/// else ~/.local/share/vexa) and the packaged one that ships with it (default StreamingAssets/Android
/// beside the executable). Both can be set before first use, e.g. from the command line.
/// </summary>
public static class AppPaths
{
    private static string? _persistent;
    private static string? _streaming;
    private static string? _resources;

    /// <summary>Where the game keeps what it writes: the data folder, settings, downloads.</summary>
    public static string PersistentDataPath
    {
        get => _persistent ??= DefaultPersistentPath();
        set => _persistent = Path.GetFullPath(value);
    }

    /// <summary>The packaged content that ships beside the executable.</summary>
    public static string StreamingAssetsPath
    {
        get => _streaming ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Android");
        set => _streaming = Path.GetFullPath(value);
    }

    /// <summary>The folder of built-in resources; "Resources" under the packaged folder unless set.</summary>
    public static string ResourcesPath
    {
        get => _resources ?? Path.Combine(StreamingAssetsPath, "Resources");
        set => _resources = Path.GetFullPath(value);
    }

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        _persistent = null;
        _streaming = null;
        _resources = null;
    }

    internal static string DefaultPersistentPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "vexa");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetEnvironmentVariable("HOME") ?? AppContext.BaseDirectory;
        }

        return Path.Combine(home, ".local", "share", "vexa");
    }
}
