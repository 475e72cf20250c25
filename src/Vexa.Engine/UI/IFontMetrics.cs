namespace Vexa.Engine.UI;

/// <summary>
/// Glyph measures of a font at a pixel size. The window backend supplies measures from the real font;
/// headless runs use <see cref="FixedWidthFontMetrics"/>.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of a codepoint at <paramref name="size"/> pixels.</summary>
    float GetAdvance(int codepoint, float size);

    /// <summary>Distance between baselines of consecutive lines at <paramref name="size"/> pixels.</summary>
    float GetLineHeight(float size);

    /// <summary>Makes sure the glyphs of <paramref name="text"/> are available (backends load them on demand).</summary>
    void RequestCharacters(string text);
}
