/*
 * Checks the two pure calculations behind the screen setup, the design size and the size fitted to
 * it, against worked rows.
 */
using Vexa.Client.Platform;

namespace Vexa.Client.Tests.Boot;

public sealed class ScreenFitTests
{
    /// <summary>
    /// The first two rows differ only in memory: 1024 instead of 2048 lowers 1280x720 to 1120x630.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 2048L, 1280, 720)]
    [InlineData(1280, 720, 0, 1024L, 1120, 630)]
    [InlineData(1920, 1080, 1, 4096L, 1600, 900)]
    [InlineData(2340, 1080, 2, 4096L, 1920, 1080)]
    [InlineData(1024, 600, 2, 4096L, 1024, 600)]
    [InlineData(1280, 700, 1, 4096L, 1280, 700)]
    public void The_design_size_follows_the_screen_the_quality_and_the_memory(int w, int h, int quality, long mb, int dw, int dh) =>
        Assert.Equal((dw, dh), ScreenResolution.DesignSize(w, h, quality, mb));

    /// <summary>
    /// The screen is scaled until it covers the design size: 1280x1024 against 1600x900 scales by
    /// 1.25 to 1600x1280.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1920, 1080, 2340, 1080)]
    [InlineData(1280, 1024, 1600, 900, 1600, 1280)]
    [InlineData(1024, 600, 1024, 600, 1024, 600)]
    [InlineData(1280, 720, 1920, 1080, 1920, 1080)]
    public void The_fitted_size_keeps_the_screens_aspect(int w, int h, int dw, int dh, int sw, int sh) =>
        Assert.Equal((sw, sh), ScreenResolution.FitSize(w, h, dw, dh));
}
