/*
 * Checks the bitmap font step of the packer against the real sample templates instead of made-up
 * input. The sample folder is found from the test's output folder, and each template that names a
 * font becomes one theory case. A case renders the font file at the template's size and colour,
 * reads the stored bytes back through the client's reader, and then inspects glyph rectangles and
 * pixels. The remaining tests cover the templates' font names and the error raised for bytes that
 * are no font.
 */
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;
using Vexa.Pack;

namespace Vexa.Engine.Tests;

/// <summary>The bitmap fonts the packer renders for the sample's pop-up templates, read back as the client reads them.</summary>
public sealed class PopUpFontPackTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding Vexa.slnx, so the build's
    /// output depth doesn't matter. Running out of parents throws, which keeps a wrong location
    /// from passing as an empty set of templates.
    /// </summary>
    private static string SampleUi()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vexa.slnx")))
            {
                return Path.Combine(dir.FullName, "content", "sample", "ui");
            }
        }

        throw new DirectoryNotFoundException("content/sample/ui not found above the test folder");
    }

    public static TheoryData<string> FontTemplates()
    {
        var data = new TheoryData<string>();
        // Ordinal sorting keeps the case order the same whatever order the file system lists in.
        foreach (var file in Directory.GetFiles(SampleUi(), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (PopUpFontAtlas.FontsOf(File.ReadAllText(file)).Any())
            {
                data.Add(Path.GetRelativePath(SampleUi(), file));
            }
        }

        return data;
    }

    [Fact]
    public void EveryPopUpTemplateWithATextNamesABitmapFont()
    {
        var popUps = Directory.GetFiles(SampleUi(), "*.json", SearchOption.AllDirectories)
            .Select(File.ReadAllText)
            .Where(t => t.Contains("\"PopUpGoScript\"", StringComparison.Ordinal) && t.Contains("\"type\": \"Text\"", StringComparison.Ordinal))
            .ToList();
        // Assert.All passes on an empty list, so this guards against the filter matching nothing.
        Assert.NotEmpty(popUps);
        // Single also fails a template that names no font or more than one.
        Assert.All(popUps, t => Assert.StartsWith("Fonts/", PopUpFontAtlas.FontsOf(t).Single().Asset));
    }

    [Theory]
    [MemberData(nameof(FontTemplates))]
    public void TheAtlasHoldsAVisiblePictureOfEveryCharacterInTheTemplatesColour(string template)
    {
        var (asset, color, size) = PopUpFontAtlas.FontsOf(File.ReadAllText(Path.Combine(SampleUi(), template))).Single();
        var stored = PopUpFontAtlas.Render(File.ReadAllBytes(PopUpFontAtlas.FontFile), size, color);
        var font = BitmapFontAsset.Read(asset, stored)!.Font;
        var atlas = font.Atlas!;
        var glyphs = font.Bitmap!.Glyphs;

        Assert.Equal(size + 4f, font.Bitmap.LineHeight);
        foreach (var c in PopUpFontAtlas.Characters)
        {
            Assert.True(glyphs.TryGetValue(c, out var rect), $"'{c}' has no picture");
            Assert.True(rect.XMax <= atlas.Width && rect.YMax <= atlas.Height, $"'{c}' lies outside the atlas");
            // Overlapping rectangles would let one character show parts of its neighbour.
            Assert.DoesNotContain(glyphs, o => o.Key != c && o.Value.Overlaps(rect));

            // The most covered pixel of the picture is in the template's colour (thin glyphs never reach full cover).
            var pixels = Pixels(atlas, rect).ToList();
            var cover = pixels.Max(p => p.A);
            var best = pixels.Where(p => p.A == cover).MaxBy(p => p.R + p.G + p.B);
            Assert.True(best.A > 160, $"'{c}' draws nothing solid");
            // Alpha is copied from the found pixel, so only red, green and blue are really
            // compared.
            Assert.Equal(color.ToColor32() with { A = best.A }, best);
        }

        // A miss word is wider than a digit, a digit wider than the minus sign.
        Assert.True(glyphs['['].Width > glyphs['0'].Width && glyphs['0'].Width > glyphs['-'].Width);
    }

    [Fact]
    public void AFileThatIsNoFontStopsThePackWithAReason()
    {
        var error = Assert.Throws<PackException>(() => PopUpFontAtlas.Render(new byte[64], 30, new Color(1f, 1f, 1f, 1f)));
        Assert.Contains("glyph", error.Message);
    }

    private static IEnumerable<Color32> Pixels(Texture2D atlas, Rect rect)
    {
        // The far edges are exclusive: a rect with X 4 and XMax 7 yields columns 4, 5 and 6.
        for (var y = (int)rect.Y; y < (int)rect.YMax; y++)
        {
            for (var x = (int)rect.X; x < (int)rect.XMax; x++)
            {
                yield return atlas.GetPixel(x, y);
            }
        }
    }
}
