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
    private const float Epsilon = 0.001f;

    /// <summary>Splits into lines; with a finite <paramref name="maxWidth"/> lines wrap at spaces and around wide characters.</summary>
    public static void BreakLines(IReadOnlyList<RichChar> chars, TextSettings settings, float maxWidth, List<TextLine> lines)
    {
        var count = chars.Count;
        var prefix = new float[count + 1];
        for (var i = 0; i < count; i++)
        {
            var c = chars[i];
            prefix[i + 1] = prefix[i] + (c.Codepoint == '\n' ? 0f : settings.Metrics.GetAdvance(c.Codepoint, c.Size ?? settings.FontSize));
        }

        var wrap = !float.IsPositiveInfinity(maxWidth);
        var lineStart = 0;
        var lastBreak = -1;
        for (var i = 0; i < count; i++)
        {
            var cp = chars[i].Codepoint;
            if (cp == '\n')
            {
                lines.Add(MakeLine(lineStart, i));
                lineStart = i + 1;
                lastBreak = -1;
                continue;
            }

            var wide = FixedWidthFontMetrics.IsWide(cp);
            if (wide && i > lineStart)
            {
                lastBreak = i;
            }

            if (wrap && i > lineStart && prefix[i + 1] - prefix[lineStart] > maxWidth + Epsilon && !IsSpace(cp))
            {
                var at = lastBreak > lineStart ? lastBreak : i;
                lines.Add(MakeLine(lineStart, at));
                lineStart = at;
                while (lineStart < i && IsSpace(chars[lineStart].Codepoint))
                {
                    lineStart++;
                }

                lastBreak = -1;
                if (wide && i > lineStart)
                {
                    lastBreak = i;
                }
            }

            if (IsSpace(cp) || wide)
            {
                lastBreak = i + 1;
            }
        }

        lines.Add(MakeLine(lineStart, count));

        TextLine MakeLine(int start, int end)
        {
            var trimmed = end;
            while (trimmed > start && IsSpace(chars[trimmed - 1].Codepoint))
            {
                trimmed--;
            }

            var height = 0f;
            for (var k = start; k < end; k++)
            {
                height = Math.Max(height, settings.Metrics.GetLineHeight(chars[k].Size ?? settings.FontSize));
            }

            if (height <= 0f)
            {
                height = settings.Metrics.GetLineHeight(settings.FontSize);
            }

            var width = wrap ? prefix[trimmed] - prefix[start] : prefix[end] - prefix[start];
            return new TextLine(start, end, width, height * settings.LineSpacing);
        }
    }

    /// <summary>Width the text needs on unwrapped lines.</summary>
    public static float PreferredWidth(IReadOnlyList<RichChar> chars, TextSettings settings)
    {
        var lines = new List<TextLine>();
        BreakLines(chars, settings, float.PositiveInfinity, lines);
        var w = 0f;
        foreach (var l in lines)
        {
            w = Math.Max(w, l.Width);
        }

        return w;
    }

    /// <summary>Height the text needs when wrapped at <paramref name="width"/> (unwrapped for overflow texts).</summary>
    public static float PreferredHeight(IReadOnlyList<RichChar> chars, TextSettings settings, float width)
    {
        var lines = new List<TextLine>();
        BreakLines(chars, settings, settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? Math.Max(0f, width) : float.PositiveInfinity, lines);
        var h = 0f;
        foreach (var l in lines)
        {
            h += l.Height;
        }

        return h;
    }

    /// <summary>Lays out the characters inside <paramref name="rect"/>; returns the lines kept.</summary>
    public static void Layout(IReadOnlyList<RichChar> chars, TextSettings settings, Rect rect, List<GlyphPlacement> glyphs, List<TextLine> lines)
    {
        var all = new List<TextLine>();
        BreakLines(chars, settings, settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? Math.Max(0f, rect.Width) : float.PositiveInfinity, all);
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
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;
}
