using StbImageSharp;

namespace Vexa.Engine.Rendering;

/// <summary>Layouts of raw pixel data a texture can be loaded from.</summary>
public enum TextureFormat
{
    RGBA32 = 4,
    RGB24 = 3,
}

/// <summary>
/// A texture with its RGBA pixels kept in memory, top row first. Change pixels, then call
/// <see cref="Apply"/> so the backend uploads them again.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>Largest accepted edge, so a corrupt header cannot ask for gigabytes.</summary>
    public const int MaxSize = 16384;

    private int _width;
    private int _height;
    private byte[] _pixels;

    public Texture2D(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
        Name = "Texture2D";
    }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>RGBA bytes, row by row from the top; length is width × height × 4.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Decodes PNG or JPEG bytes into a new texture; null (with a log line) when they cannot be read.</summary>
    public static Texture2D? FromEncoded(byte[] data, string? name = null)
    {
        var texture = new Texture2D(1, 1) { Name = name ?? "Texture2D" };
        return texture.LoadImage(data) ? texture : null;
    }

    /// <summary>Replaces size and pixels with the decoded PNG or JPEG image; false when the bytes are not a readable image.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
            if (info is null || info.Value.Width <= 0 || info.Value.Height <= 0
                || info.Value.Width > MaxSize || info.Value.Height > MaxSize)
            {
                Log.Warning($"Texture '{Name}': not an image or too large ({data.Length} bytes)");
                return false;
            }

            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            _width = image.Width;
            _height = image.Height;
            _pixels = image.Data;
            Touch();
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"Texture '{Name}': cannot decode image: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Replaces the pixels with raw RGB24 or RGBA32 data given bottom row first (UV v = 0 is the image bottom);
    /// false when the length does not match the size.
    /// </summary>
    public bool LoadRawTextureData(byte[] data, TextureFormat format, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckSize(width, height);
        var bpp = (int)format;
        if (data.Length < (long)width * height * bpp)
        {
            Log.Warning($"Texture '{Name}': raw data of {data.Length} bytes is too short for {width}x{height} {format}");
            return false;
        }

        if (_width != width || _height != height)
        {
            _width = width;
            _height = height;
            _pixels = new byte[width * height * 4];
        }

        for (var y = 0; y < height; y++)
        {
            var src = (height - 1 - y) * width * bpp;
            var dst = y * width * 4;
            if (bpp == 4)
            {
                Buffer.BlockCopy(data, src, _pixels, dst, width * 4);
                continue;
            }

            for (var x = 0; x < width; x++, src += 3, dst += 4)
            {
                _pixels[dst] = data[src];
                _pixels[dst + 1] = data[src + 1];
                _pixels[dst + 2] = data[src + 2];
                _pixels[dst + 3] = 255;
            }
        }

        Touch();
        return true;
    }

    /// <summary>Resizes, dropping the old pixels.</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
        Touch();
    }

    /// <summary>Pixel at column x and row y counted from the top.</summary>
    public Color32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        var i = ((y * _width) + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
        {
            return;
        }

        var i = ((y * _width) + x) * 4;
        _pixels[i] = color.R;
        _pixels[i + 1] = color.G;
        _pixels[i + 2] = color.B;
        _pixels[i + 3] = color.A;
    }

    public void Fill(Color32 color)
    {
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = color.R;
            _pixels[i + 1] = color.G;
            _pixels[i + 2] = color.B;
            _pixels[i + 3] = color.A;
        }
    }

    /// <summary>The pixels as a PNG image with alpha (top row first, as stored).</summary>
    public byte[] EncodeToPNG()
    {
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(_pixels, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Publishes pixel changes to the backend.</summary>
    public void Apply() => Touch();

    /// <summary>A two-colour checker board, handy as a placeholder.</summary>
    public static Texture2D Checker(int size, int cells, Color32 a, Color32 b)
    {
        var texture = new Texture2D(size, size) { Name = "Checker" };
        var cell = Math.Max(1, size / Math.Max(1, cells));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                texture.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
            }
        }

        texture.Apply();
        return texture;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is out of range.");
        }
    }

    protected override void OnDestroyed() => _pixels = Array.Empty<byte>();
}
