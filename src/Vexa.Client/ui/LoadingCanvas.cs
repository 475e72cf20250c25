using Vexa.Engine;

namespace Vexa.Client.UI;

/// <summary>The loading canvas of a channel ("Other/loading/{0}/UpdateCanvas"): a background and a logo.</summary>
public static class LoadingCanvas
{
    /// <summary>Makes the canvas object tree: "UpdateCanvas" / "RawImage" / "Logo".</summary>
    public static SceneObject Create(string channel)
    {
        var canvas = new SceneObject("UpdateCanvas");
        var background = new SceneObject("RawImage");
        background.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var logo = new SceneObject("Logo");
        logo.Transform.SetParent(background.Transform, worldPositionStays: false);
        Log.Info($"loading canvas for channel \"{channel}\"");
        return canvas;
    }
}
