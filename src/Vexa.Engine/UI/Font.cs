using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>
/// A font asset: optional TrueType data and the glyph measures used for layout. The window backend sets
/// <see cref="MetricsFactory"/> so fonts measure with real glyphs; otherwise they use fixed-width measures.
/// </summary>
public sealed class Font : RenderAsset
{
    private static Font? _default;
    private IFontMetrics? _metrics;

    public Font(string name, byte[]? data = null)
    {
        Name = name;
        Data = data;
    }

    /// <summary>Makes the measures of a font; set by the window backend.</summary>
    public static Func<Font, IFontMetrics?>? MetricsFactory { get; set; }

    /// <summary>The font texts use when none is set.</summary>
    public static Font Default
    {
        get => _default ??= new Font("Default");
        set => _default = value;
    }

    /// <summary>TrueType (or collection) bytes, when the font came from a file or bundle.</summary>
    public byte[]? Data { get; }

    /// <summary>Size the font was designed for; texts with size 0 use it.</summary>
    public int FontSize { get; set; } = 14;

    public IFontMetrics Metrics
    {
        get => _metrics ??= MetricsFactory?.Invoke(this) ?? FixedWidthFontMetrics.Instance;
        set => _metrics = value;
    }

    /// <summary>Grows when the measures change (glyphs loaded), so texts lay out again.</summary>
    public int MetricsVersion { get; private set; }

    /// <summary>Asks the backend to load the glyphs of <paramref name="text"/>.</summary>
    public void RequestCharacters(string text) => Metrics.RequestCharacters(text);

    /// <summary>The atlas a bitmap font's character pictures lie on; null for TrueType fonts.</summary>
    public Texture2D? Atlas { get; private set; }

    /// <summary>The measures of a bitmap font, or null.</summary>
    public BitmapFontMetrics? Bitmap { get; private set; }

    /// <summary>A font drawn from pictures on <paramref name="atlas"/>: one rect (pixels, top-left origin) per character.</summary>
    public static Font CreateBitmap(string name, Texture2D atlas, IReadOnlyDictionary<int, Rect> glyphs, float lineHeight)
    {
        var bitmap = new BitmapFontMetrics(glyphs, lineHeight);
        var font = new Font(name) { Atlas = atlas, Bitmap = bitmap, FontSize = (int)MathF.Ceiling(bitmap.LineHeight) };
        font._metrics = bitmap;
        return font;
    }

    /// <summary>Drops cached measures so the next use asks <see cref="MetricsFactory"/> again.</summary>
    public void ResetMetrics()
    {
        _metrics = Bitmap;
        MetricsVersion++;
    }
}
