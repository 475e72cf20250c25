using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>
/// Draws a string in its rect with a font, size, alignment, wrapping and inline colour/bold/italic/size
/// tags. Layout and the preferred sizes come from the font's measures, so they work headless.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<RichChar> _chars = new();
    private readonly List<GlyphPlacement> _glyphs = new();
    private readonly List<TextLine> _lines = new();
    private string _text = string.Empty;
    private Font? _font;
    private int _fontSize = 14;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private FontStyle _fontStyle;
    private bool _parsedDirty = true;
    private bool _layoutDirty = true;
    private Rect _layoutRect;
    private int _metricsVersion = -1;
    private IFontMetrics? _metrics;
    private Color _layoutColor;
    private readonly List<UIQuad> _bitmapQuads = new();
    private bool _bitmapDirty = true;

    // The settings record and the preferred sizes are kept while nothing they depend on changed, so a text
    // measured again (a bubble showing a line it showed before) costs no layout pass and no garbage.
    private TextSettings? _settings;
    private int _parseVersion;
    private Measured _width;
    private Measured _height;

    /// <summary>The string shown; null becomes empty.</summary>
    public string Value
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (value == _text)
            {
                return;
            }

            _text = value;
            _parsedDirty = true;
            _layoutDirty = true;
        }
    }

    public Font Font
    {
        get => IsAlive(_font) ? _font! : Font.Default;
        set
        {
            _font = value;
            _layoutDirty = true;
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = Math.Clamp(value, 0, 1000);
            _layoutDirty = true;
        }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set
        {
            // Bold and italic are set on the parsed characters.
            _fontStyle = value;
            _parsedDirty = true;
            _layoutDirty = true;
        }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            _lineSpacing = value;
            _layoutDirty = true;
        }
    }

    public bool SupportRichText
    {
        get => _richText;
        set
        {
            _richText = value;
            _parsedDirty = true;
            _layoutDirty = true;
        }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set
        {
            _alignment = value;
            _layoutDirty = true;
        }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontal;
        set
        {
            _horizontal = value;
            _layoutDirty = true;
        }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _vertical;
        set
        {
            _vertical = value;
            _layoutDirty = true;
        }
    }

    /// <summary>Width of the text on unwrapped lines.</summary>
    public float PreferredWidth
    {
        get
        {
            Parse();
            var settings = Settings();
            var version = Font.MetricsVersion;
            if (!_width.Holds(_parseVersion, settings, version, 0f))
            {
                _width = new Measured(_parseVersion, settings, version, 0f, TextLayout.PreferredWidth(_chars, settings));
            }

            return _width.Value;
        }
    }

    /// <summary>Height of the text wrapped at the rect's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            Parse();
            var settings = Settings();
            var version = Font.MetricsVersion;
            var width = RectTransform.Rect.Width;
            if (!_height.Holds(_parseVersion, settings, version, width))
            {
                _height = new Measured(_parseVersion, settings, version, width, TextLayout.PreferredHeight(_chars, settings, width));
            }

            return _height.Value;
        }
    }

    /// <summary>The glyphs placed in the current rect (lines that do not fit are dropped when truncating).</summary>
    public IReadOnlyList<GlyphPlacement> Glyphs
    {
        get
        {
            EnsureLayout();
            return _glyphs;
        }
    }

    /// <summary>
    /// With a bitmap font, one quad per placed character that has a picture, sampling its rect on the font's
    /// atlas. The pictures carry their own colours; the text's colour only fades them through its alpha.
    /// </summary>
    public IReadOnlyList<UIQuad> BitmapQuads
    {
        get
        {
            EnsureLayout();
            if (_bitmapDirty)
            {
                _bitmapQuads.Clear();
                if (Font is { Bitmap: { } bitmap, Atlas: { } atlas })
                {
                    AddBitmapQuads(bitmap, atlas);
                }

                _bitmapDirty = false;
            }

            return _bitmapQuads;
        }
    }

    /// <summary>The lines kept by the current layout.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            EnsureLayout();
            return _lines;
        }
    }

    /// <summary>The characters after tag parsing.</summary>
    public IReadOnlyList<RichChar> ParsedCharacters
    {
        get
        {
            Parse();
            return _chars;
        }
    }

    /// <summary>The atlas of a bitmap font.</summary>
    public override Texture? MainTexture => Font.Atlas;

    public override void SetNativeSize() =>
        RectTransform.SizeDelta = new System.Numerics.Vector2(PreferredWidth, PreferredHeight);

    protected override void PopulateQuads(List<UIQuad> quads)
    {
        // Glyphs are drawn by the backend from Glyphs; a text has no quads of its own.
    }

    /// <summary>A measure of a text growing from empty, with this text's font, size, style, wrapping and width.</summary>
    public TextMeasure CreateMeasure() => new(this);

    /// <summary>The settings the preferred sizes are measured with.</summary>
    internal TextSettings MeasureSettings() => Settings();

    private TextSettings Settings()
    {
        var font = Font;
        var metrics = font.Metrics;
        float size = _fontSize > 0 ? _fontSize : font.FontSize;
        var color = Color;
        if (_settings is { } kept && ReferenceEquals(kept.Metrics, metrics) && kept.FontSize == size && kept.LineSpacing == _lineSpacing
            && kept.Color == color && kept.Alignment == _alignment && kept.HorizontalOverflow == _horizontal && kept.VerticalOverflow == _vertical)
        {
            return kept;
        }

        return _settings = new TextSettings
        {
            Metrics = metrics,
            FontSize = size,
            LineSpacing = _lineSpacing,
            Color = color,
            Alignment = _alignment,
            HorizontalOverflow = _horizontal,
            VerticalOverflow = _vertical,
        };
    }

    private void Parse()
    {
        if (!_parsedDirty)
        {
            return;
        }

        _chars.Clear();
        RichText.Parse(_text, _richText, _chars);
        var bold = _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var italic = _fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        if (bold || italic)
        {
            for (var i = 0; i < _chars.Count; i++)
            {
                _chars[i] = _chars[i] with { Bold = _chars[i].Bold || bold, Italic = _chars[i].Italic || italic };
            }
        }

        Font.RequestCharacters(_text);
        _parsedDirty = false;
        _parseVersion++;
    }

    private void EnsureLayout()
    {
        var rect = RectTransform.Rect;
        var font = Font;
        if (!_layoutDirty && rect == _layoutRect && font.MetricsVersion == _metricsVersion
            && ReferenceEquals(font.Metrics, _metrics) && Color == _layoutColor)
        {
            return;
        }

        Parse();
        _glyphs.Clear();
        _lines.Clear();
        TextLayout.Layout(_chars, Settings(), rect, _glyphs, _lines);
        _layoutRect = rect;
        _metricsVersion = font.MetricsVersion;
        _metrics = font.Metrics;
        _layoutColor = Color;
        _layoutDirty = false;
        _bitmapDirty = true;
    }

    /// <summary>A preferred size with what it was measured from: the parse, the settings, the font's measures and the width.</summary>
    private readonly record struct Measured(int Parse, TextSettings? Settings, int MetricsVersion, float Width, float Value)
    {
        public bool Holds(int parse, TextSettings settings, int metricsVersion, float width) =>
            Settings is not null && Parse == parse && ReferenceEquals(Settings, settings) && MetricsVersion == metricsVersion && Width.Equals(width);
    }

    private void AddBitmapQuads(BitmapFontMetrics bitmap, Texture2D atlas)
    {
        float w = Math.Max(1, atlas.Width), h = Math.Max(1, atlas.Height);
        foreach (var g in _glyphs)
        {
            if (!bitmap.Glyphs.TryGetValue(g.Codepoint, out var r))
            {
                continue;
            }

            var scale = g.Size / bitmap.LineHeight;
            var rect = new Rect(g.TopLeft.X, g.TopLeft.Y - (r.Height * scale), r.Width * scale, r.Height * scale);
            var uv = new Rect(r.X / w, 1f - ((r.Y + r.Height) / h), r.Width / w, r.Height / h);
            _bitmapQuads.Add(UIQuad.FromRect(rect, uv, new Color(1f, 1f, 1f, g.Color.A)));
        }
    }
}
