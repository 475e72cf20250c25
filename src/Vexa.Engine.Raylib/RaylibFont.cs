using System.Numerics;
using Vexa.Engine.UI;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Vexa.Engine.Raylib;

/// <summary>
/// A TrueType font drawn through a glyph atlas that holds only the codepoints texts asked for. New
/// codepoints rebuild the atlas once, so CJK text works without loading every glyph up front.
/// </summary>
internal sealed unsafe class RaylibFont : IFontMetrics, IDisposable
{
    /// <summary>Atlas glyph size; smaller text is scaled down from it.</summary>
    private const int BaseSize = 48;

    private readonly byte[] _ttf;
    private readonly SortedSet<int> _codepoints = new();
    private readonly Dictionary<int, float> _advances = new();
    private readonly float _lineHeight;
    private readonly float _ascent;
    private readonly float _gap;
    private RlFont _font;
    private bool _loaded;
    private bool _dirty = true;

    public RaylibFont(byte[] data)
    {
        _ttf = TrueTypeFile.FirstFace(data);
        var (ascent, descent, gap) = TrueTypeFile.VerticalMetrics(_ttf);
        _ascent = ascent;
        _gap = Math.Max(0f, gap);
        _lineHeight = Math.Max(0.5f, ascent - descent + _gap);
        for (var c = 32; c < 127; c++)
        {
            _codepoints.Add(c);
        }
    }

    public float GetAdvance(int codepoint, float size)
    {
        if (codepoint < 32)
        {
            // Control characters have no glyph; a tab takes four spaces.
            return codepoint == '\t' ? 4f * GetAdvance(' ', size) : 0f;
        }

        if (!_codepoints.Contains(codepoint))
        {
            _codepoints.Add(codepoint);
            _dirty = true;
        }

        Ensure();
        return _advances.TryGetValue(codepoint, out var a) ? a * size / BaseSize : size / 2f;
    }

    public float GetLineHeight(float size) => _lineHeight * size;

    public void RequestCharacters(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && _codepoints.Add(rune.Value))
            {
                _dirty = true;
            }
        }
    }

    /// <summary>Draws one glyph whose em box (one line of <paramref name="size"/>) starts at the top-left screen point.</summary>
    public void Draw(int codepoint, Vector2 topLeft, float size, RlColor color)
    {
        Ensure();
        if (!_loaded || codepoint < 32)
        {
            return;
        }

        // The atlas places the baseline one ascent below the cell top; centre the line gap.
        var y = topLeft.Y + (_gap * size / 2f);
        DrawList.Current?.Glyph(_font, codepoint, new Vector2(topLeft.X, y), size, color);
        Rl.DrawTextCodepoint(_font, codepoint, new Vector2(topLeft.X, y), size, color);
    }

    private void Ensure()
    {
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        var cps = _codepoints.ToArray();
        var font = Rl.LoadFontFromMemory(".ttf", _ttf, BaseSize, cps, cps.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            Log.Warning("Font atlas could not be built; text will not show");
            return;
        }

        if (_loaded)
        {
            // Glyphs already batched still point at the old atlas: draw them before it goes.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Rl.UnloadFont(_font);
        }

        _font = font;
        _loaded = true;
        Rl.SetTextureFilter(_font.Texture, Raylib_cs.TextureFilter.Bilinear);
        _advances.Clear();
        for (var i = 0; i < _font.GlyphCount; i++)
        {
            var g = _font.Glyphs[i];
            var advance = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
            _advances[g.Value] = advance;
        }
    }

    public void Dispose()
    {
        if (_loaded)
        {
            Rl.UnloadFont(_font);
            _loaded = false;
        }
    }

    internal float Ascent => _ascent;
}
