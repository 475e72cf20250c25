using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>A laid-out glyph: the top-left of its em box in the text's local rect space.</summary>
public readonly record struct GlyphPlacement(int Codepoint, Vector2 TopLeft, float Size, Color Color, bool Bold, bool Italic);

/// <summary>One line of laid-out text: a range of parsed characters, its width and height.</summary>
public readonly record struct TextLine(int Start, int End, float Width, float Height);

/// <summary>What to lay out: parsed characters, the font's measures and the rect's rules.</summary>
public sealed record TextSettings
{
    public required IFontMetrics Metrics { get; init; }

    public float FontSize { get; init; } = 14f;

    public float LineSpacing { get; init; } = 1f;

    public Color Color { get; init; } = Color.White;

    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; init; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; init; } = VerticalWrapMode.Truncate;
}

/// <summary>Breaks parsed text into lines and places glyphs; pure, so it runs the same headless.</summary>
public static class TextLayout
{
    internal const float Epsilon = 0.001f;

    /// <summary>Splits into lines; with a finite <paramref name="maxWidth"/> lines wrap at spaces and around wide characters.</summary>
    public static void BreakLines(IReadOnlyList<RichChar> chars, TextSettings settings, float maxWidth, List<TextLine> lines)
    {
        var scratch = Scratch.Take();
        var breaker = scratch.Breaker;
        breaker.Reset(chars, Advances(chars, settings, scratch.Prefix), settings, maxWidth, lines);
        breaker.Advance();
        lines.Add(breaker.OpenLine());
        scratch.Give();
    }

    /// <summary>Width the text needs on unwrapped lines.</summary>
    public static float PreferredWidth(IReadOnlyList<RichChar> chars, TextSettings settings)
    {
        var scratch = Scratch.Take();
        var breaker = scratch.Breaker;
        breaker.Reset(chars, Advances(chars, settings, scratch.Prefix), settings, float.PositiveInfinity, null);
        breaker.Advance();
        var width = breaker.Width;
        scratch.Give();
        return width;
    }

    /// <summary>Height the text needs when wrapped at <paramref name="width"/> (unwrapped for overflow texts).</summary>
    public static float PreferredHeight(IReadOnlyList<RichChar> chars, TextSettings settings, float width)
    {
        var scratch = Scratch.Take();
        var breaker = scratch.Breaker;
        breaker.Reset(chars, Advances(chars, settings, scratch.Prefix), settings, WrapWidth(settings, width), null);
        breaker.Advance();
        var height = breaker.Height;
        scratch.Give();
        return height;
    }

    /// <summary>The width lines break at: the rect's for wrapping texts, none for overflowing ones.</summary>
    internal static float WrapWidth(TextSettings settings, float width) =>
        settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? Math.Max(0f, width) : float.PositiveInfinity;

    /// <summary>How far a character moves the pen; a line break takes no room.</summary>
    internal static float AdvanceOf(RichChar c, TextSettings settings) =>
        c.Codepoint == '\n' ? 0f : settings.Metrics.GetAdvance(c.Codepoint, c.Size ?? settings.FontSize);

    private static List<float> Advances(IReadOnlyList<RichChar> chars, TextSettings settings, List<float> prefix)
    {
        prefix.Clear();
        prefix.Add(0f);
        for (var i = 0; i < chars.Count; i++)
        {
            prefix.Add(prefix[i] + AdvanceOf(chars[i], settings));
        }

        return prefix;
    }

