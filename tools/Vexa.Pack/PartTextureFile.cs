using System.Buffers.Binary;
using StbImageWriteSharp;

namespace Vexa.Pack;

/// <summary>
/// Writes a part-texture file: a little-endian 32-bit length and a PNG (the main texture), then a length and a
/// JPEG (the occlusion map). Pixels are RGB, top row first, square with the part slot's edge.
/// </summary>
public static class PartTextureFile
{
    public static byte[] EncodePng(byte[] rgb, int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgb, width, height, ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    public static byte[] EncodeJpeg(byte[] rgb, int width, int height, int quality = 95)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }

    /// <summary>The two records laid out as the reader expects them.</summary>
    public static byte[] Compose(byte[] png, byte[] jpeg)
    {
        var bytes = new byte[8 + png.Length + jpeg.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, (uint)png.Length);
        png.CopyTo(bytes, 4);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4 + png.Length), (uint)jpeg.Length);
        jpeg.CopyTo(bytes, 8 + png.Length);
        return bytes;
    }

    /// <summary>One colour over the whole main texture with a darker grid every 16 pixels; a grey occlusion map.</summary>
    public static byte[] Make(int edge, byte r, byte g, byte b, bool grid = true)
    {
        var main = new byte[edge * edge * 3];
        for (var y = 0; y < edge; y++)
        {
            for (var x = 0; x < edge; x++)
            {
                var line = grid && (x % 16 == 0 || y % 16 == 0);
                var i = ((y * edge) + x) * 3;
                main[i] = line ? (byte)(r / 2) : r;
                main[i + 1] = line ? (byte)(g / 2) : g;
                main[i + 2] = line ? (byte)(b / 2) : b;
            }
        }

        var occlusion = new byte[edge * edge * 3];
        Array.Fill(occlusion, (byte)200);
        return Compose(EncodePng(main, edge, edge), EncodeJpeg(occlusion, edge, edge));
    }
}
