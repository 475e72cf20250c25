namespace Vexa.Client.Utilities;

/// <summary>Lower-case hexadecimal MD5 digests of bytes, files and UTF-8 texts; safe from worker threads.</summary>
public static class MD5
{
    public static byte[] ComputeHash(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return System.Security.Cryptography.MD5.HashData(data);
    }

    /// <summary>The digest of a whole file, read as a stream so large bundles are not loaded at once.</summary>
    public static byte[] ComputeHash(string filename)
    {
        using var stream = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
        return System.Security.Cryptography.MD5.HashData(stream);
    }

    public static string ComputeHashString(byte[] data) => ToString(ComputeHash(data));

    /// <summary>The digest of a byte span as hex, without copying it to an array first.</summary>
    public static string ComputeHashString(ReadOnlySpan<byte> data) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));

    public static string ComputeHashString(string filename) => ToString(ComputeHash(filename));

    public static string ComputeString(string sDataIn) => ToString(ComputeHash(Encoding.GetBytes(sDataIn)));

    /// <summary>Two lower-case hexadecimal digits per byte, no separators.</summary>
    public static string ToString(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(data);
    }
}
