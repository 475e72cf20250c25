/*
 * Builds a one-colour glyph sheet with dark rims, and finds which such fonts a template asks for.
 * Render gathers a coverage cell per character (signs from Rasterise, words joined by Spell, marks
 * computed by Draw), lays the cells out in rows, paints them and stores the PNG with its
 * rectangles through BitmapFontAsset. FontsOf is separate: it walks template JSON and returns the
 * asset, colour and size that UiStep feeds back into Render.
 */
using System.Text.Json;
using StbImageWriteSharp;
using Vexa.Engine.Raylib;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Vexa.Pack;

/// <summary>
/// Renders the bitmap font of a pop-up template in its colour: digits and signs from the system font, the
/// miss and crowd-control words spelled with its letters, and drawn pictures for the shield, pet and crit marks.
/// </summary>
public static class PopUpFontAtlas
{
    public const string Signs = "0123456789-+";

    /// <summary>Characters that stand for a whole word.</summary>
    public static readonly IReadOnlyList<(char Mark, string Word)> Words = [('[', "MISS"), ('%', "SLOW"), ('@', "ROOT"), (']', "STUN")];

    /// <summary>Characters that stand for a drawn mark: "*" shield, "$" pet or drug drop, "&amp;" crit burst.</summary>
    public static readonly IReadOnlyList<(char Mark, string Shape)> Marks = [('*', "shield"), ('$', "drop"), ('&', "burst")];

    /// <summary>Every character a pop-up font holds.</summary>
    public static IEnumerable<char> Characters => Signs.Concat(Words.Select(w => w.Mark)).Concat(Marks.Select(m => m.Mark));

    /// <summary>The font the digits and letters come from; a setting so other machines can point elsewhere.</summary>
    public static string FontFile { get; set; } =
        Environment.GetEnvironmentVariable("VEXA_PACK_POPUP_FONT") ?? "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    /// <summary>
    /// Serves both as the margin round each cell and as the reach of the rim, so the rim fits its
    /// own rectangle and never spills into a neighbour's.
    /// </summary>
    private const int Pad = 2;
    private const int AtlasWidth = 512;

