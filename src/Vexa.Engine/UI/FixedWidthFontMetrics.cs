namespace Vexa.Engine.UI;

/// <summary>
/// Predictable measures for headless runs and tests: narrow characters advance half the size, wide
/// (East Asian) characters the whole size, and lines are one size apart.
/// </summary>
public sealed class FixedWidthFontMetrics : IFontMetrics
{
    public static FixedWidthFontMetrics Instance { get; } = new();

    public float GetAdvance(int codepoint, float size) => IsWide(codepoint) ? size : size / 2f;

    public float GetLineHeight(float size) => size;

    public void RequestCharacters(string text)
    {
    }

    /// <summary>True for the East Asian wide and full-width ranges (Hangul, CJK, kana, full-width forms).</summary>
    public static bool IsWide(int cp) =>
        cp is (>= 0x1100 and <= 0x115F) or (>= 0x2E80 and <= 0x303E) or (>= 0x3041 and <= 0x33FF)
            or (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xA000 and <= 0xA4CF)
            or (>= 0xAC00 and <= 0xD7A3) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F)
            or (>= 0xFF00 and <= 0xFF60) or (>= 0xFFE0 and <= 0xFFE6) or (>= 0x20000 and <= 0x3FFFD);
}
