using StbImageWriteSharp;

namespace Vexa.Pack;

/// <summary>
/// Draws the start background, the logo and the loading pictures into the packaged "loading/" folder, where the
/// picture reader finds them while the data folder holds no copies; nothing binary is kept in the sources.
/// </summary>
public sealed class WorldSteps : IPackStep
{
    public const string Folder = "loading/";

    /// <summary>The loading pictures: file name, top colour, bottom colour, stripe colour (RGB).</summary>
    internal static readonly (string Name, byte[] Top, byte[] Bottom, byte[] Stripe)[] LoadingPictures =
    [
        ("loading_01.jpg", [34, 52, 94], [12, 16, 30], [214, 170, 60]),
        ("loading_02.jpg", [86, 40, 72], [20, 10, 24], [120, 200, 220]),
        ("loading_03.jpg", [40, 90, 60], [10, 26, 18], [230, 120, 90]),
    ];

    public const int Width = 320;
    public const int Height = 180;

    public string Name => "world pictures";

    public void Run(PackContext context)
    {
        foreach (var (name, top, bottom, stripe) in LoadingPictures)
        {
            context.WritePackaged(Folder + name, Jpg(Draw(Width, Height, top, bottom, stripe)));
        }

        context.WritePackaged(Folder + "bg.jpg", Jpg(Draw(Width, Height, [20, 28, 48], [60, 80, 120], [250, 240, 220])));
        context.WritePackaged(Folder + "logo.png", Png(Logo(64)));
    }

    /// <summary>A vertical gradient with a diagonal stripe, so the pictures are told apart at a glance.</summary>
    internal static byte[] Draw(int width, int height, byte[] top, byte[] bottom, byte[] stripe)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var t = y / (float)(height - 1);
            for (var x = 0; x < width; x++)
            {
                var onStripe = Math.Abs(((x - y) % 60 + 60) % 60) < 6;
                var i = ((y * width) + x) * 4;
                for (var c = 0; c < 3; c++)
                {
                    pixels[i + c] = onStripe ? stripe[c] : (byte)Math.Round(top[c] + ((bottom[c] - top[c]) * t));
                }

                pixels[i + 3] = 255;
            }
        }

        return pixels;
    }

    /// <summary>A round badge on a clear background.</summary>
    internal static byte[] Logo(int size)
    {
        var pixels = new byte[size * size * 4];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt(((x + 0.5f - r) * (x + 0.5f - r)) + ((y + 0.5f - r) * (y + 0.5f - r)));
                var i = ((y * size) + x) * 4;
                if (d <= r - 1)
                {
                    var ring = d > r - 6;
                    pixels[i] = ring ? (byte)240 : (byte)200;
                    pixels[i + 1] = ring ? (byte)200 : (byte)60;
                    pixels[i + 2] = ring ? (byte)80 : (byte)50;
                    pixels[i + 3] = 255;
                }
            }
        }

        return pixels;
    }

    private static byte[] Jpg(byte[] pixels)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, stream, 85);
        return stream.ToArray();
    }

    private static byte[] Png(byte[] pixels)
    {
        var size = (int)Math.Sqrt(pixels.Length / 4);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, size, size, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
