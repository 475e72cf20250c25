/*
 * Checks the scale factor a CanvasScaler computes and its effect on a root canvas. The first two
 * tests pass a screen size straight to ComputeScaleFactor; the last lays out a canvas on a fixture
 * screen of that size. The expected numbers rest on a 1280 x 720 reference size, which the tests
 * leave at the scaler's default.
 */
using System.Numerics;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

public sealed class CanvasScalerTests
{
    /// <summary>
    /// Matching blends the two ratios as powers: 2560 x 720 gives 2 and 1, and a match of 0.5 gives
    /// the square root of 2, not the average 1.5. Expand takes the smaller ratio and Shrink the
    /// larger.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(2560, 1440, ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(1280, 1440, ScreenMatchMode.MatchWidthOrHeight, 1f, 2f)]
    [InlineData(1280, 1440, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(2560, 720, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.4142135f)]
    [InlineData(640, 720, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.70710677f)]
    [InlineData(2560, 720, ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(2560, 720, ScreenMatchMode.Shrink, 0f, 2f)]
    public void ScaleWithScreenSize(int width, int height, ScreenMatchMode mode, float match, float expected)
    {
        using var engine = new TestEngine();
        var scaler = new SceneObject("Canvas").AddComponent<CanvasScaler>();
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(width, height)), 4);
    }

    [Fact]
    public void ConstantPixelSizeUsesItsFactor()
    {
        using var engine = new TestEngine();
        var scaler = new SceneObject("Canvas").AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1.5f;
        // The screen is far from the reference shape, so a factor that depended on screen size
        // would show up here.
        Assert.Equal(1.5f, scaler.ComputeScaleFactor(new Vector2(3000, 100)));
    }

    [Theory]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(640, 360, 0.5f)]
    public void RootCanvasCoversTheScreenInReferenceUnits(int width, int height, float scale)
    {
        using var ui = new UiFixture(width, height);
        var canvas = UiFixture.Canvas("Root");
        canvas.SceneObject.AddComponent<CanvasScaler>();
        // No frame runs in this test, so the layout is updated by hand once the scaler is in
        // place.
        canvas.UpdateLayout();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        RectTransformLayoutTests.AssertNear(new Vector2(1280, 720), canvas.RectTransform.Rect.Size);
        // The rect is in reference units but the corners are in screen pixels: 1280 units at scale
        // 1.5 reach 1920. Corner 0 is bottom left and corner 2 top right.
        var corners = canvas.RectTransform.GetWorldCorners();
        RectTransformLayoutTests.AssertNear(Vector2.Zero, new Vector2(corners[0].X, corners[0].Y));
        RectTransformLayoutTests.AssertNear(new Vector2(width, height), new Vector2(corners[2].X, corners[2].Y));
    }
}
