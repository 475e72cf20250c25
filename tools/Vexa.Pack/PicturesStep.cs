/*
 * Turns picture descriptions into PNG bytes and hands the same bytes to the context's Pictures
 * map, to a resource and to a texture bundle. Run reads the files one by one; Encode checks size
 * and colours, then fills an RGBA buffer pixel by pixel, with Mix blending the gradient rows. A
 * bad size, colour or kind stops the step with a PackException naming the source file.
 * TemplatesStep and ScenesStep look the bundle up by BundleName to declare a dependency on it.
 */
using System.Globalization;
using System.Text.Json;
using StbImageWriteSharp;
using Vexa.Engine.Bundles;

namespace Vexa.Pack;

/// <summary>
/// Draws the pictures described in content/pictures/*.json (solid, checker or vertical gradient) into PNG
/// files, so no binary picture is kept in the sources; they go to "Resources/Textures/" and "textures.ab".
/// </summary>
public sealed class PicturesStep : IPackStep
{
    public const string BundleName = "textures.ab";

    public string Name => "pictures";

    public void Run(PackContext context)
    {
        var bundle = new BundleWriter();
        foreach (var file in context.ContentFiles("pictures", "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var picture = JsonSerializer.Deserialize<PictureDescription>(File.ReadAllText(file), Options)
                ?? throw new PackException($"{file}: empty picture description");
            var png = Encode(picture, file);
            // This key carries no extension, unlike the resource below: hero.json gives
            // "Textures/hero" here and "Textures/hero.png" there.
            context.Pictures["Textures/" + name] = png;
            context.WriteResource("Textures/" + name + ".png", png);
            bundle.Add("assets/res/textures/" + name + ".png", BundleEntryType.Texture, png);
        }

        if (bundle.Count > 0)
        {
            context.WriteBundle(BundleName, bundle);
        }
    }

    internal static byte[] Encode(PictureDescription picture, string source)
    {
        // The upper limit keeps the buffer at 4096 * 4096 * 4 = 67,108,864 bytes at most, well
        // inside an int.
        if (picture.Width is < 1 or > 4096 || picture.Height is < 1 or > 4096)
        {
            throw new PackException($"{source}: picture size {picture.Width}x{picture.Height} is out of range");
        }

        var colors = picture.Colors.Select(c => ParseColor(c, source)).ToArray();
        if (colors.Length == 0)
        {
            throw new PackException($"{source}: a picture needs at least one colour");
        }

        var pixels = new byte[picture.Width * picture.Height * 4];
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                // With Cell 8, pixel (8,0) gives (1+0)%2 = 1, the second colour, and (8,8) gives
                // 0; the last modulo lets a single colour serve both squares. A one-row gradient
                // uses t = 0, which avoids dividing by zero.
                var c = picture.Kind switch
                {
                    "solid" => colors[0],
                    "checker" => colors[(((x / Math.Max(1, picture.Cell)) + (y / Math.Max(1, picture.Cell))) % 2) % colors.Length],
                    "gradient" => Mix(colors[0], colors[^1], picture.Height == 1 ? 0f : y / (float)(picture.Height - 1)),
                    _ => throw new PackException($"{source}: unknown picture kind '{picture.Kind}'"),
                };
                c.CopyTo(pixels, ((y * picture.Width) + x) * 4);
            }
        }

        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, picture.Width, picture.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Blends all four channels, alpha included; t stays within 0 to 1, so the result fits a byte.
    /// </summary>
    private static byte[] Mix(byte[] a, byte[] b, float t) =>
        [.. a.Zip(b, (p, q) => (byte)Math.Round(p + ((q - p) * t)))];

    private static byte[] ParseColor(string text, string source)
    {
        var hex = text.TrimStart('#');
        // Six digits mean opaque: "#336699" becomes "336699FF".
        if (hex.Length == 6)
        {
            hex += "FF";
        }

        if (hex.Length != 8 || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            throw new PackException($"{source}: '{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }

        return [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
    }

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    internal sealed class PictureDescription
    {
        public int Width { get; set; } = 64;

        public int Height { get; set; } = 64;

        public string Kind { get; set; } = "solid";

        public int Cell { get; set; } = 8;

        public List<string> Colors { get; set; } = new();
    }
}
