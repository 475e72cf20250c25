using Vexa.Engine.Rendering;

namespace Vexa.Engine;

/// <summary>The running application as scripts see it: its folders, its frame-rate target and quitting.</summary>
public static class Application
{
    /// <summary>The writable folder that outlives updates.</summary>
    public static string PersistentDataPath => AppPaths.PersistentDataPath;

    /// <summary>The packaged, read-only content folder.</summary>
    public static string StreamingAssetsPath => AppPaths.StreamingAssetsPath;

    /// <summary>The frames per second the loop holds (0 = unlimited).</summary>
    public static int TargetFrameRate
    {
        get => QualitySettings.TargetFrameRate;
        set => QualitySettings.TargetFrameRate = value;
    }

    /// <summary>True until a quit has been asked for.</summary>
    public static bool IsPlaying => !EngineHost.Current.QuitRequested;

    /// <summary>Asks the application to end; behaviours get OnApplicationQuit once.</summary>
    public static void Quit(int exitCode = 0) => EngineHost.Current.Quit(exitCode);
}
