using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.World;

/// <summary>The match loading screen whose script ready panel receives the progress as a percentage instead of a bar.</summary>
public class KWuLinLoadingScene : ASceneLoadingTransition
{
    /// <summary>The name of the loading screen's root object.</summary>
    public const string RootName = "KWuLinLoading";

    private const string PanelModule = "KWuLinReadyPanel";

    private static SceneObject? _loadingPanel;

    /// <summary>The root object, also kept across scene loads.</summary>
    public SceneObject? loadingCanvas;

    [NotSerialized]
    public Canvas? canvas { get; private set; }

    /// <summary>The ready panel, the child "Canvas/KWuLinReadyPanel".</summary>
    [NotSerialized]
    public SceneObject? KWuLinReadyPanel { get; private set; }

    /// <summary>An object the scripts attach to the loading screen; destroyed by <see cref="DestroySelf"/>.</summary>
    public static SceneObject? loadingPanel
    {
        get => _loadingPanel;
        set => _loadingPanel = value;
    }

    /// <summary>The percentage the ready panel is told: truncated toward zero (0.999 gives 99).</summary>
    public static int Percent(float value) => (int)(value * 100f);

    protected override void Awake()
    {
        base.Awake();
        KWuLinReadyPanel = Transform.Find("Canvas/KWuLinReadyPanel")?.SceneObject;
        canvas = Transform.Find("Canvas")?.SceneObject.GetComponent<Canvas>();
        LoadingScreenSetup.PlaceCanvas(canvas);
        LoadingPanels.ShowHideMainUI(false);
        ProcessAction = value => Util.CallMethod(PanelModule, "C2s_playerready_progress", Percent(value));
        Util.CallMethod(PanelModule, "Awake", KWuLinReadyPanel);
    }

    protected override void Start()
    {
        base.Start();
        if (EngineObject.IsAlive(loadingCanvas))
        {
            SceneObject.MakePersistent(loadingCanvas!);
        }

        Util.CallMethod(PanelModule, "OnInit");
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Util.CallMethod(PanelModule, "OnDestroy");
    }

    protected override void OnSwitchFailed(string error) => DestroySelf();

    /// <summary>Ends the loading screen: destroys the attached panel and the root object.</summary>
    public static void DestroySelf() => PictureLoadingScreen.DestroyRoot(RootName, ref _loadingPanel);
}
