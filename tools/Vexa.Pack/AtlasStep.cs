/*
 * Generates sprite pictures and packs them into bundles, one per atlas path. Run first reads and
 * checks all the atlas files, merging those that name the same atlas, and only then draws and
 * writes, so a bad name, size or path stops the step before its first bundle. Draw makes each PNG
 * pixel by pixel, asking Cover whether a point lies in the shape and on its rim. Colours are
 * parsed only in Draw, which is why each sprite carries its source file for the error message.
 */
using System.Globalization;
using System.Text.Json;
using StbImageWriteSharp;
using Vexa.Engine.Bundles;

namespace Vexa.Pack;

/// <summary>
/// Draws the sprite atlases described in content/atlases/*.json: one generated picture per sprite (a shape in
/// a colour with a darker rim), packed into one bundle per atlas ("atlas/main/main.ab") together with an
/// entry under the atlas's own key, so the client finds every sprite of an atlas by its path.
/// </summary>
public sealed class AtlasStep : IPackStep
{
    private const int MaxEdge = 512;

    public string Name => "atlases";

    public void Run(PackContext context)
    {
        var atlases = new Dictionary<string, List<SpriteSpec>>(StringComparer.Ordinal);
        foreach (var file in context.ContentFiles("atlases", "*.json"))
        {
            var set = JsonSerializer.Deserialize<AtlasFile>(File.ReadAllText(file), Options)
                ?? throw new PackException($"{file}: empty atlas file");
            if (!IsKey(set.Atlas))
            {
                throw new PackException($"{file}: atlas path '{set.Atlas}' is not a plain resource path");
            }

            // Several files may add sprites to one atlas; the check for doubled names below
            // therefore runs over the merged list and not just the current file.
            if (!atlases.TryGetValue(set.Atlas, out var sprites))
            {
                atlases[set.Atlas] = sprites = new List<SpriteSpec>();
            }

            foreach (var s in set.Sprites)
            {
                if (!IsName(s.Name) || s.Width is < 1 or > MaxEdge || s.Height is < 1 or > MaxEdge)
                {
                    throw new PackException($"{file}: sprite '{s.Name}' needs a plain name and a size of 1–{MaxEdge}");
                }

                if (sprites.Any(o => o.Name == s.Name))
                {
                    throw new PackException($"{file}: sprite '{s.Name}' is in {set.Atlas} twice");
                }

                // The source is set here, replacing whatever the JSON gave for it.
                sprites.Add(s with { Source = file });
            }
        }

        // Atlases are written in ordinal order, and their sprites are added in ordinal order too,
        // so the sequence does not hang on how the files are listed.
        foreach (var (atlas, sprites) in atlases.OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            var key = atlas.ToLowerInvariant();
            // IsKey has made sure of at least one slash, so the cut cannot fail. The key
            // "atlas/main/main" gives the folder "atlas/main", and a sprite "icon" becomes
            // "assets/res/atlas/main/icon.png".
            var folder = key[..key.LastIndexOf('/')];
            var bundle = new BundleWriter();
            // The atlas entry is a list of names in the order they were read, one per line; IsName
            // lets no line break into a name.
            bundle.Add("assets/res/" + key + ".spriteatlas", BundleEntryType.Binary, System.Text.Encoding.UTF8.GetBytes(string.Join('\n', sprites.Select(s => s.Name))));
            foreach (var s in sprites.OrderBy(s => s.Name, StringComparer.Ordinal))
            {
                bundle.Add("assets/res/" + folder + "/" + s.Name + ".png", BundleEntryType.Texture, Draw(s));
            }

            context.WriteBundle(key + ".ab", bundle);
        }
    }

