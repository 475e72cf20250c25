namespace Vexa.Engine.Rendering;

/// <summary>Size of the drawing surface in pixels, as the render backend reports it (1280 × 720 headless).</summary>
public static class Screen
{
    public static int Width => RenderSystem.Current.Backend.ScreenWidth;

    public static int Height => RenderSystem.Current.Backend.ScreenHeight;

    /// <summary>Dots per inch reported by the platform; desktop screens report 96.</summary>
    public static float Dpi => 96f;
}
