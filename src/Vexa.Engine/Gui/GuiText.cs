/*
 * Walks a string one drawn line at a time, handing out start and length pairs instead of
 * substrings. Lines builds the enumerator, and each MoveNext scans from _next to the following
 * break, then stores where the next scan begins. Widths are summed from the character advances of
 * the style's font.
 */
namespace Vexa.Engine.Gui;

/// <summary>Breaks text into drawn lines (at line breaks, and at the width when the style wraps) without copying it.</summary>
internal static class GuiText
{
    public static LineEnumerator Lines(string text, GuiStyle style, float width) => new(text, style, width);

    public struct LineEnumerator
    {
        private readonly string _text;
        private readonly GuiStyle _style;
        private readonly float _width;
        private int _next;
        private bool _done;

        public LineEnumerator(string text, GuiStyle style, float width)
        {
            _text = text;
            _style = style;
            _width = width;
            _next = 0;
            _done = false;
            Current = default;
        }

        public (int Start, int Length) Current { get; private set; }

        public readonly LineEnumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            if (_done)
            {
                return false;
            }

            var start = _next;
            var metrics = _style.UsedFont.Metrics;
            var x = 0f;
            var lastSpace = -1;
            for (var i = start; i < _text.Length; i++)
            {
                var c = _text[i];
                if (c == '\n')
                {
                    Current = (start, i - start);
                    _next = i + 1;
                    return true;
                }

                if (_style.WordWrap && _width > 0f)
                {
                    x += metrics.GetAdvance(c, _style.FontSize);
                    // Requiring i > start keeps a wrapped line from being empty, so a character
                    // wider than the width still moves the scan on.
                    if (x > _width && i > start)
                    {
                        // Break at the last space when there is one, else inside the word.
                        var end = lastSpace > start ? lastSpace : i;
                        Current = (start, end - start);
                        // With 10-wide characters and width 35, "ab cd" overflows at c: the line
                        // is (0, 2) and the next starts at 3, dropping the space.
                        _next = lastSpace > start ? lastSpace + 1 : i;
                        return true;
                    }

                    if (c == ' ')
                    {
                        lastSpace = i;
                    }
                }
            }

            // The rest counts as a line even when empty: "" gives (0, 0), and "a\n" ends with (2,
            // 0).
            Current = (start, _text.Length - start);
            _done = true;
            return true;
        }
    }
}
