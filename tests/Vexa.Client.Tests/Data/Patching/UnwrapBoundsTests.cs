/*
 * Checks that PatchFiles.Unwrap refuses compressed frames that grow past their declared size or
 * past a 1 MiB limit, and accepts frames of exactly that limit. Lying rewrites the size field of a
 * valid frame, while WithoutDeclaredSize streams its input so that the header states no size. The
 * limit is static, so the constructor sets it and Dispose restores it.
 */
using System.Buffers.Binary;
using Vexa.Client.Data;
using Vexa.Pack.PatchSteps;

namespace Vexa.Client.Tests.Data.Patching;

/// <summary>A downloaded bundle that expands past what it declares, or past the hard bound, is refused.</summary>
[Collection("Patching")]
public sealed class UnwrapBoundsTests : IDisposable
{
    public UnwrapBoundsTests() => PatchLimits.MaxUnwrapped = 1 << 20;

    public void Dispose() => PatchLimits.Reset();

    /// <summary>A frame of <paramref name="real"/> zero bytes whose header claims <paramref name="claimed"/>.</summary>
    private static byte[] Lying(int real, uint claimed)
    {
        var frame = PatchPacker.Compress(new byte[real]);
        // A Zstandard frame starts with four magic bytes, then this descriptor. Its top two bits
        // give the width of the size field, bit 5 marks a single segment and the low two bits give
        // the width of the dictionary id.
        var descriptor = frame[4];
        var sizeFlag = descriptor >> 6;
        var singleSegment = (descriptor >> 5 & 1) == 1;
        var dictionaryBytes = (descriptor & 3) switch { 0 => 0, 1 => 1, 2 => 2, _ => 4 };
        // A window byte follows the descriptor unless the frame is a single segment. With no
        // dictionary id the size field is therefore at 5 for a single segment and at 6 otherwise.
        var at = 5 + (singleSegment ? 0 : 1) + dictionaryBytes;
        // Flag 2 means a 4-byte field and flag 3 an 8-byte one. Narrower fields could not hold a
        // claim such as 70,000, and the input must be large enough to get a wide one.
        Assert.True(sizeFlag >= 2, "the test frame must carry a 4- or 8-byte size");
        if (sizeFlag == 2)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(at), claimed);
        }
        else
        {
            BinaryPrimitives.WriteUInt64LittleEndian(frame.AsSpan(at), claimed);
        }

        return frame;
    }

    private static byte[] WithoutDeclaredSize(int real)
    {
        using var output = new MemoryStream();
        // The inner block has to close before ToArray, because disposing the compressor writes the
        // end of the frame.
        using (var zstd = new ZstdSharp.CompressionStream(output, 3))
        {
            var zeros = new byte[64 * 1024];
            for (var written = 0; written < real; written += zeros.Length)
            {
                zstd.Write(zeros, 0, Math.Min(zeros.Length, real - written));
            }
        }

        return output.ToArray();
    }

    /// <summary>
    /// The first row expands to 524,288 bytes, under the 1 MiB limit, so only its claim of 70,000
    /// can refuse it. The second declares one byte over the limit, and the third grows to 4 MiB
    /// with nothing declared.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "expands past its declared size", Lying(512 * 1024, 70_000), "" },
        { "declares more than the bound", PatchPacker.Compress(new byte[(1 << 20) + 1]), "max_unwrap" },
        { "declares nothing and expands past the bound", WithoutDeclaredSize(4 << 20), "max_unwrap" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_frames_throw_a_clear_error(string what, byte[] frame, string mention)
    {
        var error = Assert.Throws<InvalidDataException>(() => PatchFiles.Unwrap(frame));
        Assert.Contains(mention, error.Message, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_frame_at_the_bound_unwraps()
    {
        // Together with the refused frame of one byte more, this shows that the limit itself is
        // still allowed, with or without a declared size.
        Assert.Equal(1 << 20, PatchFiles.Unwrap(PatchPacker.Compress(new byte[1 << 20])).Length);
        Assert.Equal(1 << 20, PatchFiles.Unwrap(WithoutDeclaredSize(1 << 20)).Length);
    }
}
