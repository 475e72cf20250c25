using Vexa.Client.Data;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>
/// The start screens' loading canvas: the channel's template "Other/loading/{0}/UpdateCanvas" with the
/// start background on "RawImage" and the logo on "RawImage/Logo".
/// </summary>
public static class LoadingCanvas
{
    public static string TemplatePath(string channel) => string.Format("Other/loading/{0}/UpdateCanvas", channel);

    /// <summary>The scene's main camera, given one when the scene object has none.</summary>
    public static Camera? SceneCamera()
    {
        var cameraObject = SceneObject.Find("Main Camera");
        if (cameraObject is null)
        {
            return null;
        }

        return cameraObject.GetComponent<Camera>() ?? AddCamera(cameraObject);
    }

    private static Camera AddCamera(SceneObject obj)
    {
        var camera = obj.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.05f, 0.06f, 0.09f);
        return camera;
    }

    /// <summary>
    /// Instantiates the channel's canvas through the resource manager and fills it; a missing template logs
    /// and gives an empty canvas so the start goes on.
    /// </summary>
    public static (SceneObject Canvas, RawImage? Background, Image? Logo) Create(string channel, Camera? camera, bool fillBackground = true)
    {
        var template = ResourceManager.LoadGameObjectAssets(TemplatePath(channel));
        SceneObject canvasObject;
        if (template is null)
        {
            canvasObject = new SceneObject("UpdateCanvas", typeof(RectTransform)) { Layer = (int)ELayer.UI };
            var rect = (RectTransform)canvasObject.Transform;
            rect.AnchorMin = System.Numerics.Vector2.Zero;
            rect.AnchorMax = System.Numerics.Vector2.One;
            rect.SizeDelta = System.Numerics.Vector2.Zero;
            UiFactory.Canvas(canvasObject, 0);
        }
        else
        {
            canvasObject = EngineObject.Instantiate(template);
            canvasObject.SetActive(true);
        }

        if (canvasObject.GetComponent<Canvas>() is { } canvas && camera is not null)
        {
            canvas.WorldCamera = camera;
        }

        var background = canvasObject.Transform.Find("RawImage")?.SceneObject.GetComponent<RawImage>() ?? TapTarget(canvasObject);
        var reader = ExternalTextureReader.Instance;
        if (fillBackground && background is not null && reader?.bgTexture is { } texture)
        {
            background.Texture = texture;
        }

        var logo = canvasObject.Transform.Find("RawImage/Logo")?.SceneObject.GetComponent<Image>();
        if (logo is not null)
        {
            if (reader?.logoSprite is { } sprite)
            {
                logo.Sprite = sprite;
                logo.Color = Color.White;
                logo.SetNativeSize();
            }

            logo.SceneObject.SetActive(true);
        }

        return (canvasObject, background, logo);
    }

    // Without the template's background the start screen still needs something to tap: the retry after a
    // failed update check waits for a tap on it.
    private static RawImage TapTarget(SceneObject canvasObject)
    {
        if (canvasObject.GetComponent<GraphicRaycaster>() is null)
        {
            canvasObject.AddComponent<GraphicRaycaster>();
        }

        var target = UiFactory.Stretch(canvasObject, "RawImage");
        target.Layer = canvasObject.Layer;
        var image = target.AddComponent<RawImage>();
        image.Color = Color.Black;
        image.RaycastTarget = true;
        return image;
    }

    /// <summary>Destroys the background texture shown on the image and empties the image.</summary>
    public static void DestroyBackground(RawImage? image)
    {
        if (image is null || !image.IsAlive() || image.Texture is not { } texture)
        {
            return;
        }

        image.Texture = null;
        ExternalTextureReader.Instance?.Clear();
        EngineObject.Destroy(texture);
    }
}
