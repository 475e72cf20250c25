namespace Vexa.Client.World;

/// <summary>The ordinary loading screen: a random loading picture, the loading bar with tips, progress on the bar.</summary>
public class PreLoadingScene : PictureLoadingScreen
{
    /// <summary>The name of the loading screen's root object.</summary>
    public const string RootName = "PreLoading";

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

    protected override void Awake()
    {
        base.Awake();
        ProcessAction = OnProgress;
    }

    private void OnProgress(float value) => progressBar?.UpdateProgress(value);

    protected override void OnSwitchFailed(string error) => DestroySelf();

    /// <summary>Ends the loading screen: clears the flag and the tips, destroys the attached panel and the root object.</summary>
    public static void DestroySelf()
    {
        inPreloading = false;
        prealoadingTips = null;
        DestroyRoot(RootName, ref _loadingPanel);
    }
}
