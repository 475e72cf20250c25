using System.Globalization;

namespace Vexa.Client.Data;

/// <summary>Shared rules of the patch files: sizes as text, request stamps, versions, digests and zstd frames.</summary>
public static class PatchFiles
{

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

    public static string Md5Hex(ReadOnlySpan<byte> data) => Utilities.MD5.ComputeHashString(data);

    public static string Md5OfFile(string path) => Utilities.MD5.ComputeHashString(path);

    /// <summary>
    /// Decompresses one zstd frame; a broken or truncated frame, or one that expands past its declared size
    /// or past <see cref="PatchLimits.MaxUnwrapped"/>, throws <see cref="InvalidDataException"/> before it
    /// takes more memory.
    /// </summary>
    public static byte[] Unwrap(ReadOnlySpan<byte> frame)
    {
        var bound = (int)Math.Min(PatchLimits.MaxUnwrapped, int.MaxValue);
        try
        {
            return Vexa.Engine.Bundles.BundleCompression.Decompress(frame, bound);
        }
        catch (InvalidDataException ex) when (ex.Message.Contains("limit", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{ex.Message} (max_unwrap {bound})", ex);
        }
    }

    /// <summary>
    /// Unwraps a downloaded zstd frame piece by piece, handing each unpacked piece (valid only during the call)
    /// to <paramref name="output"/>; the same bounds and errors as <see cref="Unwrap"/>.
    /// </summary>
    public static void UnwrapPieces(DownloadedFile file, PieceAction output)
    {
        var bound = Math.Min(PatchLimits.MaxUnwrapped, int.MaxValue);
        var buffer = new byte[file.PieceBytes];
        try
        {
            using var reader = new Vexa.Engine.Bundles.ZstdFrameReader(bound);
            foreach (var piece in file.Pieces())
            {
                var input = piece.Span;
                int made;
                do
                {
                    made = reader.Read(input, buffer, out var consumed);
                    input = input[consumed..];
                    if (made > 0)
                    {
                        output(buffer.AsSpan(0, made));
                    }
                }
                while ((input.Length > 0 || made == buffer.Length) && !reader.Finished);
            }

            reader.CheckComplete();
        }
        catch (InvalidDataException ex) when (ex.Message.Contains("limit", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{ex.Message} (max_unwrap {bound})", ex);
        }
    }

    /// <summary>Takes one piece of unpacked bytes.</summary>
    public delegate void PieceAction(ReadOnlySpan<byte> piece);

    /// <summary>Writes a file whole through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public static void WriteFileAtomic(string path, ReadOnlySpan<byte> data)
    {
        Vexa.Engine.IO.AtomicFile.WriteAllBytes(path, data);
        AssetBundleManager.DataFolderChanged();
    }
}
