using Vexa.Client.Data;
using Vexa.Client.Platform;
using Vexa.Client.UI;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Core;

/// <summary>
/// The "UpdateScene" component: shows the channel's loading canvas and the loading bar, then adds the
/// start-up controller, which starts the facade. A tap on the background reaches the controller's retry hook.
/// </summary>
public class UpdateScene : Behaviour
{
    public SceneObject? can;
    public RawImage? bgFarImg;
    public Image? logImg;
    public SceneObject? bgMidImg;
    public SceneObject? bgNearImg;
    public Camera? camera;
    public StartUpController? controller;

    public static UpdateScene? Instance { get; private set; }

    protected override void Awake()
    {
        DiskFullNotice.Wire();
        camera ??= LoadingCanvas.SceneCamera();
        FitCamera(camera);
        InitUpdateCanvas();
        FitCamera(camera);
        ProgressBarManager.AddProgressBar(ProgressBar.CreateProgressObject());
        Instance = this;
    }

    protected override void Start()
    {
        controller = SceneObject.AddComponent<StartUpController>();
        controller.startUpEvent = OnStartUp;
    }

    /// <summary>Makes the channel's loading canvas with the start background and the logo; a tap on it retries.</summary>
    public void InitUpdateCanvas()
    {
        UiFactory.EnsureEventSystem();
        var parts = LoadingCanvas.Create(User_Config.channel, camera);
        can = parts.Canvas;
        bgFarImg = parts.Background;
        logImg = parts.Logo;
        if (bgFarImg is not null)
        {
            ClickEventListener.Get(bgFarImg.SceneObject).SetClickEventHandler((_, _) => OnBackgroundClicked());
        }
    }

    /// <summary>Looks the script host up in the facade once the managers exist.</summary>
    public void OnStartUp() => _ = AppFacade.Instance.GetManager<LuaManager>();

    public void OnBackgroundClicked() => controller?.OnBackgroundClicked();

    public void HideLogo() => logImg?.SceneObject.SetActive(false);

    /// <summary>Letterboxes the scene camera to the fitted screen when the start scene fitted one.</summary>
    internal static void FitCamera(Camera? camera)
    {
        if (ScreenResolution.Instance is { } fit)
        {
            Util.AutoAdjustCameraRect(camera, fit.scaleWidth, fit.scaleHeight, fit.designWidth, fit.designHeight);
        }
    }

    protected override void OnDestroy()
    {
        LoadingCanvas.DestroyBackground(bgFarImg);
        bgFarImg = null;
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
