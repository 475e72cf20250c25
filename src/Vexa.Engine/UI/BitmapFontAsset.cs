using System.Text.Json;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>
/// A stored bitmap font (".bitmapfont"): JSON with the line height in atlas pixels, the atlas as base64 PNG
/// and one rect per character, so a template's font travels as one file next to the template.
/// </summary>
public sealed class BitmapFontAsset : Asset, IAssetValue
{
    public const string Extension = ".bitmapfont";

    private BitmapFontAsset(string name, Font font)
        : base(name) => Font = font;

    public Font Font { get; }

    object IAssetValue.Value => Font;

    /// <summary>The font stored in <paramref name="bytes"/>; a broken file logs why and gives null.</summary>
    public static BitmapFontAsset? Read(string name, byte[] bytes)
    {
        try
        {
            var file = JsonSerializer.Deserialize<FontFile>(bytes, Options);
            if (file is null || file.LineHeight <= 0 || Texture2D.FromEncoded(Convert.FromBase64String(file.Atlas), name) is not { } atlas)
            {
                Log.Error($"Bitmap font '{name}' has no line height or no readable atlas.");
                return null;
            }

            var glyphs = new Dictionary<int, Rect>();
            foreach (var g in file.Glyphs)
            {
                if (g.C.Length == 0 || g.W <= 0 || g.H <= 0 || g.X < 0 || g.Y < 0 || g.X + g.W > atlas.Width || g.Y + g.H > atlas.Height)
                {
                    Log.Error($"Bitmap font '{name}': the picture of '{g.C}' lies outside its atlas; it is left out.");
                    continue;
                }

                glyphs[char.ConvertToUtf32(g.C, 0)] = new Rect(g.X, g.Y, g.W, g.H);
            }

            return new BitmapFontAsset(name, Font.CreateBitmap(name, atlas, glyphs, file.LineHeight));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or ArgumentException)
        {
            Log.Error($"Bitmap font '{name}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>The stored form of a font whose atlas is <paramref name="png"/>.</summary>
    public static byte[] Write(byte[] png, float lineHeight, IEnumerable<(string Character, Rect Rect)> glyphs) =>
        JsonSerializer.SerializeToUtf8Bytes(new FontFile
        {
            LineHeight = lineHeight,
            Atlas = Convert.ToBase64String(png),
            Glyphs = glyphs.Select(g => new GlyphEntry { C = g.Character, X = (int)g.Rect.X, Y = (int)g.Rect.Y, W = (int)g.Rect.Width, H = (int)g.Rect.Height }).ToList(),
        }, Options);

    private static readonly JsonSerializerOptions Options = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true };

    private sealed class FontFile
    {
        public float LineHeight { get; set; }

        public string Atlas { get; set; } = string.Empty;

        public List<GlyphEntry> Glyphs { get; set; } = new();
    }

    private sealed class GlyphEntry
    {
        public string C { get; set; } = string.Empty;

        public int X { get; set; }

        public int Y { get; set; }

        public int W { get; set; }

        public int H { get; set; }
    }
}
