using ZstdSharp;

namespace Vexa.Engine.Bundles;

/// <summary>Server copies of files are one zstd frame; this packs and unpacks such frames with a bounded output.</summary>
public static class BundleCompression
{
    /// <summary>The largest unpacked size accepted by default.</summary>
    public const int DefaultMaxBytes = int.MaxValue;

    // A header may lie about the size: it is only trusted for an up-front allocation up to this much.
    private const ulong TrustedDeclaredBytes = 64UL * 1024 * 1024;

    /// <summary>True when the bytes start with the zstd frame magic.</summary>
    public static bool IsZstdFrame(ReadOnlySpan<byte> data) =>
        data.Length >= 4 && data[0] == 0x28 && data[1] == 0xB5 && data[2] == 0x2F && data[3] == 0xFD;

    public static byte[] Compress(ReadOnlySpan<byte> data, int level = 19)
    {
        using var compressor = new Compressor(level);
        return compressor.Wrap(data).ToArray();
    }

    /// <summary>Unpacks one frame; throws <see cref="InvalidDataException"/> for a broken or truncated frame or one larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] Decompress(ReadOnlySpan<byte> frame, int maxBytes = DefaultMaxBytes)
    {
        try
        {
            var declared = DeclaredSize(frame);
            if (declared > (ulong)maxBytes)
            {
                throw new InvalidDataException($"Compressed data declares {declared} bytes, above the limit of {maxBytes}.");
            }

            byte[] output;
            if (declared is > 0 and <= TrustedDeclaredBytes)
            {
                output = GC.AllocateUninitializedArray<byte>((int)declared);
                using var reader = new ZstdFrameReader(maxBytes);
                UnpackInto(reader, frame, output);
            }
            else
            {
                // Let the output grow with what the frame really holds.
                output = Stream(frame, maxBytes);
            }

            if (declared > 0 && (ulong)output.Length != declared)
            {
                throw new InvalidDataException($"Compressed data is truncated: {output.Length} of {declared} bytes.");
            }

            return output;
        }
        catch (Exception ex) when (ex is ZstdException or EndOfStreamException)
        {
            throw new InvalidDataException("Compressed data is corrupt or truncated: " + ex.Message, ex);
        }
    }

    /// <summary>Unpacks the whole frame into <paramref name="output"/>, which must hold its declared size.</summary>
    public static void UnpackInto(ZstdFrameReader reader, ReadOnlySpan<byte> frame, Span<byte> output)
    {
        var written = 0;
        while (!reader.Finished)
        {
            var made = reader.Read(frame, output[written..], out var consumed);
            frame = frame[consumed..];
            written += made;
            if (made == 0 && consumed == 0)
            {
                break;
            }
        }

        reader.CheckComplete();
    }

    private static byte[] Stream(ReadOnlySpan<byte> frame, int maxBytes)
    {
        using var input = new DecompressionStream(new MemoryStream(frame.ToArray(), writable: false));
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > maxBytes)
            {
                throw new InvalidDataException($"Compressed data unpacks to more than the limit of {maxBytes} bytes.");
            }

            output.Write(buffer, 0, read);
        }

        return output.ToArray();
    }

    /// <summary>The exact size the frame header declares, or 0 when it declares none.</summary>
    /// <summary>The size a frame header declares, 0 when it declares none; throws <see cref="InvalidDataException"/> for no frame header.</summary>
    public static ulong DeclaredSizeOf(ReadOnlySpan<byte> frame) => DeclaredSize(frame);

    private static unsafe ulong DeclaredSize(ReadOnlySpan<byte> frame)
    {
        ulong size;
        fixed (byte* p = frame)
        {
            size = ZstdSharp.Unsafe.Methods.ZSTD_getFrameContentSize(p, (nuint)frame.Length);
        }

        // The library marks "unknown" and "not a frame header" with the two largest values.
        if (size == ulong.MaxValue)
        {
            return 0;
        }

        if (size == ulong.MaxValue - 1)
        {
            throw new InvalidDataException("Compressed data has no valid frame header.");
        }

        return size;
    }
}
