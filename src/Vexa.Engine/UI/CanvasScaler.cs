using System.Numerics;

namespace Vexa.Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> picks the canvas scale factor.</summary>
public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
    ConstantPhysicalSize,
}

/// <summary>How the width and height ratios combine when scaling with the screen size.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends between matching the width (0) and the height (1), logarithmically.</summary>
    MatchWidthOrHeight,

    /// <summary>Keeps the whole reference area visible (the smaller ratio).</summary>
    Expand,

    /// <summary>Fills the screen with the reference area (the larger ratio).</summary>
    Shrink,
}

/// <summary>Sets the scale factor of the root canvas on the same object.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor used in constant pixel size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Physical mode: the DPI assumed when the screen reports none.</summary>
    public float FallbackScreenDpi { get; set; } = 96f;

    public float DefaultSpriteDpi { get; set; } = 96f;

    /// <summary>The scale factor for a screen (or camera viewport) of the given pixel size.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ConstantPixelSize:
                return ScaleFactor > 0 ? ScaleFactor : 1f;
            case ScaleMode.ConstantPhysicalSize:
                return Rendering.Screen.Dpi > 0 ? Rendering.Screen.Dpi / DefaultSpriteDpi : FallbackScreenDpi / DefaultSpriteDpi;
        }

        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenSize.X <= 0 || screenSize.Y <= 0)
        {
            return 1f;
        }

        var wRatio = screenSize.X / ReferenceResolution.X;
        var hRatio = screenSize.Y / ReferenceResolution.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(wRatio, hRatio),
            ScreenMatchMode.Shrink => Math.Max(wRatio, hRatio),
            _ => MathF.Pow(2f, MathEx.Lerp(MathF.Log2(wRatio), MathF.Log2(hRatio), MatchWidthOrHeight)),
        };
    }

    protected internal override void Awake()
    {
        if (Transform is not Vexa.Engine.UI.RectTransform)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }
}
