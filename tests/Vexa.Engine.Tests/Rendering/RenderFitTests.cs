/*
 * Checks the arithmetic that fits a scene into a window of another size, the inverse that turns a
 * window pointer into scene pixels, and the values a quality level sets. The first two are worked
 * from plain numbers alone. The quality cases go through static settings, so they reset the engine
 * host first.
 */
using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

/// <summary>A scene drawn at its own render size, fitted into the window, and the pointer mapped back into it.</summary>
public sealed class RenderFitTests
{
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 0.6666667f, 0f, 0f)]
    [InlineData(1280, 1024, 1920, 1080, 0.6666667f, 0f, 152f)]
    [InlineData(2000, 720, 1280, 720, 1f, 360f, 0f)]
    public void The_scene_keeps_its_aspect_centred_in_the_window(int ww, int wh, int sw, int sh, float scale, float x, float y)
    {
        // The smaller side ratio is the scale and the bars share the rest: 1280 / 1920 = 0.667
        // makes the scene 720 high, which leaves (1024 − 720) / 2 = 152 above it.
        var fit = RenderFit.Fit(ww, wh, sw, sh);

        Assert.Equal(scale, fit.Scale, 5);
        Assert.Equal((x, y), (fit.X, fit.Y));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(640f, 360f, 960f, 540f)]
    [InlineData(1280f, 720f, 1920f, 1080f)]
    public void A_pointer_in_a_1280_window_lands_on_the_1920_scene(float wx, float wy, float sx, float sy)
    {
        var p = RenderFit.MapPointer(new Vector2(wx, wy), 1280, 720, 1920, 1080);

        Assert.Equal(sx, p.X, 3);
        Assert.Equal(sy, p.Y, 3);
    }

    [Fact]
    public void A_pointer_on_the_bars_maps_outside_the_scene()
    {
        // 1280 x 1024 window, 1920 x 1080 scene: bars of 152 px above and below.
        var p = RenderFit.MapPointer(new Vector2(640f, 1000f), 1280, 1024, 1920, 1080);

        // (1000 − 152) / 0.6667 = 1272: the result is not clamped to the scene.
        Assert.True(p.Y > 1080f);
        Assert.Equal(960f, p.X, 3);
    }

    [Theory]
    [InlineData(0, 30, QualityTextureFilter.Bilinear)]
    [InlineData(1, 45, QualityTextureFilter.BilinearMipmaps)]
    [InlineData(2, 60, QualityTextureFilter.Trilinear)]
    [InlineData(9, 60, QualityTextureFilter.Trilinear)]
    public void Quality_levels_set_the_frame_rate_and_the_texture_filter(int level, int fps, QualityTextureFilter filter)
    {
        EngineHost.Reset(new ManualTimeSource());
        var version = QualitySettings.Version;

        // Level 9 gives the same values as level 2.
        QualitySettings.SetQualityLevel(level);

        Assert.Equal((fps, filter), (QualitySettings.TargetFrameRate, QualitySettings.TextureFilter));
        Assert.Equal(version + 1, QualitySettings.Version);
    }
}
