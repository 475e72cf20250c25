/*
 * Builds the loading canvas in Awake with its background left empty, then checks once per frame
 * until the external reader has a texture to put there. The canvas parts stay in public fields,
 * and Instance points to the component that woke last. On destruction the background image goes to
 * LoadingCanvas for disposal.
 */
using System.Collections;
using Vexa.Client.UI;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Core;

/// <summary>
/// The pre-login scene's component: the same loading canvas as the update scene, its background filled
/// once the start background is available, and the loading bar with its progress part.
/// </summary>
public class PreLoginScene : Behaviour
{
    public SceneObject? can;
    public RawImage? bgFarImg;
    public Image? logImg;
    public Camera? camera;

    public static PreLoginScene? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        camera ??= LoadingCanvas.SceneCamera();
        var parts = LoadingCanvas.Create(User_Config.channel, camera, fillBackground: false);
        can = parts.Canvas;
        bgFarImg = parts.Background;
        logImg = parts.Logo;
        UpdateScene.FitCamera(camera);
        this.StartRoutine(WaitForBackground());
        ProgressBarManager.Show(false, true);
    }

    public void HideLogo() => logImg?.SceneObject.SetActive(false);

    private IEnumerator WaitForBackground()
    {
        while (true)
        {
            if (ExternalTextureReader.Instance?.bgTexture is { } texture)
            {
                // The image may be gone by the time the texture arrives; the routine then ends
                // without assigning anything.
                if (bgFarImg is not null && bgFarImg.IsAlive())
                {
                    bgFarImg.Texture = texture;
                }

                yield break;
            }

            yield return null;
        }
    }

    protected override void OnDestroy()
    {
        // If a newer component woke before this one was destroyed, Instance already points to it
        // and must be kept.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }

        LoadingCanvas.DestroyBackground(bgFarImg);
        bgFarImg = null;
    }
}
