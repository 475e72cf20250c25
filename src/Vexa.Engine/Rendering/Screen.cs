namespace Vexa.Engine.Rendering;

/// <summary>Size of the drawing surface in pixels, as the render backend reports it (1280 × 720 headless).</summary>
public static class Screen
{
    public static int Width => RenderSystem.Current.Backend.ScreenWidth;

    public static int Height => RenderSystem.Current.Backend.ScreenHeight;

    /// <summary>Dots per inch reported by the platform; desktop screens report 96.</summary>
    public static float Dpi => 96f;

    /// <summary>The asked screen orientation; a desktop window does not rotate, so it is only kept.</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
}

/// <summary>Screen orientations a panel may ask for.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