    /// <summary>The stored font (<see cref="BitmapFontAsset"/>) for glyphs of <paramref name="size"/> pixels in <paramref name="color"/>.</summary>
    public static byte[] Render(byte[] fontData, int size, Color color)
    {
        // Clamped before anything else because cell heights, row height and drawn marks all derive
        // from it; a fontSize of 200 is rendered at 128.
        size = Math.Clamp(size, 8, 128);
        var glyphs = Rasterise(TrueTypeFile.FirstFace(fontData), size, Signs + string.Concat(Words.Select(w => w.Word)));
        var cells = new List<(char C, Cell Cell)>();
        foreach (var c in Signs)
        {
            cells.Add((c, glyphs.TryGetValue(c, out var g) ? g : throw new PackException($"the font has no glyph for '{c}'")));
        }

        foreach (var (mark, word) in Words)
        {
            cells.Add((mark, Spell(word, glyphs, size)));
        }

        foreach (var (mark, shape) in Marks)
        {
            cells.Add((mark, Draw(shape, size)));
        }

        var lineHeight = size + (2 * Pad);
        var placed = new List<(string, Rect)>();
        int x = 0, y = 0;
        foreach (var (c, cell) in cells)
        {
            var w = cell.Width + (2 * Pad);
            // A cell that ends exactly at 512 still fits; at x = 500 a 24-pixel cell would end at
            // 524, so it starts the next row.
            if (x + w > AtlasWidth)
            {
                x = 0;
                y += lineHeight;
            }

            placed.Add((c.ToString(), new Rect(x, y, w, lineHeight)));
            x += w;
        }

        // y is the top of the last row, so one more row height closes the sheet.
        var height = y + lineHeight;
        var rgba = new byte[AtlasWidth * height * 4];
        // Alpha stays a float because it is multiplied by each pixel's coverage before being
        // turned into a byte.
        var (r, g8, b, a) = (To8(color.R), To8(color.G), To8(color.B), color.A);
        // cells and placed were filled in the same order, so one index joins a cell to its
        // rectangle.
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i].Cell;
            var at = placed[i].Item2;
            var w = cell.Width + (2 * Pad);
            for (var py = 0; py < lineHeight; py++)
            {
                for (var px = 0; px < w; px++)
                {
                    // The picture in the template's colour over a dark rim, so numbers read on any ground.
                    var cover = cell.At(px - Pad, py - Pad);
                    var rim = 0f;
                    // Takes the strongest coverage in the 5x5 square round the pixel, which widens
                    // the glyph's outline by Pad on every side.
                    for (var dy = -Pad; dy <= Pad; dy++)
                    {
                        for (var dx = -Pad; dx <= Pad; dx++)
                        {
                            rim = Math.Max(rim, cell.At(px - Pad + dx, py - Pad + dy));
                        }
                    }

                    var alpha = Math.Max(cover, rim * 0.8f);
                    if (alpha <= 0f)
                    {
                        continue;
                    }

                    // k darkens the colour where the rim outweighs the glyph. Full coverage gives
                    // alpha 1 and k 1; just outside the glyph, cover 0 and rim 1 give alpha 0.8
                    // and k 0, which is black; an edge pixel with cover 0.5 and rim 1 gives k =
                    // 0.625.
                    var k = alpha > 0f ? cover / alpha : 0f;
                    var o = ((((int)at.Y + py) * AtlasWidth) + (int)at.X + px) * 4;
                    rgba[o] = (byte)(r * k);
                    rgba[o + 1] = (byte)(g8 * k);
                    rgba[o + 2] = (byte)(b * k);
                    rgba[o + 3] = To8(alpha * a);
                }
            }
        }

        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, AtlasWidth, height, ColorComponents.RedGreenBlueAlpha, png);
        return BitmapFontAsset.Write(png.ToArray(), lineHeight, placed);
    }

    /// <summary>The bitmap fonts the template tree in <paramref name="json"/> names: asset path, colour and size of each text using one.</summary>
    public static IEnumerable<(string Asset, Color Color, int Size)> FontsOf(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        // The list is complete before the method returns, since the document is disposed then and
        // a lazy walk would read it too late.
        var found = new List<(string, Color, int)>();
        Walk(doc.RootElement, found);
        return found;
    }

    /// <summary>
    /// Visits parents before children in document order and keeps repeated assets; the caller
    /// decides which one counts.
    /// </summary>
    private static void Walk(JsonElement e, List<(string, Color, int)> found)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                Walk(item, found);
            }

            return;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        if (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == "Text"
            && e.TryGetProperty("fields", out var f) && f.ValueKind == JsonValueKind.Object
            && f.TryGetProperty("font", out var font) && font.ValueKind == JsonValueKind.Object
            && font.TryGetProperty("asset", out var asset) && asset.GetString() is { Length: > 0 } path)
        {
            // A text without a colour object is drawn in white, and one without a whole-number
            // fontSize at 32.
            var color = new Color(1f, 1f, 1f, 1f);
            if (f.TryGetProperty("color", out var c) && c.ValueKind == JsonValueKind.Object)
            {
                color = new Color(Channel(c, "r"), Channel(c, "g"), Channel(c, "b"), Channel(c, "a"));
            }

            var size = f.TryGetProperty("fontSize", out var s) && s.TryGetInt32(out var n) ? n : 32;
            found.Add((path, color, size));
        }

        // Matched texts are searched as well, so texts nested below them are found.
        foreach (var p in e.EnumerateObject())
        {
            Walk(p.Value, found);
        }
    }

    private static float Channel(JsonElement c, string name) =>
        c.TryGetProperty(name, out var v) && v.TryGetSingle(out var f) ? Math.Clamp(f, 0f, 1f) : 1f;

    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Returns cells keyed by code point, all exactly size pixels high, so that Spell can join them
    /// row by row.
    /// </summary>
    private static unsafe Dictionary<int, Cell> Rasterise(byte[] face, int size, string text)
    {
        // Letters shared between words, such as the S of "MISS" and "SLOW", are loaded once.
        var codepoints = text.Distinct().Select(c => (int)c).ToArray();
        var result = new Dictionary<int, Cell>();
        // The native loader reads both arrays through raw pointers, so they must stay pinned while
        // it runs.
        fixed (byte* data = face)
        fixed (int* cps = codepoints)
        {
            var glyphs = Rl.LoadFontData(data, face.Length, size, cps, codepoints.Length, Raylib_cs.FontType.Default);
            if (glyphs is null)
            {
                throw new PackException("the pop-up font's glyphs could not be read");
            }

            try
            {
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var g = glyphs[i];
                    var image = g.Image;
                    // Uses the larger of the advance and the bitmap's right end, so overhang is
                    // kept: advance 10, offset 2 and image width 11 give 13.
                    var width = Math.Max(g.AdvanceX, g.OffsetX + image.Width);
                    var cover = new float[width * size];
                    var pixels = (byte*)image.Data;
                    for (var y = 0; y < image.Height; y++)
                    {
                        for (var x = 0; x < image.Width; x++)
                        {
                            int cx = g.OffsetX + x, cy = g.OffsetY + y;
                            // Skips glyphs that have no bitmap and drops pixels that fall outside
                            // the cell, for instance through a negative offset.
                            if (pixels is not null && cx >= 0 && cx < width && cy >= 0 && cy < size)
                            {
                                cover[(cy * width) + cx] = pixels[(y * image.Width) + x] / 255f;
                            }
                        }
                    }

                    result[g.Value] = new Cell(width, size, cover);
                }
            }
            finally
            {
                // The glyph images are native memory; the cells hold their own copies by now, and
                // the finally block frees the images even when copying throws.
                Rl.UnloadFontData(glyphs, codepoints.Length);
            }
        }

        return result;
    }

    /// <summary>
    /// Sets the letters side by side by their cell widths: widths 12, 5, 9 and 9 make a 35-pixel
    /// word with letters starting at 0, 12, 17 and 26. Every letter must already be in glyphs,
    /// which Render ensures by rasterising the words' text too.
    /// </summary>
    private static Cell Spell(string word, Dictionary<int, Cell> glyphs, int size)
    {
        var letters = word.Select(c => glyphs[c]).ToArray();
        var cell = new Cell(letters.Sum(l => l.Width), size, new float[letters.Sum(l => l.Width) * size]);
        var x = 0;
        foreach (var l in letters)
        {
            for (var y = 0; y < size; y++)
            {
                for (var lx = 0; lx < l.Width; lx++)
                {
                    cell.Cover[(y * cell.Width) + x + lx] = l.At(lx, y);
                }
            }

            x += l.Width;
        }

        return cell;
    }

    private static Cell Draw(string shape, int size)
    {
        // At size 32 a mark is 24 wide with a radius of 12.
        var w = (size * 3) / 4;
        var cover = new float[w * size];
        float cx = w / 2f, cy = size / 2f, radius = w / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Adding a half measures from the pixel's centre, which keeps the shapes
                // symmetrical.
                float px = x + 0.5f - cx, py = y + 0.5f - cy;
                // The shield's lower half shrinks to nothing at 1.1 radii below the centre. The
                // drop is a circle of about 0.84 radii. Any other name gets the burst, whose edge
                // swings between 0.55 and 1 radius and peaks eight times per turn.
                var inside = shape switch
                {
                    // Square shoulders narrowing to a point below.
                    "shield" => py < 0f ? MathF.Abs(px) < radius * 0.85f && py > -radius * 0.9f : MathF.Abs(px) < radius * 0.85f * (1f - (py / (radius * 1.1f))),
                    "drop" => (px * px) + (py * py) < radius * radius * 0.7f,
                    _ => MathF.Sqrt((px * px) + (py * py)) < radius * (0.55f + (0.45f * MathF.Abs(MathF.Cos(4f * MathF.Atan2(py, px))))),
                };
                cover[(y * w) + x] = inside ? 1f : 0f;
            }
        }

        return new Cell(w, size, cover);
    }

    /// <summary>
    /// Coverage from 0 to 1, stored row by row, Width * Height values long.
    /// </summary>
    private sealed record Cell(int Width, int Height, float[] Cover)
    {
        /// <summary>
        /// Reading outside the cell gives 0, which lets Render sample the margin and rim without
        /// edge tests.
        /// </summary>
        public float At(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height ? 0f : Cover[(y * Width) + x];
    }
}
