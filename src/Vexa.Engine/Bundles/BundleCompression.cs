using ZstdSharp;

namespace Vexa.Engine.Bundles;

/// <summary>Server copies of files are one zstd frame; this packs and unpacks such frames with a bounded output.</summary>
public static class BundleCompression
{
    /// <summary>The largest unpacked size accepted by default.</summary>
    public const int DefaultMaxBytes = int.MaxValue;

    /// <summary>True when the bytes start with the zstd frame magic.</summary>
    public static bool IsZstdFrame(ReadOnlySpan<byte> data) =>
        data.Length >= 4 && data[0] == 0x28 && data[1] == 0xB5 && data[2] == 0x2F && data[3] == 0xFD;

    private static ulong DeclaredSize(ReadOnlySpan<byte> frame)
    {
        try
        {
            return Decompressor.GetDecompressedSize(frame);
        }
        catch (ZstdException)
        {
            // No size in the frame header: the output limit of the unpacking itself still holds.
            return 0;
        }
    }

    public static byte[] Compress(ReadOnlySpan<byte> data, int level = 19)
    {
        using var compressor = new Compressor(level);
        return compressor.Wrap(data).ToArray();
    }

    /// <summary>Unpacks one frame; throws <see cref="InvalidDataException"/> for a broken frame or one larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] Decompress(ReadOnlySpan<byte> frame, int maxBytes = DefaultMaxBytes)
    {
        try
        {
            using var decompressor = new Decompressor();
            var declared = DeclaredSize(frame);
            if (declared > (ulong)maxBytes)
            {
                throw new InvalidDataException($"Compressed data declares {declared} bytes, above the limit of {maxBytes}.");
            }

            return decompressor.Unwrap(frame, maxBytes).ToArray();
        }
        catch (ZstdException ex)
        {
            throw new InvalidDataException("Compressed data is corrupt: " + ex.Message, ex);
        }
    }
}
