/*
 * Checks texture decoding, the version counter that marks a texture's pixels as changed, and the
 * coordinates of a sprite's rectangle. The images are built in memory: Png turns a colour function
 * into scanlines, compresses them and wraps them with Chunk, which seals each part with Crc32.
 * Decoding therefore runs on bytes whose pixels are known.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void DecodesAPngIntoTopFirstRgbaPixels()
    {
        using var engine = new TestEngine();
        // Red and alpha follow x, green follows y and blue is constant, so a swapped axis, row
        // order or channel shows up. Pixel (2, 1) is (200, 200, 7, 253).
        var png = Png(3, 2, (x, y) => new Color32((byte)(x * 100), (byte)(y * 200), 7, (byte)(255 - x)));

        var texture = Texture2D.FromEncoded(png, "made");

        Assert.NotNull(texture);
        Assert.Equal(3, texture.Width);
        Assert.Equal(2, texture.Height);
        Assert.Equal(new Color32(0, 0, 7, 255), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(200, 200, 7, 253), texture.GetPixel(2, 1));
        Assert.Equal(3 * 2 * 4, texture.Pixels.Length);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void BrokenImagesAreRejectedWithAWarning(byte[] data)
    {
        using var engine = new TestEngine();
        var texture = new Texture2D(2, 2) { Name = "keep" };
        // A failed load must leave the texture as it was: same size, and same version so nothing
        // is uploaded again. The three inputs are empty, without a PNG signature, and cut off
        // right after the signature.
        var version = texture.Version;

        Assert.False(texture.LoadImage(data));
        Assert.Equal(2, texture.Width);
        Assert.Equal(version, texture.Version);
        Assert.Contains(engine.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("keep"));
    }

    [Fact]
    public void ApplyAndLoadBumpTheVersionSoBackendsReupload()
    {
        using var engine = new TestEngine();
        var texture = new Texture2D(4, 4);
        var v0 = texture.Version;
        texture.SetPixel(1, 1, new Color32(1, 2, 3));
        texture.Apply();
        Assert.True(texture.Version > v0);
        var v1 = texture.Version;
        Assert.True(texture.LoadImage(Png(1, 1, (_, _) => new Color32(9, 9, 9))));
        Assert.True(texture.Version > v1);
    }

    [Fact]
    public void SpriteUvIsMeasuredFromTheBottomLeft()
    {
        using var engine = new TestEngine();
        var sprite = new Sprite(new Texture2D(200, 100), new Rect(50, 25, 100, 50), new Vector2(0.5f, 0.5f));
        // Rect is x, y, width, height: 50 / 200 and 25 / 100 give the lower corner 0.25, 150 / 200
        // and 75 / 100 the upper 0.75.
        Assert.Equal((new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f)), sprite.Uv);
    }

    /// <summary>A minimal RGBA PNG encoder, so the test owns its input bytes.</summary>
    private static byte[] Png(int width, int height, Func<int, int, Color32> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each PNG scanline starts with its filter type; 0 means the bytes are stored as they
            // are.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                raw.Write(new[] { c.R, c.G, c.B, c.A });
            }
        }

        var compressed = new MemoryStream();
        // Disposing the stream writes the end of the compressed data, so the block has to close
        // before ToArray reads it.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Writing left the position at the end, and CopyTo copies from the current position
            // on.
            raw.Position = 0;
            raw.CopyTo(z);
        }

        var output = new MemoryStream();
        output.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // 8 bits per channel and colour type 6, which is RGBA. The three bytes left at zero select
        // the standard compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(output, "IHDR", header);
        Chunk(output, "IDAT", compressed.ToArray());
        Chunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data, so the two are
    /// joined before hashing. IEND, with no data, comes to 12 bytes.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] data)
    {
        var buffer = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        output.Write(buffer);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(buffer, Crc32(typed));
        output.Write(buffer);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG uses it: low bit first, starting from all ones and inverted at the
    /// end.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
