using System.Globalization;
using System.Text;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>One character of parsed text with the style its tags give it.</summary>
public readonly record struct RichChar(int Codepoint, Color? Color, bool Bold, bool Italic, float? Size);

/// <summary>
/// Parses the inline tags &lt;color=#RRGGBB[AA]|name&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and the link anchor
/// &lt;ahref=…&gt; with their closing tags. A tag without its partner, an unknown tag or a bad value stays in the text as written.
/// </summary>
public static class RichText
{
    internal enum Kind
    {
        Color,
        Bold,
        Italic,
        Size,
        Anchor,
    }

    /// <summary>Appends the characters of <paramref name="text"/> with their styles to <paramref name="output"/>.</summary>
    public static void Parse(string text, bool richText, List<RichChar> output) => (t_parser ??= new Parser()).Parse(text, richText, output);

    // The parse calls out to nothing, so one parser a thread serves every call.
    [ThreadStatic]
    private static Parser? t_parser;

    /// <summary>The text with every well-formed tag removed.</summary>
    public static string StripTags(string text)
    {
        var chars = new List<RichChar>();
        Parse(text, true, chars);
        var sb = new StringBuilder(text.Length);
        foreach (var c in chars)
        {
            sb.Append(char.ConvertFromUtf32(c.Codepoint));
        }

        return sb.ToString();
    }

    /// <summary>
    /// The parse with reusable work lists, so a measure that parses piece after piece allocates nothing once warm.
    /// Besides the characters it reports what a later piece could still change: a '&lt;' left without its '&gt;',
    /// the opening tags left without a partner, and the kinds of closing tags met with nothing open.
    /// </summary>
    internal sealed class Parser
    {
        private readonly List<Tag> _tags = new();
        private readonly List<int> _open = new();
        private readonly List<Color> _colors = new();
        private readonly List<float> _sizes = new();
        private readonly List<Kind> _openKinds = new();
        private readonly (string Text, Color Color)[] _colorCache = new (string, Color)[8];
        private int _colorNext;

        /// <summary>The last parse ended inside a '&lt;' that no '&gt;' follows.</summary>
        public bool EndsPending { get; private set; }

        /// <summary>Kinds of the opening tags the last parse left without a partner, innermost last.</summary>
        public IReadOnlyList<Kind> OpenKinds => _openKinds;

        /// <summary>Bit per <see cref="Kind"/> of the closing tags the last parse met while no tag was open.</summary>
        public int LooseClosers { get; private set; }

        public void Parse(ReadOnlySpan<char> text, bool richText, List<RichChar> output)
        {
            EndsPending = false;
            LooseClosers = 0;
            _openKinds.Clear();
            if (!richText || text.IndexOf('<') < 0)
            {
                AddRunes(text, output);
                return;
            }

            FindTags(text);
            Pair();
            _colors.Clear();
            _sizes.Clear();
            int bold = 0, italic = 0;
            var tagIndex = 0;
            var i = 0;
            while (i < text.Length)
            {
                if (tagIndex < _tags.Count && _tags[tagIndex].Start == i)
                {
                    var tag = _tags[tagIndex++];
                    if (tag.Paired)
                    {
                        Apply(tag, ref bold, ref italic);
                        i = tag.End;
                        continue;
                    }
                }

                Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
                output.Add(new RichChar(
                    rune.Value,
                    _colors.Count > 0 ? _colors[^1] : null,
                    bold > 0,
                    italic > 0,
                    _sizes.Count > 0 ? _sizes[^1] : null));
                i += Math.Max(1, used);
            }
        }

        private static void AddRunes(ReadOnlySpan<char> text, List<RichChar> output)
        {
            // A lone surrogate reads as the replacement character, as string rune enumeration does.
            var i = 0;
            while (i < text.Length)
            {
                Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
                output.Add(new RichChar(rune.Value, null, false, false, null));
                i += Math.Max(1, used);
            }
        }

        private void Apply(Tag tag, ref int bold, ref int italic)
        {
            switch (tag.Kind)
            {
                case Kind.Color when tag.Closing:
                    _colors.RemoveAt(_colors.Count - 1);
                    break;
                case Kind.Color:
                    _colors.Add(tag.Color);
                    break;
                case Kind.Size when tag.Closing:
                    _sizes.RemoveAt(_sizes.Count - 1);
                    break;
                case Kind.Size:
                    _sizes.Add(tag.Size);
                    break;
                case Kind.Bold:
                    bold += tag.Closing ? -1 : 1;
                    break;
                case Kind.Italic:
                    italic += tag.Closing ? -1 : 1;
                    break;
            }
        }

