namespace Vexa.Client.Core;

/// <summary>Process-wide run-mode flags, fixed application constants and the game-server address the scripts set.</summary>
public static class AppConst
{
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string AppName = "qel";
    public const string LuaTempDir = "Lua/";
    public const string ExtName = ".vexa3d";
    public const string AppPrefix = "qel_";
    public const bool IsDynamicShadow = true;

    /// <summary>Development run without bundles (no data-folder creation, no extraction check).</summary>
    public static bool DebugMode { get; set; }

    /// <summary>Packaged data read from "/AssetBundle/" instead of "/StreamingAssets/".</summary>
    public static bool BundleDebugMode { get; set; }

    /// <summary>Extract the packaged files on every start.</summary>
    public static bool alwaysExtractData { get; set; }

    /// <summary>Run the patch check; set at start from the settings' update flag.</summary>
    public static bool UpdateMode { get; set; } = true;

    /// <summary>Load the script bundles straight from their files.</summary>
    public static bool LuaByteMode { get; set; }

    /// <summary>Resources come from asset bundles.</summary>
    public static bool AssetBundleMode { get; set; } = true;

    /// <summary>Scripts come from the script bundles in the data folder.</summary>
    public static bool LuaBundleMode { get; set; } = true;

    /// <summary>The game server the network manager connects to; set by the scripts.</summary>
    public static string SocketAddress { get; set; } = string.Empty;

    public static int SocketPort { get; set; }

    /// <summary>Used by the scripts only.</summary>
    public static string UserId { get; set; } = string.Empty;

    /// <summary>The interface sound names; the first is the default of the interface sound component.</summary>
    public static IReadOnlyList<string> UISoundConfig { get; } =
    [
        "button-down", "panel-change", "panel-open", "panel-close", "bonus-item", "bonus-task",
        "function-unlocked", "levelup", "loot", "mission-complete", "mission-failed", "skill-alert",
        "strenthen-fail", "strenthen-success",
    ];

    /// <summary>The editor-time script root, used only outside script-bundle mode.</summary>
    public static string FrameworkRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "Framework");
}
