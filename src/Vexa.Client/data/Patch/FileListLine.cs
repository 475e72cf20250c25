using System.Globalization;

namespace Vexa.Client.Data;

/// <summary>
/// One line of <c>files.txt</c>: path|md5|size[|AssetType:n[|label:order]].
/// The type is read only when the line has exactly 4 or 5 fields; other lines are ordinary files.
/// </summary>
public sealed record FileListLine(string Path, string Md5, long Size, int AssetType, int? Order, int FieldCount)
{
    public const int BackgroundPack = 1;
    public const int NeverDownloaded = 3;

    /// <summary>Parses a line (a trailing "\r" is dropped); false for a line the readers cannot use.</summary>
    public static bool TryParse(string line, out FileListLine result)
    {
        result = null!;
        var fields = line.TrimEnd('\r').Split('|');
        if (fields.Length < 3 || fields[0].Length == 0
            || !long.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) || size < 0)
        {
            return false;
        }

        var type = 0;
        int? order = null;
        if (fields.Length is 4 or 5)
        {
            if (!TryAfterColon(fields[3], out type))
            {
                return false;
            }

            if (fields.Length == 5)
            {
                if (!TryAfterColon(fields[4], out var o))
                {
                    return false;
                }

                order = o;
            }
        }

        if (type == BackgroundPack && order is null)
        {
            return false;
        }

        result = new FileListLine(fields[0], fields[1], size, type, order, fields.Length);
        return true;
    }

    private static bool TryAfterColon(string field, out int value)
    {
        value = 0;
        var colon = field.IndexOf(':', StringComparison.Ordinal);
        return colon >= 0 && int.TryParse(field.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}
