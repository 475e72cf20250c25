using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>The loading canvas of a channel ("Other/loading/{0}/UpdateCanvas"): a background and a logo.</summary>
public static class LoadingCanvas
{
    /// <summary>Makes the canvas object tree: "UpdateCanvas" / "RawImage" / "Logo".</summary>
    public static SceneObject Create(string channel)
    {
        var canvas = new SceneObject("UpdateCanvas", typeof(RectTransform));
        UiFactory.Canvas(canvas, 0);
        var background = UiFactory.Stretch(canvas, "RawImage");
        background.AddComponent<RawImage>().Color = new Color(0.09f, 0.11f, 0.17f);
        var logo = UiFactory.Child(background, "Logo", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(640f, 120f));
        var title = UiFactory.Label(logo, "VEXA", 96, TextAnchor.MiddleCenter);
        title.Color = new Color(0.95f, 0.78f, 0.3f);
        Log.Info($"loading canvas for channel \"{channel}\"");
        return canvas;
    }
}
