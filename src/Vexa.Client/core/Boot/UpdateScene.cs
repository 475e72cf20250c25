using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Core;

/// <summary>
/// The "UpdateScene" component: shows the loading canvas and the loading bar, then adds the
/// start-up controller, which starts the facade.
/// </summary>
public class UpdateScene : Behaviour
{
    public SceneObject? can;
    public SceneObject? bgFarImg;
    public SceneObject? logImg;
    public SceneObject? bgMidImg;
    public SceneObject? bgNearImg;
    public StartUpController? controller;

    public static UpdateScene? Instance { get; private set; }

    protected override void Awake()
    {
        DiskFullNotice.Wire();
        var cameraObject = SceneObject.Find("Main Camera");
        if (cameraObject is not null && cameraObject.GetComponent<Camera>() is null)
        {
            cameraObject.AddComponent<Camera>().BackgroundColor = new Color(0.05f, 0.06f, 0.09f);
        }

        InitUpdateCanvas();
        ProgressBarManager.AddProgressBar(ProgressBar.CreateProgressObject());
        Instance = this;
    }

    protected override void Start()
    {
        controller = SceneObject.AddComponent<StartUpController>();
        controller.startUpEvent = OnStartUp;
    }

    /// <summary>Makes the loading canvas of the configured channel with its background and logo.</summary>
    public void InitUpdateCanvas()
    {
        can = LoadingCanvas.Create(User_Config.channel);
        bgFarImg = can.Transform.Find("RawImage")?.SceneObject;
        logImg = can.Transform.Find("RawImage/Logo")?.SceneObject;
        logImg?.SetActive(true);
    }

    /// <summary>Looks the script host up in the facade once the managers exist.</summary>
    public void OnStartUp() => _ = AppFacade.Instance.GetManager<LuaManager>();

    public void OnBackgroundClicked() => controller?.OnBackgroundClicked();

    public void HideLogo() => logImg?.SetActive(false);

    protected override void OnDestroy()
    {
        bgFarImg = null;
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
