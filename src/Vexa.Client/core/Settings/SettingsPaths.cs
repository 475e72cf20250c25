namespace Vexa.Client.Core;

/// <summary>
/// Where the settings and the prefs store live. The host helpers point <see cref="DataPath"/> at the data
/// folder; the fallback is "{persistent}/qel/".
/// </summary>
public static class SettingsPaths
{
    private static readonly Vexa.Engine.HostLocal<Func<string>> DataPathForHost = new(static () => DefaultDataPath);

    /// <summary>Gives the data folder (with or without a trailing separator).</summary>
    public static Func<string> DataPath
    {
        get => DataPathForHost.Value;
        set => DataPathForHost.Value = value;
    }

    /// <summary>The working copy of the settings file.</summary>
    public static string ConfigFile =>
        AppConst.DebugMode
            ? Path.Combine(DataPath(), "Resources", "config.txt")
            : Path.Combine(DataPath(), "config.txt");

    public static string DefaultDataPath() =>
        Path.Combine(Vexa.Engine.AppPaths.PersistentDataPath, AppConst.AppName) + Path.DirectorySeparatorChar;
}
