/*
 * Holds an asset as bytes and decodes them on the first read of the text, keeping the string for
 * later reads; an asset built from a string encodes it at once.
 */
using System.Text;

namespace Vexa.Engine;

/// <summary>A text or raw byte asset; the text is the bytes read as UTF-8.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        _bytes = bytes;
    }

    public TextAsset(string name, string text)
        : base(name)
    {
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    public byte[] Bytes => _bytes;

    public string Text => _text ??= DecodeUtf8(_bytes);

    private static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8))
        {
            // U+FEFF takes three bytes in UTF-8, and GetString would keep it as the first
            // character.
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
