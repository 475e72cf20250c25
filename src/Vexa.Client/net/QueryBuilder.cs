/*
 * Collects query pairs in one reusable buffer: Clear empties it, chained Add calls append in call
 * order, and ToString returns the text so far.
 */
using System.Globalization;
using System.Text;

namespace Vexa.Client.Net;

/// <summary>Builds "key=value&amp;…" with every value percent-encoded, so no value can add or change a pair.</summary>
internal sealed class QueryBuilder
{
    private readonly StringBuilder _text = new(256);

    public QueryBuilder Clear()
    {
        _text.Clear();
        return this;
    }

    public QueryBuilder Add(string key, string? value)
    {
        // Add("a", 1), then Add("b", "x y"), gives a=1&b=x%20y; a null value gives "key=".
        if (_text.Length > 0)
        {
            _text.Append('&');
        }

        _text.Append(key).Append('=').Append(Uri.EscapeDataString(value ?? string.Empty));
        return this;
    }

    public QueryBuilder Add(string key, int value) => Add(key, value.ToString(CultureInfo.InvariantCulture));

    public QueryBuilder Add(string key, long value) => Add(key, value.ToString(CultureInfo.InvariantCulture));

    public override string ToString() => _text.ToString();
}
