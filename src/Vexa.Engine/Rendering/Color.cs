/*
 * Holds a colour as four floats and converts it to and from bytes, vectors and HTML-style text.
 * TryParseHtml tries a name first through TryNamed, then reads 3, 4, 6 or 8 hex digits into a
 * Color32 and widens that back to floats. Arithmetic leaves channels unclamped, so values may pass
 * 1 until ToColor32 brings them into byte range. ToHtmlRgba goes through the same byte conversion,
 * so its text carries 8 bits per channel.
 */
using System.Globalization;
using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>A linear RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f, 1f);

    public static Color Clear => new(0f, 0f, 0f, 0f);

    public static Color Red => new(1f, 0f, 0f, 1f);

    public static Color Green => new(0f, 1f, 0f, 1f);

    public static Color Blue => new(0f, 0f, 1f, 1f);

    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);

    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    public static Color Cyan => new(0f, 1f, 1f, 1f);

    public static Color Magenta => new(1f, 0f, 1f, 1f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Alpha is scaled with the colour channels: an opaque colour times 0.5 also becomes half
    /// transparent.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Limiting t keeps the result between a and b, so a t of 1.5 gives b instead of
        // overshooting it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Parses "#RGB", "#RRGGBB", "#RRGGBBAA" (leading "#" optional) or a colour name such as "red".
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = White;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        if (text[0] != '#')
        {
            if (TryNamed(text, out color))
            {
                return true;
            }
        }

        var hex = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        if (hex.Length is 3 or 4)
        {
            // Alpha starts at 255, so three digits give an opaque colour and a fourth overwrites
            // it.
            Span<byte> v = stackalloc byte[4] { 255, 255, 255, 255 };
            for (var i = 0; i < hex.Length; i++)
            {
                var n = HexValue(hex[i]);
                if (n < 0)
                {
                    return false;
                }

                // Multiplying by 17 repeats the digit, as the short form means: A is 10, and 10 *
                // 17 = 170 = 0xAA.
                v[i] = (byte)(n * 17);
            }

            color = new Color32(v[0], v[1], v[2], v[3]).ToColor();
            return true;
        }

        if (hex.Length is 6 or 8)
        {
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            {
                return false;
            }

            if (hex.Length == 6)
            {
                // Appends an opaque alpha so both lengths unpack alike below: FF8000 becomes
                // FF8000FF.
                value = (value << 8) | 0xFF;
            }

            color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value).ToColor();
            return true;
        }

        return false;
    }

    /// <summary>"RRGGBBAA" in upper-case hexadecimal.</summary>
    public string ToHtmlRgba()
    {
        var c = ToColor32();
        return $"{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";
    }

    /// <summary>
    /// Case is ignored. Some names differ from the static properties: "green" is half-bright while
    /// "lime" gives Green, and "yellow" is pure (1, 1, 0), not Yellow.
    /// </summary>
    private static bool TryNamed(string name, out Color color)
    {
        color = name.ToLowerInvariant() switch
        {
            "white" => White,
            "black" => Black,
            "red" => Red,
            "green" => new Color(0f, 0.5f, 0f),
            "lime" => Green,
            "blue" => Blue,
            "yellow" => new Color(1f, 1f, 0f),
            "cyan" or "aqua" => Cyan,
            "magenta" or "fuchsia" => Magenta,
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            "orange" => new Color(1f, 0.647f, 0f),
            "purple" => new Color(0.5f, 0f, 0.5f),
            "brown" => new Color(0.647f, 0.165f, 0.165f),
            _ => new Color(-1f, 0, 0, 0),
        };
        // The fallback's red of -1 marks an unknown name, so every listed colour needs a red of 0
        // or more.
        return color.R >= 0f;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Rounds to the nearest step, then clamps: 0.5 gives 127.5 and so 128, while 1.2 gives 306 and
    /// so 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
