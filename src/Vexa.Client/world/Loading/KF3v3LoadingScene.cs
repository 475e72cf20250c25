using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.World;

/// <summary>The match loading screen: the loading bar with tips and a roster the scripts build under <see cref="itemParent"/>.</summary>
public class KF3v3LoadingScene : ASceneLoadingTransition
{
    /// <summary>The name of the loading screen's root object.</summary>
    public const string RootName = "KF3v3Loading";

    private static SceneObject? _loadingPanel;

    /// <summary>The root object, also kept across scene loads.</summary>
    public SceneObject? loadingCanvas;

    public Canvas? canvas;

    public RawImage? backImage;

    /// <summary>Parent under which the scripts build the roster.</summary>
    public SceneObject? itemParent;

    /// <summary>True from the moment the screen wakes until <see cref="DestroySelf"/>.</summary>
    public static bool isKF3v3Loading { get; set; }

    /// <summary>Tip text the scripts set before the switch; shown as the bar's message.</summary>
    public static string? prealoadingTips { get; set; }

    /// <summary>An object the scripts attach to the loading screen; destroyed by <see cref="DestroySelf"/>.</summary>
    public static SceneObject? loadingPanel
    {
        get => _loadingPanel;
        set => _loadingPanel = value;
    }

    /// <summary>The loading bar in use.</summary>
    [NotSerialized]
    public IProgressBar? progressBar { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        isKF3v3Loading = true;
        LoadingScreenSetup.PlaceCanvas(canvas);
        LoadingPanels.ShowHideMainUI(false);
        progressBar = LoadingScreenSetup.ShowBar(canvas, prealoadingTips);
        ProcessAction = value => progressBar?.UpdateProgress(value);
    }

    protected override void Start()
    {
        base.Start();
        if (EngineObject.IsAlive(loadingCanvas))
        {
            SceneObject.MakePersistent(loadingCanvas!);
        }

        Util.CallMethod("KF3V3LOADING", "RefreshPanel", itemParent?.Transform);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LoadingScreenSetup.HideBar(progressBar);
    }

    protected override void OnSwitchFailed(string error) => DestroySelf();

    /// <summary>Ends the loading screen: clears the flag and the tips, destroys the attached panel and the root object.</summary>
    public static void DestroySelf()
    {
        isKF3v3Loading = false;
        PictureLoadingScreen.DestroyRoot(RootName, ref _loadingPanel);
        prealoadingTips = null;
    }
}