        private void FindTags(ReadOnlySpan<char> text)
        {
            _tags.Clear();
            var i = text.IndexOf('<');
            while (i >= 0 && i < text.Length)
            {
                var close = IndexOf(text, '>', i + 1);
                if (close < 0)
                {
                    EndsPending = true;
                    break;
                }

                var next = IndexOf(text, '<', i + 1);
                if (next >= 0 && next < close)
                {
                    // "<a <b>": only the inner one can be a tag.
                    i = next;
                    continue;
                }

                if (TryParseTag(text.Slice(i + 1, close - i - 1), out var tag))
                {
                    tag.Start = i;
                    tag.End = close + 1;
                    _tags.Add(tag);
                }

                i = IndexOf(text, '<', close + 1);
            }
        }

        private void Pair()
        {
            _open.Clear();
            for (var k = 0; k < _tags.Count; k++)
            {
                var tag = _tags[k];
                if (!tag.Closing)
                {
                    _open.Add(k);
                    continue;
                }

                if (_open.Count == 0)
                {
                    LooseClosers |= 1 << (int)tag.Kind;
                    continue;
                }

                if (_tags[_open[^1]].Kind == tag.Kind)
                {
                    var o = _open[^1];
                    _open.RemoveAt(_open.Count - 1);
                    _tags[o] = _tags[o] with { Paired = true };
                    _tags[k] = tag with { Paired = true };
                }
            }

            foreach (var o in _open)
            {
                _openKinds.Add(_tags[o].Kind);
            }
        }

        private static int IndexOf(ReadOnlySpan<char> text, char c, int from)
        {
            if (from >= text.Length)
            {
                return -1;
            }

            var at = text[from..].IndexOf(c);
            return at < 0 ? -1 : at + from;
        }

        internal bool TryParseColor(ReadOnlySpan<char> value, out Color color)
        {
            // Chat lines repeat the same few colours; remember them instead of making a string each time.
            foreach (var (known, c) in _colorCache)
            {
                if (known is not null && value.SequenceEqual(known))
                {
                    color = c;
                    return true;
                }
            }

            var text = value.ToString();
            if (!Color.TryParseHtml(text, out color))
            {
                return false;
            }

            _colorCache[_colorNext] = (text, color);
            _colorNext = (_colorNext + 1) % _colorCache.Length;
            return true;
        }

        private bool TryParseTag(ReadOnlySpan<char> body, out Tag tag) => RichText.TryParseTag(body, out tag, this);
    }

    private static bool TryParseTag(ReadOnlySpan<char> body, out Tag tag, Parser parser)
    {
        tag = default;
        var closing = body.Length > 0 && body[0] == '/';
        if (closing)
        {
            body = body[1..];
        }

        var eq = body.IndexOf('=');
        var name = eq >= 0 ? body[..eq] : body;
        var value = eq >= 0 ? body[(eq + 1)..].Trim().Trim('"') : ReadOnlySpan<char>.Empty;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && eq < 0)
        {
            tag = new Tag { Kind = Kind.Bold, Closing = closing };
            return true;
        }

        if (name.Equals("i", StringComparison.OrdinalIgnoreCase) && eq < 0)
        {
            tag = new Tag { Kind = Kind.Italic, Closing = closing };
            return true;
        }

        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (closing)
            {
                tag = new Tag { Kind = Kind.Color, Closing = true };
                return eq < 0;
            }

            if (eq >= 0 && parser.TryParseColor(value, out var color))
            {
                tag = new Tag { Kind = Kind.Color, Color = color };
                return true;
            }

            return false;
        }

        // Link anchors mark a span for the scripts; they take no room and change no style.
        if (closing ? name.Equals("a", StringComparison.OrdinalIgnoreCase) && eq < 0 : name.Equals("ahref", StringComparison.OrdinalIgnoreCase) && eq >= 0)
        {
            tag = new Tag { Kind = Kind.Anchor, Closing = closing };
            return true;
        }

        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (closing)
            {
                tag = new Tag { Kind = Kind.Size, Closing = true };
                return eq < 0;
            }

            if (eq >= 0 && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0 && size < 1000)
            {
                tag = new Tag { Kind = Kind.Size, Size = size };
                return true;
            }
        }

        return false;
    }

    internal record struct Tag
    {
        public Kind Kind;
        public bool Closing;
        public bool Paired;
        public Color Color;
        public float Size;
        public int Start;
        public int End;
    }
}