    /// <summary>The sprite's picture as PNG bytes: its shape in its colour, a darker rim, transparent outside.</summary>
    public static byte[] Draw(SpriteSpec s)
    {
        var (r, g, b, a) = ParseColor(s.Color, s.Source);
        int w = s.Width, h = s.Height;
        var rgba = new byte[w * h * 4];
        // The rim is a twelfth of the shorter side, rounded down but at least one pixel: 2 for 32
        // × 32, 1 for 8 × 8.
        var rim = Math.Max(1, Math.Min(w, h) / 12);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The half pixel moves the test to the pixel's centre, which keeps the shapes
                // symmetric.
                var (inside, edge) = Cover(s.Shape, x + 0.5f, y + 0.5f, w, h, rim);
                if (!inside)
                {
                    continue;
                }

                var i = ((y * w) + x) * 4;
                // Only the colour is darkened on the rim, 255 becoming 140; the alpha stays as
                // given.
                var k = edge ? 0.55f : 1f;
                rgba[i] = (byte)(r * k);
                rgba[i + 1] = (byte)(g * k);
                rgba[i + 2] = (byte)(b * k);
                rgba[i + 3] = a;
            }
        }

        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// The edge flag may also be true outside the shape, so the caller has to test the inside flag
    /// first.
    /// </summary>
    private static (bool Inside, bool Edge) Cover(string shape, float x, float y, int w, int h, int rim)
    {
        switch (shape)
        {
            case "circle":
                {
                    float cx = w / 2f, cy = h / 2f, rx = w / 2f, ry = h / 2f;
                    // The distance is scaled by the radii, so the border is at 1 for ellipses too.
                    // At 32 × 32 with rim 2 the edge begins at 1 − 2/16 = 0.875.
                    var d = MathF.Sqrt(MathF.Pow((x - cx) / rx, 2) + MathF.Pow((y - cy) / ry, 2));
                    return (d <= 1f, d > 1f - (rim / Math.Min(rx, ry)));
                }

            case "diamond":
                {
                    var d = (MathF.Abs(x - (w / 2f)) / (w / 2f)) + (MathF.Abs(y - (h / 2f)) / (h / 2f));
                    return (d <= 1f, d > 1f - (2f * rim / Math.Min(w, h)));
                }

            case "triangle":
                {
                    // Pointing down, as a task mark over a head.
                    var half = (w / 2f) * (1f - (y / h));
                    // Half the width shrinks from w / 2 at the top row to 0 at the bottom, so the
                    // tip points down.
                    var dx = MathF.Abs(x - (w / 2f));
                    return (dx <= half, dx > half - rim || y < rim);
                }

            default:
                {
                    // Any shape name without a case of its own ends here and is drawn as a full
                    // rectangle.
                    var edge = x < rim || y < rim || x > w - rim || y > h - rim;
                    return (true, edge);
                }
        }
    }

    private static (byte R, byte G, byte B, byte A) ParseColor(string text, string source)
    {
        var hex = text.TrimStart('#');
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            throw new PackException($"{source}: colour '{text}' is not #RRGGBB or #RRGGBBAA");
        }

        // Six digits get full opacity. The casts keep the lowest byte: "#FF8000" gives 255, 128,
        // 0.
        return hex.Length == 6
            ? ((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)255)
            : ((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Names become parts of bundle paths, so slashes, dots and spaces are refused.
    /// </summary>
    private static bool IsName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>
    /// Asks for two or more plain segments; "main" alone and "atlas//main" both fail.
    /// </summary>
    private static bool IsKey(string path) =>
        path.Split('/') is { Length: >= 2 } parts && parts.All(IsName);

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    private sealed class AtlasFile
    {
        public string Atlas { get; set; } = string.Empty;

        public List<SpriteSpec> Sprites { get; set; } = new();
    }

    /// <summary>One generated sprite: its name, size, colour and shape ("square", "circle", "diamond", "triangle").</summary>
    public sealed record SpriteSpec
    {
        public string Name { get; init; } = string.Empty;

        public int Width { get; init; } = 32;

        public int Height { get; init; } = 32;

        public string Color { get; init; } = "#FFFFFF";

        public string Shape { get; init; } = "square";

        public string Source { get; init; } = string.Empty;
    }
}
