using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>How a scene drawn at its own render size sits in a window: scaled to fit, centred, bars around it.</summary>
public static class RenderFit
{
    /// <summary>The scene's scale in the window and the window position of its top-left corner.</summary>
    public static (float Scale, float X, float Y) Fit(int windowWidth, int windowHeight, int sceneWidth, int sceneHeight)
    {
        var scale = MathF.Min((float)windowWidth / sceneWidth, (float)windowHeight / sceneHeight);
        return (scale, (windowWidth - (sceneWidth * scale)) / 2f, (windowHeight - (sceneHeight * scale)) / 2f);
    }

    /// <summary>A window position as a scene position, both with y from the bottom.</summary>
    public static Vector2 MapPointer(Vector2 window, int windowWidth, int windowHeight, int sceneWidth, int sceneHeight)
    {
        var (scale, x, y) = Fit(windowWidth, windowHeight, sceneWidth, sceneHeight);
        var fromTop = windowHeight - window.Y;
        return new Vector2((window.X - x) / scale, sceneHeight - ((fromTop - y) / scale));
    }
}
