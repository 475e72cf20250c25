using System.Runtime.InteropServices;

namespace Vexa.Engine.UI;

/// <summary>
/// The preferred width and height of a text that grows piece by piece, as <see cref="Text.PreferredWidth"/> and
/// <see cref="Text.PreferredHeight"/> would report them for the text built so far with the owner's font, size, style,
/// spacing, wrapping and width. Each piece is parsed and broken into lines once; only a piece that changes how the
/// text before it reads (a '&gt;' closing an earlier '&lt;', a closing tag pairing an earlier opening one, the second
/// half of a surrogate pair) makes the next measure start over from the whole text.
/// </summary>
public sealed class TextMeasure
{
    private readonly Text _owner;
    private readonly List<char> _source = new();
    private readonly List<RichChar> _chars = new();
    private readonly List<float> _prefix = new() { 0f };
    private readonly LineBreaker _unwrapped = new();
    private readonly LineBreaker _wrapped = new();
    private readonly RichText.Parser _parser = new();
    private readonly Dictionary<(int Codepoint, float Size), float> _advances = new();

    // Opening tags still without a partner, as a stack linked through parent indices: a saved state is its top.
    private readonly List<(RichText.Kind Kind, int Parent)> _open = new();
    private int _openTop = -1;
    private bool _pending;
    private bool _stale = true;
    private int _generation;

    private TextSettings? _settings;
    private SettingsKey _key;

    internal TextMeasure(Text owner) => _owner = owner;

    /// <summary>The text whose settings this measures with.</summary>
    public Text Owner => _owner;

    /// <summary>False measures the whole text again on every query (the reference the incremental measure must equal).</summary>
    public bool Incremental { get; set; } = true;

    /// <summary>Characters (UTF-16 units) of the text built so far.</summary>
    public int Length => _source.Count;

    /// <summary>Width of the text built so far on unwrapped lines.</summary>
    public float PreferredWidth
    {
        get
        {
            if (!Incremental)
            {
                return Whole().PreferredWidth;
            }

            Bring();
            return _unwrapped.Width;
        }
    }

    /// <summary>Height of the text built so far wrapped at the owner's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            if (!Incremental)
            {
                return Whole().PreferredHeight;
            }

