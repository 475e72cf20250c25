namespace Vexa.Client.Utilities;

public sealed partial class SensitiveWordLogic
{
    // Inclusive GB2312 code ranges (first byte high) of each pinyin initial; I, U and V have none.
    private static readonly (int From, int To, char Letter)[] SpellRanges =
    [
        (45217, 45252, 'A'), (45253, 45760, 'B'), (45761, 46317, 'C'), (46318, 46825, 'D'),
        (46826, 47009, 'E'), (47010, 47296, 'F'), (47297, 47613, 'G'), (47614, 48118, 'H'),
        (48119, 49061, 'J'), (49062, 49323, 'K'), (49324, 49895, 'L'), (49896, 50370, 'M'),
        (50371, 50613, 'N'), (50614, 50621, 'O'), (50622, 50905, 'P'), (50906, 51386, 'Q'),
        (51387, 51445, 'R'), (51446, 52217, 'S'), (52218, 52697, 'T'), (52698, 52979, 'W'),

        // X runs up to where Y begins (53688): the characters between (学 among them) read as X.
        (52980, 53688, 'X'), (53689, 54480, 'Y'), (54481, 55289, 'Z'),
    ];

    /// <summary>The initial letters of a text, one per code unit ("?" for a character outside the table).</summary>
    public static string GetSpellCode(string CnStr)
    {
        ArgumentNullException.ThrowIfNull(CnStr);
        var sb = new System.Text.StringBuilder(CnStr.Length);
        foreach (var c in CnStr)
        {
            sb.Append(GetCharSpellCode(c.ToString()));
        }

        return sb.ToString();
    }

    internal static string GetCharSpellCode(string CnChar)
    {
        var bytes = Gb2312.Encoding.GetBytes(CnChar);
        if (bytes.Length == 0)
        {
            return CnChar;
        }

        if (bytes.Length == 1)
        {
            return CnChar.ToUpperInvariant();
        }

        var code = (bytes[0] << 8) | bytes[1];
        foreach (var (from, to, letter) in SpellRanges)
        {
            if (code >= from && code <= to)
            {
                return letter.ToString();
            }
        }

        return "?";
    }
}