    /// <summary>Lays out the characters inside <paramref name="rect"/>; returns the lines kept.</summary>
    public static void Layout(IReadOnlyList<RichChar> chars, TextSettings settings, Rect rect, List<GlyphPlacement> glyphs, List<TextLine> lines)
    {
        var all = t_lines ?? new List<TextLine>();
        t_lines = null;
        all.Clear();
        BreakLines(chars, settings, WrapWidth(settings, rect.Width), all);
        var total = 0f;
        foreach (var line in all)
        {
            if (settings.VerticalOverflow == VerticalWrapMode.Truncate && total + line.Height > rect.Height + Epsilon)
            {
                break;
            }

            total += line.Height;
            lines.Add(line);
        }

        var column = (int)settings.Alignment % 3;
        var row = (int)settings.Alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.YMax - ((rect.Height - total) / 2f),
            _ => rect.YMin + total,
        };
        foreach (var line in lines)
        {
            var x = column switch
            {
                0 => rect.XMin,
                1 => rect.XMin + ((rect.Width - line.Width) / 2f),
                _ => rect.XMax - line.Width,
            };
            for (var k = line.Start; k < line.End; k++)
            {
                var c = chars[k];
                if (c.Codepoint == '\n')
                {
                    continue;
                }

                var size = c.Size ?? settings.FontSize;
                var glyphTop = top - ((line.Height - (settings.Metrics.GetLineHeight(size) * settings.LineSpacing)) / 2f);
                if (!IsSpace(c.Codepoint))
                {
                    glyphs.Add(new GlyphPlacement(c.Codepoint, new Vector2(x, glyphTop), size, c.Color ?? settings.Color, c.Bold, c.Italic));
                }

                x += settings.Metrics.GetAdvance(c.Codepoint, size);
            }

            top -= line.Height;
        }

        all.Clear();
        t_lines = all;
    }

    internal static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    // Work lists kept for the next layout on this thread; taken while in use, so a layout that a font's
    // measures start from inside another (none do today) would make its own instead of sharing them.
    [ThreadStatic]
    private static List<TextLine>? t_lines;

    private sealed class Scratch
    {
        [ThreadStatic]
        private static Scratch? t_free;

        public readonly LineBreaker Breaker = new();
        public readonly List<float> Prefix = new();

        public static Scratch Take()
        {
            var scratch = t_free ?? new Scratch();
            t_free = null;
            return scratch;
        }

        public void Give()
        {
            Breaker.Release();
            Prefix.Clear();
            t_free = this;
        }
    }
}

/// <summary>
/// Breaks characters into lines one character at a time, keeping only what the next character needs, so a
/// growing text is broken once instead of again from its start; its state can be saved and put back.
/// </summary>
internal sealed class LineBreaker
{
    private IReadOnlyList<RichChar> _chars = Array.Empty<RichChar>();
    private IReadOnlyList<float> _prefix = Array.Empty<float>();
    private TextSettings _settings = null!;
    private float _maxWidth;
    private bool _wrap;
    private List<TextLine>? _lines;
    private State _s;

    /// <summary>Everything the breaking of the characters seen so far left behind.</summary>
    public struct State
    {
        public int Processed;
        public int LineStart;
        public int LastBreak;
        public int DoneLines;
        public float DoneHeight;
        public float DoneWidth;
        public float OpenLineHeight;
        public int LastNonSpaceEnd;
    }

    /// <summary>
    /// Starts over on <paramref name="chars"/>; <paramref name="prefix"/>[i] is the advance of the first i characters
    /// and must cover every character before <see cref="Advance"/>. Finished lines go to <paramref name="lines"/> when given.
    /// </summary>
    public void Reset(IReadOnlyList<RichChar> chars, IReadOnlyList<float> prefix, TextSettings settings, float maxWidth, List<TextLine>? lines)
    {
        _chars = chars;
        _prefix = prefix;
        _settings = settings;
        _maxWidth = maxWidth;
        _wrap = !float.IsPositiveInfinity(maxWidth);
        _lines = lines;
        _s = new State { LastBreak = -1 };
    }

    public State Save() => _s;

    /// <summary>Lets go of the characters, the advances and the settings of the last break.</summary>
    public void Release()
    {
        _chars = Array.Empty<RichChar>();
        _prefix = Array.Empty<float>();
        _lines = null;
    }

    public void Restore(State state)
    {
        _s = state;
        if (_lines is not null && _lines.Count > state.DoneLines)
        {
            _lines.RemoveRange(state.DoneLines, _lines.Count - state.DoneLines);
        }
    }

