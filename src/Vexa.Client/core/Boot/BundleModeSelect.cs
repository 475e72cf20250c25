/*
 * Turns the scene's start mode into the AppConst run flags in Awake and loads the next scene in
 * Start, so the flags are in place before that scene is asked for.
 */
using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>The bootstrap scene's component: fixes the run mode, then loads "StartScene".</summary>
public class BundleModeSelect : Behaviour
{
    /// <summary>Run modes; there is no value 2.</summary>
    public enum StartMode
    {
        NoBundle = 0,
        BunldeDebug = 1,
        BundleRelease = 3,
    }

    /// <summary>Set on the bootstrap scene.</summary>
    public StartMode startMode = StartMode.BundleRelease;

    protected override void Awake() => ApplyMode(startMode);

    protected override void Start() => SceneManager.LoadScene("StartScene");

    internal static void ApplyMode(StartMode mode)
    {
        // A value outside the enum, such as 2, matches no case and leaves the flags untouched
        // without a log line.
        switch (mode)
        {
            case StartMode.BundleRelease:
                AppConst.DebugMode = false;
                AppConst.BundleDebugMode = false;
                AppConst.AssetBundleMode = true;
                break;
            case StartMode.NoBundle:
                AppConst.DebugMode = true;
                AppConst.BundleDebugMode = false;
                AppConst.AssetBundleMode = false;
                break;
            // Only logs; Start still runs afterwards and loads the next scene with the earlier
            // flags.
            case StartMode.BunldeDebug:
                Log.Error("BunldeDebug mode needs the editor; the run mode is unchanged.");
                break;
        }
    }
}
