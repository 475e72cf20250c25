using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>
/// Measures of a bitmap font: each character advances by its picture's width scaled so that the font's
/// line height in atlas pixels becomes the text size; characters without a picture take no room.
/// </summary>
public sealed class BitmapFontMetrics : IFontMetrics
{
    public BitmapFontMetrics(IReadOnlyDictionary<int, Rect> glyphs, float lineHeight)
    {
        Glyphs = glyphs;
        LineHeight = lineHeight > 0f ? lineHeight : 1f;
    }

    /// <summary>Character → its picture's rect on the atlas, in pixels from the atlas's top-left corner.</summary>
    public IReadOnlyDictionary<int, Rect> Glyphs { get; }

    /// <summary>Height of one line in atlas pixels.</summary>
    public float LineHeight { get; }

    public float GetAdvance(int codepoint, float size) =>
        Glyphs.TryGetValue(codepoint, out var r) ? r.Width * size / LineHeight : 0f;

    public float GetLineHeight(float size) => size;

    public void RequestCharacters(string text)
    {
    }
}
