using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>
/// The applied and design screen sizes of the screen-resolution service and its notch offset, as cameras,
/// panels and the start-up scenes read them.
/// </summary>
public readonly record struct ScreenFit(int scaleWidth, int scaleHeight, int designWidth, int designHeight, float bangOffset = 0f)
{
    private static readonly HostLocal<Func<ScreenFit?>> Source = new(static () => Unset);

    /// <summary>
    /// The screen-resolution service's sizes, or null while there is none (no letterboxing, no wide-screen
    /// correction). The service sets it for its host; until then the first read is logged.
    /// </summary>
    public static Func<ScreenFit?> Current
    {
        get => Source.Value;
        set => Source.Value = value;
    }

    private static ScreenFit? Unset()
    {
        Unplugged.Report("ScreenFit.Current", "no screen-resolution service; cameras and panels keep the window's size");
        return null;
    }
}
