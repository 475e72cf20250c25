namespace Vexa.Client.World;

/// <summary>The applied and design screen sizes of the screen-resolution service, as the start-up scenes read them.</summary>
public readonly record struct ScreenFit(int scaleWidth, int scaleHeight, int designWidth, int designHeight)
{
    /// <summary>The screen-resolution service's sizes, or null while it does not exist; the platform layer sets this.</summary>
    public static Func<ScreenFit?> Current { get; set; } = () => null;
}
