using StbImageSharp;

namespace Vexa.Client.Baking;

/// <summary>
/// The image decoder the part-texture reader calls: kind 2 decodes PNG, kind 1 JPEG, into three bytes per pixel
/// in blue, green, red order with the bottom row first. The decoder keeps one current buffer until <see cref="Destory"/>.
/// </summary>
public static class CxImageLoad
{
    public const int KindJpeg = 1;
    public const int KindPng = 2;

    /// <summary>Largest edge decoded, so a corrupt header cannot ask for gigabytes.</summary>
    public const int MaxEdge = 4096;

    [ThreadStatic]
    private static byte[]? _current;

    /// <summary>The decoder's current pixel buffer, or null after <see cref="Destory"/> or a failed decode.</summary>
    public static byte[]? Current => _current;

    /// <summary>Decodes <paramref name="count"/> bytes of <paramref name="data"/>; <paramref name="pixels"/> is null when decoding failed.</summary>
    public static void LoadPixels(byte[] data, int count, out byte[]? pixels, int kind, out int width, out int height, out int size)
    {
        pixels = null;
        width = height = size = 0;
        _current = null;
        if (data is null || count <= 0 || count > data.Length || !HasSignature(data, count, kind))
        {
            return;
        }

        try
        {
            using var stream = new MemoryStream(data, 0, count, writable: false);
            var info = ImageInfo.FromStream(stream);
            if (info is not { Width: > 0 and <= MaxEdge, Height: > 0 and <= MaxEdge })
            {
                return;
            }

            stream.Position = 0;
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
            var w = image.Width;
            var h = image.Height;
            var src = image.Data;
            var dst = new byte[w * h * 3];
            var row = w * 3;
            for (var y = 0; y < h; y++)
            {
                // The decoder gives the top row first; ours puts the bottom row first.
                var s = (h - 1 - y) * row;
                var d = y * row;
                for (var x = 0; x < row; x += 3)
                {
                    dst[d + x] = src[s + x + 2];
                    dst[d + x + 1] = src[s + x + 1];
                    dst[d + x + 2] = src[s + x];
                }
            }

            _current = pixels = dst;
            width = w;
            height = h;
            size = dst.Length;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException or IndexOutOfRangeException or OverflowException)
        {
            pixels = null;
        }
    }

    /// <summary>Releases the current pixel buffer.</summary>
    public static void Destory() => _current = null;

    private static bool HasSignature(byte[] data, int count, int kind) => kind switch
    {
        KindPng => count >= 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G',
        KindJpeg => count >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF,
        _ => false,
    };
}
