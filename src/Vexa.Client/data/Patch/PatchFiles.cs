using System.Globalization;
using System.Security.Cryptography;
using ZstdSharp;

namespace Vexa.Client.Data;

/// <summary>Shared rules of the patch files: sizes as text, request stamps, versions, digests and zstd frames.</summary>
public static class PatchFiles
{
    /// <summary>Largest output of one decompression call.</summary>
    public const int MaxUnwrappedSize = int.MaxValue;

    /// <summary>A byte count as text with two decimals and "B", "KB" or "MB", no space.</summary>
    public static string GetSizeString(long size)
    {
        float value = size;
        var unit = "B";
        if (size > 1048576)
        {
            value = size / 1048576f;
            unit = "MB";
        }
        else if (size > 1024)
        {
            value = size / 1024f;
            unit = "KB";
        }

        return value.ToString("f2", CultureInfo.InvariantCulture) + unit;
    }

    /// <summary>The cache-defeating request stamp: local time as "yyyyMMddHHmmss".</summary>
    public static string MakeStamp(DateTime now) => Core.StartUpController.RequestStamp(now);

    /// <summary>Reads a one-number file text (<c>version.txt</c>, <c>extract.txt</c>).</summary>
    public static bool TryParseVersion(string? text, out long version) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out version);

    /// <summary>Download-everything mode is only the exact text "1".</summary>
    public static bool IsDownloadAllText(string? text) => text == "1";

    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    public static string Md5OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>Decompresses one zstd frame in one call; a broken frame throws.</summary>
    public static byte[] Unwrap(ReadOnlySpan<byte> frame)
    {
        using var decompressor = new Decompressor();
        var size = Decompressor.GetDecompressedSize(frame);
        if (size is > 0 and <= MaxUnwrappedSize)
        {
            // The frame names its size: decompress straight into an array of that size, no second copy.
            var output = new byte[size];
            var written = decompressor.Unwrap(frame, output);
            return written == output.Length ? output : output[..written];
        }

        return decompressor.Unwrap(frame, MaxUnwrappedSize).ToArray();
    }

    /// <summary>Writes a file whole through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public static void WriteFileAtomic(string path, ReadOnlySpan<byte> data) => Vexa.Engine.IO.AtomicFile.WriteAllBytes(path, data);
}
