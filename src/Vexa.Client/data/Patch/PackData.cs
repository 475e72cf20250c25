namespace Vexa.Client.Data;

/// <summary>One background-pack file: path, listed MD5, local file, size and download order.</summary>
public readonly record struct PackData(string fileName, string md5, string localFile, long fileSize, int downloadOrder)
{
    /// <summary>
    /// Builds a record from a list line; throws for a line with fewer than five fields, a field 5 without ":"
    /// or a path that leaves the data folder.
    /// </summary>
    public static PackData ParseData(string line, string dataPath)
    {
        var fields = line.TrimEnd().Split('|');
        if (fields.Length < 5)
        {
            throw new FormatException("pack line has fewer than five fields: " + line);
        }

        var colon = fields[4].IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            throw new FormatException("pack line has no order: " + line);
        }

        var order = int.Parse(fields[4].AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
        var size = long.Parse(fields[2], System.Globalization.CultureInfo.InvariantCulture);
        if (!PatchPath.TryResolve(dataPath, fields[0], out var local))
        {
            throw new FormatException("pack path leaves the data folder: " + fields[0]);
        }

        return new PackData(fields[0], fields[1], local, size, order);
    }
}
