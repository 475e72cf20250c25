using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Platform;

/// <summary>
/// The start scene's screen fit: picks a design size from the quality level and the memory, fits it to
/// the screen's aspect once per process, and keeps the sizes that cameras and panels read.
/// </summary>
public sealed class ScreenResolution : Behaviour
{
    public static ScreenResolution? Instance { get; private set; }

    public int defaultWidth { get; private set; }

    public int defaultHeight { get; private set; }

    public int designWidth { get; set; }

    public int designHeight { get; set; }

    public int scaleWidth { get; set; }

    public int scaleHeight { get; set; }

    public int bangOffset { get; private set; }

    public static ScreenResolution? GetInstance() => Instance;

    public static bool IsBangScreen() => false;

    protected override void Awake()
    {
        Instance = this;
        defaultWidth = Screen.Width;
        defaultHeight = Screen.Height;
        SceneObject.MakePersistent(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>The design size for the screen, the quality level and the system memory.</summary>
    public void AdjustResolution()
    {
        bangOffset = 0;
        var (w, h) = DesignSize(Screen.Width, Screen.Height, User_Config.quality, SystemMemoryMb());
        designWidth = w;
        designHeight = h;
    }

    internal static (int Width, int Height) DesignSize(int screenWidth, int screenHeight, int quality, long memoryMb)
    {
        if (screenWidth < 1280 || screenHeight < 720)
        {
            return (screenWidth, screenHeight);
        }

        return quality switch
        {
            0 => memoryMb > 1024 ? (1280, 720) : (1120, 630),
            1 => (1600, 900),
            _ => (1920, 1080),
        };
    }

    /// <summary>Fits the design size to the screen's aspect (once) and applies it.</summary>
    public void setDesignContentScale()
    {
        if (scaleWidth == 0 && scaleHeight == 0)
        {
            (scaleWidth, scaleHeight) = FitSize(Screen.Width, Screen.Height, designWidth, designHeight);
        }
        else if (scaleWidth == 0)
        {
            return;
        }

        if (scaleWidth < 1 || scaleHeight < 1)
        {
            return;
        }

        if (scaleWidth % 2 == 1)
        {
            scaleWidth--;
        }

        Log.Info(string.Format("Default Resolution: {0}x{1}", Screen.Width, Screen.Height));
        Log.Info(string.Format("Set Screen: {0}x{1}", scaleWidth, scaleHeight));

        // The window keeps the size the user gave it; the scene renders at the fitted size and is scaled into it.
        RenderSystem.Current.Backend.SetRenderSize(scaleWidth, scaleHeight);
        RenderSystem.Current.Backend.SetFullscreen(User_Config.fullscreen == 1);
    }

    internal static (int Width, int Height) FitSize(int screenWidth, int screenHeight, int designWidth, int designHeight)
    {
        if (screenHeight <= 0 || designHeight <= 0)
        {
            return (0, 0);
        }

        var screenAspect = (float)screenWidth / screenHeight;
        var screenValue = (int)(screenAspect * 100f);
        var designValue = (int)((float)designWidth / designHeight * 100f);
        if (designValue < screenValue)
        {
            return ((int)MathF.Floor(screenAspect * designHeight), designHeight);
        }

        if (designValue > screenValue)
        {
            return (designWidth, (int)MathF.Floor(designWidth / screenAspect));
        }

        return (designWidth, designHeight);
    }

    private static long SystemMemoryMb() => QualitySettings.SystemMemorySize;
}
