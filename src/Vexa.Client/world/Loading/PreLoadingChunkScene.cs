using System.Collections;

namespace Vexa.Client.World;

/// <summary>The loading screen of chunked maps: loads the map's base scene first, then the stage's added steps.</summary>
public class PreLoadingChunkScene : PictureLoadingScreen
{
    /// <summary>The name of the loading screen's root object.</summary>
    public const string RootName = "PreLoadingChunk";

    private static Vexa.Engine.SceneObject? _loadingPanel;

    /// <summary>Set by the scripts while the loading screen is up; cleared by <see cref="DestroySelf"/>.</summary>
    public static bool inPreloading { get; set; }

    /// <summary>Tip text the scripts set before the switch; shown as the bar's message.</summary>
    public static string? prealoadingTips { get; set; }

    /// <summary>An object the scripts attach to the loading screen; destroyed by <see cref="DestroySelf"/>.</summary>
    public static Vexa.Engine.SceneObject? loadingPanel
    {
        get => _loadingPanel;
        set => _loadingPanel = value;
    }

    protected override string? Tips => prealoadingTips;

    protected override IEnumerator PreloadRoutine()
    {
        yield return Utilities.Yielders.EndOfFrame;
        ReleaseBundles();
        yield return StartRoutine(OnChunkBaseLoading());
        if (ssm is null || !ssm.IsSwitching)
        {
            yield break;
        }

        ProcessAction = OnProgress;
        yield return StartRoutine(OnLoading());
    }

    /// <summary>A report of exactly 0 (the first step has not moved yet) puts the bar back to 0; the bar otherwise keeps its highest value.</summary>
    private void OnProgress(float value)
    {
        if (progressBar is not { } bar)
        {
            return;
        }

        if (value == 0f)
        {
            bar.Reset(0f);
        }
        else
        {
            bar.UpdateProgress(value);
        }
    }

    protected override void OnSwitchFailed(string error) => DestroySelf();

    /// <summary>Ends the loading screen: clears the flag and the tips, destroys the attached panel and the root object.</summary>
    public static void DestroySelf()
    {
        inPreloading = false;
        prealoadingTips = null;
        DestroyRoot(RootName, ref _loadingPanel);
    }
}