    /// <summary>The widest line so far, the open one included.</summary>
    public float Width => Math.Max(_s.DoneWidth, OpenLine().Width);

    /// <summary>The height of every line so far, the open one included.</summary>
    public float Height => _s.DoneHeight + OpenLine().Height;

    /// <summary>Breaks the characters not seen yet.</summary>
    public void Advance()
    {
        var count = _chars.Count;
        for (var i = _s.Processed; i < count; i++)
        {
            Step(i);
        }

        _s.Processed = Math.Max(_s.Processed, count);
    }

    /// <summary>The line the characters seen so far end in.</summary>
    public TextLine OpenLine()
    {
        var start = _s.LineStart;
        var end = _s.Processed;
        var height = _s.OpenLineHeight;
        if (height <= 0f)
        {
            height = _settings.Metrics.GetLineHeight(_settings.FontSize);
        }

        var width = _wrap ? _prefix[Math.Max(start, _s.LastNonSpaceEnd)] - _prefix[start] : _prefix[end] - _prefix[start];
        return new TextLine(start, end, width, height * _settings.LineSpacing);
    }

    private void Step(int i)
    {
        var chars = _chars;
        var cp = chars[i].Codepoint;
        var lineStart = _s.LineStart;
        if (cp == '\n')
        {
            Finish(MakeLine(_s.LineStart, i));
            _s.LineStart = i + 1;
            _s.LastBreak = -1;
            _s.OpenLineHeight = 0f;
            _s.LastNonSpaceEnd = i + 1;
            return;
        }

        var wide = FixedWidthFontMetrics.IsWide(cp);
        if (wide && i > _s.LineStart)
        {
            _s.LastBreak = i;
        }

        if (_wrap && i > _s.LineStart && _prefix[i + 1] - _prefix[_s.LineStart] > _maxWidth + TextLayout.Epsilon && !TextLayout.IsSpace(cp))
        {
            var at = _s.LastBreak > _s.LineStart ? _s.LastBreak : i;
            Finish(MakeLine(_s.LineStart, at));
            _s.LineStart = at;
            while (_s.LineStart < i && TextLayout.IsSpace(chars[_s.LineStart].Codepoint))
            {
                _s.LineStart++;
            }

            _s.LastBreak = -1;
            if (wide && i > _s.LineStart)
            {
                _s.LastBreak = i;
            }
        }

        if (TextLayout.IsSpace(cp) || wide)
        {
            _s.LastBreak = i + 1;
        }

        if (!TextLayout.IsSpace(cp))
        {
            _s.LastNonSpaceEnd = i + 1;
        }

        if (_s.LineStart != lineStart)
        {
            // The line moved: its height is that of the characters carried onto it.
            _s.OpenLineHeight = 0f;
            for (var k = _s.LineStart; k < i; k++)
            {
                _s.OpenLineHeight = Math.Max(_s.OpenLineHeight, LineHeightOf(chars[k]));
            }
        }

        _s.OpenLineHeight = Math.Max(_s.OpenLineHeight, LineHeightOf(chars[i]));
    }

    private void Finish(TextLine line)
    {
        _lines?.Add(line);
        _s.DoneLines++;
        _s.DoneHeight += line.Height;
        _s.DoneWidth = Math.Max(_s.DoneWidth, line.Width);
    }

    private float LineHeightOf(RichChar c) => _settings.Metrics.GetLineHeight(c.Size ?? _settings.FontSize);

    private TextLine MakeLine(int start, int end)
    {
        var trimmed = end;
        while (trimmed > start && TextLayout.IsSpace(_chars[trimmed - 1].Codepoint))
        {
            trimmed--;
        }

        var height = 0f;
        for (var k = start; k < end; k++)
        {
            height = Math.Max(height, LineHeightOf(_chars[k]));
        }

        if (height <= 0f)
        {
            height = _settings.Metrics.GetLineHeight(_settings.FontSize);
        }

        var width = _wrap ? _prefix[trimmed] - _prefix[start] : _prefix[end] - _prefix[start];
        return new TextLine(start, end, width, height * _settings.LineSpacing);
    }
}
