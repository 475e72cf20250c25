using System.Numerics;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Engine.Gui;

/// <summary>How one kind of control looks: font, text size and colour, fill, padding and fixed sizes.</summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Font = other.Font;
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        Border = other.Border;
        Padding = other.Padding;
        FixedHeight = other.FixedHeight;
        FixedWidth = other.FixedWidth;
        WordWrap = other.WordWrap;
        CenterText = other.CenterText;
    }

    /// <summary>Null draws with <see cref="UI.Font.Default"/>.</summary>
    public Font? Font { get; set; }

    public float FontSize { get; set; } = 14f;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>Fill behind the content; fully clear draws none.</summary>
    public Color Background { get; set; } = Color.Clear;

    public Color HoverBackground { get; set; } = Color.Clear;

    public Color ActiveBackground { get; set; } = Color.Clear;

    /// <summary>Outline colour; fully clear draws none.</summary>
    public Color Border { get; set; } = Color.Clear;

    /// <summary>Space between the edge and the content, on every side.</summary>
    public float Padding { get; set; } = 3f;

    /// <summary>Height the automatic layout gives the control; 0 sizes it by its content.</summary>
    public float FixedHeight { get; set; }

    /// <summary>Width the automatic layout gives the control; 0 sizes it by its content.</summary>
    public float FixedWidth { get; set; }

    /// <summary>Breaks text at the content width.</summary>
    public bool WordWrap { get; set; }

    public bool CenterText { get; set; }

    internal Font UsedFont => Font ?? UI.Font.Default;

    public float LineHeight => UsedFont.Metrics.GetLineHeight(FontSize);

    /// <summary>Size of the content plus padding, unwrapped.</summary>
    public Vector2 CalcSize(string? text)
    {
        text ??= string.Empty;
        var metrics = UsedFont.Metrics;
        float widest = 0f, line = 0f;
        var lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }

            line += metrics.GetAdvance(rune.Value, FontSize);
        }

        widest = Math.Max(widest, line);
        var height = FixedHeight > 0f ? FixedHeight : (lines * LineHeight) + (2f * Padding);
        return new Vector2(widest + (2f * Padding), height);
    }

    /// <summary>Height the text needs at <paramref name="width"/> (padding included), wrapping when <see cref="WordWrap"/> is set.</summary>
    public float CalcHeight(string? text, float width)
    {
        if (FixedHeight > 0f)
        {
            return FixedHeight;
        }

        var lines = 0;
        foreach (var _ in GuiText.Lines(text ?? string.Empty, this, width - (2f * Padding)))
        {
            lines++;
        }

        return (Math.Max(1, lines) * LineHeight) + (2f * Padding);
    }
}