            Bring();
            return _wrapped.Height;
        }
    }

    /// <summary>Empties the text.</summary>
    public void Clear()
    {
        _source.Clear();
        _stale = true;
    }

    public void Append(char c) => Append(new ReadOnlySpan<char>(in c));

    public void Append(string? text) => Append(text.AsSpan());

    public void Append(ReadOnlySpan<char> piece)
    {
        if (piece.IsEmpty)
        {
            return;
        }

        var before = _source.Count;
        foreach (var c in piece)
        {
            _source.Add(c);
        }

        if (!Incremental || _stale || !SettingsHold())
        {
            _stale = true;
            return;
        }

        if (before > 0 && char.IsHighSurrogate(_source[before - 1]) && char.IsLowSurrogate(piece[0]))
        {
            _stale = true;
            return;
        }

        var rich = _key.RichText;
        if (rich && _pending && ClosesEarlierBracket(piece))
        {
            _stale = true;
            return;
        }

        var count = _chars.Count;
        _parser.Parse(piece, rich, _chars);
        if (_openTop >= 0 && (_parser.LooseClosers & (1 << (int)_open[_openTop].Kind)) != 0)
        {
            // A closing tag in the piece pairs an opening one before it, which then reads differently.
            _chars.RemoveRange(count, _chars.Count - count);
            _stale = true;
            return;
        }

        _pending = (_pending && piece.IndexOf('>') < 0) || _parser.EndsPending;
        PushOpen();
        Extend(count);
    }

    /// <summary>The text built so far and how it was measured, to come back to with <see cref="Restore"/>.</summary>
    public Checkpoint Save()
    {
        if (Incremental)
        {
            Bring();
        }

        return new Checkpoint(_generation, _source.Count, _chars.Count, _open.Count, _openTop, _pending, _unwrapped.Save(), _wrapped.Save());
    }

    /// <summary>Cuts the text back to what it was at <paramref name="checkpoint"/>.</summary>
    public void Restore(Checkpoint checkpoint)
    {
        if (checkpoint.Length > _source.Count)
        {
            throw new ArgumentException("The checkpoint is past the end of the text.", nameof(checkpoint));
        }

        _source.RemoveRange(checkpoint.Length, _source.Count - checkpoint.Length);
        if (_stale || checkpoint.Generation != _generation || checkpoint.Chars > _chars.Count || checkpoint.OpenCount > _open.Count)
        {
            _stale = true;
            return;
        }

        _chars.RemoveRange(checkpoint.Chars, _chars.Count - checkpoint.Chars);
        _prefix.RemoveRange(checkpoint.Chars + 1, _prefix.Count - checkpoint.Chars - 1);
        _open.RemoveRange(checkpoint.OpenCount, _open.Count - checkpoint.OpenCount);
        _openTop = checkpoint.OpenTop;
        _pending = checkpoint.Pending;
        _unwrapped.Restore(checkpoint.Unwrapped);
        _wrapped.Restore(checkpoint.Wrapped);

        // Checkpoints saved after this one describe a text that is gone; they rebuild if restored.
        _generation++;
    }

    public override string ToString() => new(CollectionsMarshal.AsSpan(_source));

    /// <summary>A point in the building of the text.</summary>
    public readonly record struct Checkpoint
    {
        internal Checkpoint(int generation, int length, int chars, int openCount, int openTop, bool pending, LineBreaker.State unwrapped, LineBreaker.State wrapped)
        {
            Generation = generation;
            Length = length;
            Chars = chars;
            OpenCount = openCount;
            OpenTop = openTop;
            Pending = pending;
            Unwrapped = unwrapped;
            Wrapped = wrapped;
        }

        /// <summary>Characters of the text at that point.</summary>
        public int Length { get; }

        internal int Generation { get; }

        internal int Chars { get; }

        internal int OpenCount { get; }

        internal int OpenTop { get; }

        internal bool Pending { get; }

        internal LineBreaker.State Unwrapped { get; }

        internal LineBreaker.State Wrapped { get; }
    }

    // An earlier '<' still waits for its '>': a piece whose first '>' comes before any '<' of its own ends it.
    private static bool ClosesEarlierBracket(ReadOnlySpan<char> piece)
    {
        var gt = piece.IndexOf('>');
        if (gt < 0)
        {
            return false;
        }

        var lt = piece.IndexOf('<');
        return lt < 0 || lt > gt;
    }

    private void PushOpen()
    {
        foreach (var kind in _parser.OpenKinds)
        {
            _open.Add((kind, _openTop));
            _openTop = _open.Count - 1;
        }
    }

    private void Extend(int from)
    {
        for (var i = from; i < _chars.Count; i++)
        {
            _prefix.Add(_prefix[i] + Advance(_chars[i]));
        }

        _unwrapped.Advance();
        _wrapped.Advance();
    }

    private float Advance(RichChar c)
    {
        if (c.Codepoint == '\n')
        {
            return 0f;
        }

        var size = c.Size ?? _settings!.FontSize;
        if (!_advances.TryGetValue((c.Codepoint, size), out var advance))
        {
            advance = _settings!.Metrics.GetAdvance(c.Codepoint, size);
            _advances[(c.Codepoint, size)] = advance;
        }

        return advance;
    }

    /// <summary>Brings the measure up to date with the text and the owner's settings.</summary>
    private void Bring()
    {
        if (!_stale && SettingsHold())
        {
            return;
        }

        Rebuild();
    }

    private void Rebuild()
    {
        if (!SettingsHold())
        {
            TakeSettings();
        }

        _chars.Clear();
        _open.Clear();
        _openTop = -1;
        _parser.Parse(CollectionsMarshal.AsSpan(_source), _key.RichText, _chars);
        _pending = _parser.EndsPending;
        PushOpen();
        _prefix.Clear();
        _prefix.Add(0f);
        _unwrapped.Reset(_chars, _prefix, _settings!, float.PositiveInfinity, null);
        _wrapped.Reset(_chars, _prefix, _settings!, TextLayout.WrapWidth(_settings!, _key.Width), null);
        Extend(0);
        _stale = false;
        _generation++;
    }

    private bool SettingsHold() => _settings is not null && Key() == _key;

    private void TakeSettings()
    {
        var key = Key();
        if (_settings is null || key.Metrics != _key.Metrics || key.MetricsVersion != _key.MetricsVersion)
        {
            _advances.Clear();
        }

        _key = key;
        _settings = _owner.MeasureSettings();
    }

    private SettingsKey Key()
    {
        var font = _owner.Font;
        return new SettingsKey(font.Metrics, font.MetricsVersion, _owner.FontSize > 0 ? _owner.FontSize : font.FontSize, _owner.LineSpacing,
            _owner.HorizontalOverflow, _owner.SupportRichText, _owner.FontStyle, _owner.RectTransform.Rect.Width);
    }

    private (float PreferredWidth, float PreferredHeight) Whole()
    {
        var chars = new List<RichChar>();
        RichText.Parse(ToString(), _owner.SupportRichText, chars);
        var settings = _owner.MeasureSettings();
        return (TextLayout.PreferredWidth(chars, settings), TextLayout.PreferredHeight(chars, settings, _owner.RectTransform.Rect.Width));
    }

    private readonly record struct SettingsKey(IFontMetrics Metrics, int MetricsVersion, float FontSize, float LineSpacing, HorizontalWrapMode Horizontal,
        bool RichText, FontStyle Style, float Width);
}
