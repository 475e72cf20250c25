/*
 * Converts plain values to other forms: seconds counted from 1970, colours, bit strings and text
 * dumps. Colour text enters at TryParse, which sends a leading '#' to the hex parser and other
 * text to the name table; the hex parser widens its digits to eight and hands the number to
 * IntToColor. The multi-byte ToBitString overloads share BytesToBits, which calls the byte
 * overload for each byte. No call leaves state behind for the next.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Utilities;

public static partial class Extensions
{
    /// <summary>
    /// Close to 1/255, so byte 255 lands on 1 to within float rounding.
    /// </summary>
    private const float ByteToUnit = 0.003921569f;

    /// <summary>1970-01-01 00:00:00 with no time zone.</summary>
    public static readonly DateTime UnixBase = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Whole seconds from <see cref="UnixBase"/>, with no time-zone conversion.</summary>
    public static uint ToUnixTime(this DateTime time) => unchecked((uint)(long)(time - UnixBase).TotalSeconds);

    /// <summary>
    /// Undoes ToUnixTime except for the dropped fraction of a second; 86400 gives 1970-01-02
    /// 00:00:00, again with an unspecified Kind.
    /// </summary>
    public static DateTime ToDateTime(this uint localGMTTime) => UnixBase.AddSeconds(localGMTTime);

    /// <summary>Reads 0xRRGGBBAA, each byte scaled to 0..1.</summary>
    public static Color IntToColor(int val)
    {
        // Keeps the bit pattern when red is 0x80 or more and val is therefore negative: 0xFF000080
        // still reads as red 1, alpha about 0.5.
        var u = unchecked((uint)val);
        return new Color(
            ((u >> 24) & 0xFF) * ByteToUnit,
            ((u >> 16) & 0xFF) * ByteToUnit,
            ((u >> 8) & 0xFF) * ByteToUnit,
            (u & 0xFF) * ByteToUnit);
    }

    /// <summary>Colour from "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name; white and false otherwise.</summary>
    public static bool TryParse(string? value, out Color color)
    {
        if (string.IsNullOrEmpty(value))
        {
            color = Color.White;
            return false;
        }

        // CustomStartsWith also accepts a value shorter than the prefix, so the empty check above
        // must come first. A lone "#" passes on an empty string, which the hex parser rejects.
        return value.CustomStartsWith("#") ? TryParseColorFromRGBA(value[1..], out color) : TryParseColorFromName(value, out color);
    }

    /// <summary>
    /// On failure the caller's default replaces the white that TryParse leaves in its out value.
    /// </summary>
    public static Color Parse(string? value, Color defaultValue) => TryParse(value, out var c) ? c : defaultValue;

    /// <summary>
    /// Expects the digits without '#'; the colour stays white on every failing path.
    /// </summary>
    public static bool TryParseColorFromRGBA(string? rgba, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrEmpty(rgba))
        {
            return false;
        }

        // Brings each form to RRGGBBAA: "F80" doubles to "FF8800FF" and six digits gain an opaque
        // alpha. Any other length, four included, fails.
        var hex = rgba.Length switch
        {
            8 => rgba,
            6 => rgba + "FF",
            3 => new string(new[] { rgba[0], rgba[0], rgba[1], rgba[1], rgba[2], rgba[2], 'F', 'F' }),
            _ => null,
        };
        if (hex is null || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var number))
        {
            return false;
        }

        color = IntToColor(unchecked((int)number));
        return true;
    }

    /// <summary>
    /// Matches exactly and by case, so "Red" fails.
    /// </summary>
    public static bool TryParseColorFromName(string colorName, out Color color)
    {
        Color? named = colorName switch
        {
            "red" => new Color(1, 0, 0, 1),
            "green" => new Color(0, 1, 0, 1),
            "blue" => new Color(0, 0, 1, 1),
            "yellow" => new Color(1, 0.92156863f, 0.015686275f, 1),
            "cyan" => new Color(0, 1, 1, 1),
            "magenta" => new Color(1, 0, 1, 1),
            "black" => new Color(0, 0, 0, 1),
            "white" => new Color(1, 1, 1, 1),
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f, 1),
            "clear" => new Color(0, 0, 0, 0),
            _ => null,
        };
        color = named ?? Color.White;
        // The flag is what separates the name "white" from an unknown name, since both give white.
        return named is not null;
    }

    /// <summary>Eight '0'/'1' characters, most significant bit first.</summary>
    public static string ToBitString(this byte value)
    {
        Span<char> bits = stackalloc char[8];
        for (var i = 0; i < 8; i++)
        {
            // The mask walks from 0x80 down to 0x01, so 5 gives "00000101".
            bits[i] = (value & (0x80 >> i)) != 0 ? '1' : '0';
        }

        return new string(bits);
    }

    /// <summary>
    /// Bytes come lowest first though the bits inside each run highest first: 1 gives "00000001
    /// 00000000".
    /// </summary>
    public static string ToBitString(this short value) => BytesToBits(BitConverter.GetBytes(value));

    public static string ToBitString(this ushort value) => BytesToBits(BitConverter.GetBytes(value));

    public static string ToBitString(this int value) => BytesToBits(BitConverter.GetBytes(value));

    public static string ToBitString(this uint value) => BytesToBits(BitConverter.GetBytes(value));

    public static string ToBitString(this long value) => BytesToBits(BitConverter.GetBytes(value));

    public static string ToBitString(this ulong value) => BytesToBits(BitConverter.GetBytes(value));

    /// <summary>"{ name=value, ... }" of every field of the object's type, public or not.</summary>
    public static string Dump(this object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var fields = Vexa.Client.Core.Reflection.GetAllRuntimeFields(obj.GetType());
        // Static fields are read without an instance. Values are only turned to text, not dumped
        // in turn, and a null leaves nothing after the "=".
        return "{ " + string.Join(", ", fields.Select(f => f.Name + "=" + (f.IsStatic ? f.GetValue(null) : f.GetValue(obj)))) + " }";
    }

    /// <summary>
    /// Chosen by static type, so a vector held as object goes to the field dump instead. Numbers
    /// follow the current culture.
    /// </summary>
    public static string Dump(this Vector2 v) => $"({v.X}, {v.Y})";

    public static string Dump(this Vector3 v) => $"({v.X}, {v.Y}, {v.Z})";

    public static string Dump(this Vector4 v) => $"({v.X}, {v.Y}, {v.Z}, {v.W})";

    public static string Dump(this Vector3[] vectors) => "{" + string.Join(", ", vectors.Select(v => v.Dump())) + "}";

    /// <summary>
    /// May reverse the given array in place, so callers pass a fresh one from GetBytes.
    /// </summary>
    private static string BytesToBits(byte[] bytes)
    {
        // Least significant byte first on every platform we ship on.
        if (!BitConverter.IsLittleEndian)
        {
            Array.Reverse(bytes);
        }

        // Eight digits and a separator per byte.
        var sb = new StringBuilder(bytes.Length * 9);
        for (var i = 0; i < bytes.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(' ');
            }

            sb.Append(bytes[i].ToBitString());
        }

        return sb.ToString();
    }
}
