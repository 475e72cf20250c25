/*
 * Loads one texture on waking, passing the first image's object to the loader, and shares it and a
 * single reading of the screen size among the images.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.World;

/// <summary>Puts the character-creation background into its three raw images, sized to the applied screen.</summary>
public class CreateRoleScene : Behaviour
{
    public const string BackgroundPath = "Texture/createrole/ui_pic_createrole.jpg";

    public RawImage? bgImage;

    public RawImage? bg1;

    public RawImage? bg2;

    protected override void Awake()
    {
        // Without bgImage nothing is loaded, so bg1 and bg2 are given a null texture.
        var texture = bgImage is null ? null : ResourceManager.LoadTextureBundle(bgImage.SceneObject, BackgroundPath) as Texture;
        var fit = ScreenFit.Current();
        foreach (var image in new[] { bgImage, bg1, bg2 })
        {
            if (image is null)
            {
                continue;
            }

            image.Texture = texture;
            image.Color = Color.White;
            // While the screen sizes are null, images keep their own size but still get the
            // texture and colour.
            if (fit is { } f && image.Transform is RectTransform rect)
            {
                rect.SizeDelta = new Vector2(f.scaleWidth, f.scaleHeight);
            }
        }
    }
}
