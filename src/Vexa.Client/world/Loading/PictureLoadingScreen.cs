using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.World;

/// <summary>A loading screen with a random loading picture and the loading bar (the ordinary and the chunk kinds).</summary>
public abstract class PictureLoadingScreen : ASceneLoadingTransition
{
    /// <summary>The root object, also kept across scene loads.</summary>
    public SceneObject? loadingCanvas;

    public Canvas? canvas;

    /// <summary>Shows the loading picture.</summary>
    public RawImage? backImage;

    /// <summary>Optional notice logo, shown only when the settings ask for it.</summary>
    public RawImage? logo18Image;

    /// <summary>A slot for the scripts; the host does not use it.</summary>
    [NotSerialized]
    public Action<float>? processAction { get; set; }

    /// <summary>The loading bar in use.</summary>
    [NotSerialized]
    public IProgressBar? progressBar { get; private set; }

    /// <summary>The kind's tip text for the bar.</summary>
    protected abstract string? Tips { get; }

    protected override void Awake()
    {
        base.Awake();
        LoadingScreenSetup.PlaceCanvas(canvas);
        if (logo18Image is not null)
        {
            logo18Image.SceneObject.SetActive(User_Config.show18Img);
        }

        LoadingPanels.ShowHideMainUI(false);
        ExternalTextureReader.GetInstance()?.LoadLoadingTexture(backImage);
        progressBar = LoadingScreenSetup.ShowBar(canvas, Tips);
    }

    protected override void Start()
    {
        base.Start();
        if (EngineObject.IsAlive(loadingCanvas))
        {
            SceneObject.MakePersistent(loadingCanvas!);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LoadingScreenSetup.HideBar(progressBar);

        if (backImage is not null)
        {
            var picture = backImage.Texture;
            backImage.Texture = null;
            if (picture is not null)
            {
                EngineObject.Destroy(picture);
            }
        }

        backImage = null;
    }

    /// <summary>Ends a loading screen by its root name: destroys the attached panel, then the root (and this component).</summary>
    internal static void DestroyRoot(string rootName, ref SceneObject? attachedPanel)
    {
        var root = SceneObject.Find(rootName);
        if (attachedPanel is not null)
        {
            EngineObject.DestroyImmediate(attachedPanel);
            attachedPanel = null;
        }

        if (root is not null)
        {
            EngineObject.DestroyImmediate(root);
        }
    }
}
