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
    private enum Kind
    {
        Color,
        Bold,
        Italic,
        Size,
        Anchor,
    }

    /// <summary>Appends the characters of <paramref name="text"/> with their styles to <paramref name="output"/>.</summary>
    public static void Parse(string text, bool richText, List<RichChar> output)
    {
        if (!richText || text.IndexOf('<') < 0)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                output.Add(new RichChar(rune.Value, null, false, false, null));
            }

            return;
        }

        var tags = FindTags(text);
        Pair(tags);
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        var tagIndex = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (tagIndex < tags.Count && tags[tagIndex].Start == i)
            {
                var tag = tags[tagIndex++];
                if (tag.Paired)
                {
                    Apply(tag);
                    i = tag.End;
                    continue;
                }
            }

            var rune = Rune.GetRuneAt(text, i);
            output.Add(new RichChar(
                rune.Value,
                colors.Count > 0 ? colors.Peek() : null,
                bold > 0,
                italic > 0,
                sizes.Count > 0 ? sizes.Peek() : null));
            i += rune.Utf16SequenceLength;
        }

        void Apply(Tag tag)
        {
            switch (tag.Kind)
            {
                case Kind.Color when tag.Closing:
                    colors.Pop();
                    break;
                case Kind.Color:
                    colors.Push(tag.Color);
                    break;
                case Kind.Size when tag.Closing:
                    sizes.Pop();
                    break;
                case Kind.Size:
                    sizes.Push(tag.Size);
                    break;
                case Kind.Bold:
                    bold += tag.Closing ? -1 : 1;
                    break;
                case Kind.Italic:
                    italic += tag.Closing ? -1 : 1;
                    break;
            }
        }
    }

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

    private static List<Tag> FindTags(string text)
    {
        var tags = new List<Tag>();
        var i = text.IndexOf('<');
        while (i >= 0 && i < text.Length)
        {
            var close = text.IndexOf('>', i + 1);
            if (close < 0)
            {
                break;
            }

            var next = text.IndexOf('<', i + 1);
            if (next >= 0 && next < close)
            {
                // "<a <b>": only the inner one can be a tag.
                i = next;
                continue;
            }

            if (TryParseTag(text.AsSpan(i + 1, close - i - 1), out var tag))
            {
                tag.Start = i;
                tag.End = close + 1;
                tags.Add(tag);
            }

            i = text.IndexOf('<', close + 1);
        }

        return tags;
    }

    private static void Pair(List<Tag> tags)
    {
        var open = new Stack<int>();
        for (var k = 0; k < tags.Count; k++)
        {
            var tag = tags[k];
            if (!tag.Closing)
            {
                open.Push(k);
                continue;
            }

            if (open.Count > 0 && tags[open.Peek()].Kind == tag.Kind)
            {
                var o = open.Pop();
                tags[o] = tags[o] with { Paired = true };
                tags[k] = tag with { Paired = true };
            }
        }
    }

    private static bool TryParseTag(ReadOnlySpan<char> body, out Tag tag)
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

            if (eq >= 0 && Color.TryParseHtml(value.ToString(), out var color))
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

    private record struct Tag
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
