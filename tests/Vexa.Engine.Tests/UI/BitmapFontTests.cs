/*
 * Checks bitmap fonts, from the picture table through to the quads a Text component draws. Most
 * tests use MakeText, which builds a text on a font made in memory, and then read BitmapQuads,
 * which follow the text's value and colour. The last tests go through BitmapFontAsset instead:
 * they store a font as bytes and read it back, from a bundle or directly, with good and bad
 * contents. Pictures is the shared table for both ways.
 */
using System.Numerics;
using Vexa.Engine.Bundles;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

/// <summary>A 64 × 32 atlas whose pictures are 16 pixels high; texts are drawn at size 32 (scale 2).</summary>
public sealed class BitmapFontTests
{
    /// <summary>
    /// Keyed by code point, with rects in pixels from the atlas's top left. The widths differ, and
    /// '@' is lower than the line, so a quad that took a fixed size would be noticed.
    /// </summary>
    private static readonly Dictionary<int, Rect> Pictures = new()
    {
        ['1'] = new Rect(0, 0, 10, 16),
        ['2'] = new Rect(10, 0, 12, 16),
        ['-'] = new Rect(22, 16, 6, 16),
        ['@'] = new Rect(28, 16, 30, 14),
    };

    private static Text MakeText(string value, float alpha = 1f)
    {
        var obj = new SceneObject("Text", typeof(RectTransform));
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(400, 100);
        var text = obj.AddComponent<Text>();
        text.Font = Font.CreateBitmap("Numbers", new Texture2D(64, 32), Pictures, 16);
        text.FontSize = 32;
        // Lets long texts run past the width instead of wrapping, so the quads stay on one line.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Reddish on purpose: a tint that wrongly reached the pictures would show in the quads'
        // colours.
        text.Color = new Color(1f, 0.2f, 0.2f, alpha);
        text.Value = value;
        return text;
    }

    [Theory]
    [InlineData("-12", "-12")]
    [InlineData("@2", "@2")]
    [InlineData("1x2", "12")]
    [InlineData("", "")]
    public void EachCharacterWithAPictureIsOneQuadSamplingItsAtlasRect(string value, string drawn)
    {
        using var engine = new TestEngine();
        var text = MakeText(value);
        var quads = text.BitmapQuads;

        Assert.Equal(drawn.Length, quads.Count);
        // An empty text has no glyphs to start from; the zero is then never used, as the loop does
        // not run.
        var left = text.Glyphs.Count > 0 ? text.Glyphs[0].TopLeft.X : 0f;
        for (var i = 0; i < drawn.Length; i++)
        {
            var r = Pictures[drawn[i]];
            var q = quads[i];
            // Each quad begins where the last one ended. For "-12" the widths are 12, 20 and 24,
            // so the quads start 0, 12 and 32 to the right of the first.
            Assert.Equal(left, q.P0.X, 3);
            // P0 is the bottom left corner, P1 the top left, and P3 lies on the right edge; y
            // grows upwards.
            Assert.Equal(r.Width * 2, q.P3.X - q.P0.X, 3);
            Assert.Equal(r.Height * 2, q.P1.Y - q.P0.Y, 3);
            Assert.Equal(text.Glyphs[i].TopLeft.Y, q.P1.Y, 3);

            // v counts from the atlas's bottom, the rects from its top.
            Assert.Equal(new Vector2(r.X / 64f, 1f - ((r.Y + r.Height) / 32f)), q.Uv0);
            // Uv0 and Uv2 are opposite corners, bottom left and top right. The '-' at (22, 16), 6
            // by 16, runs from (22/64, 0) to (28/64, 0.5).
            Assert.Equal(new Vector2((r.X + r.Width) / 64f, 1f - (r.Y / 32f)), q.Uv2);
            left += r.Width * 2;
        }
    }

    [Fact]
    public void CharactersWithoutAPictureTakeNoRoom()
    {
        using var engine = new TestEngine();
        // Neither the space nor the x has a picture, so both widths are (10 + 12) × 2 = 44.
        Assert.Equal(MakeText("12").PreferredWidth, MakeText("1 x2").PreferredWidth, 3);
        Assert.Equal(44f, MakeText("12").PreferredWidth, 3);
    }

    [Fact]
    public void PicturesKeepTheirColoursAndFadeWithTheText()
    {
        using var engine = new TestEngine();
        var text = MakeText("12", alpha: 0.25f);
        Assert.All(text.BitmapQuads, q => Assert.Equal(new Color(1f, 1f, 1f, 0.25f), q.Color));

        // The quads have been read once by now, so this shows that a later change of colour still
        // reaches them.
        text.Color = new Color(1f, 0.2f, 0.2f, 0.75f);
        Assert.All(text.BitmapQuads, q => Assert.Equal(0.75f, q.Color.A, 3));
    }

    [Fact]
    public void ANewValueLaysTheQuadsOutAgain()
    {
        using var engine = new TestEngine();
        var text = MakeText("1");
        // Reading the quads here makes the text lay itself out once, so quads kept from the old
        // value would be noticed below.
        Assert.Single(text.BitmapQuads);
        text.Value = "-122";
        Assert.Equal(4, text.BitmapQuads.Count);
        Assert.Same(text.Font.Atlas, text.MainTexture);
    }

    /// <summary>
    /// A font made from a name alone has no atlas, so the text has neither bitmap quads nor a main
    /// texture to offer.
    /// </summary>
    [Fact]
    public void TrueTypeTextsHaveNoBitmapQuads()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("Text", typeof(RectTransform));
        var text = obj.AddComponent<Text>();
        text.Font = new Font("Plain");
        text.Value = "12";
        Assert.Empty(text.BitmapQuads);
        Assert.Null(text.MainTexture);
    }

    [Fact]
    public void ABundledTemplateFindsItsFontByResourcePath()
    {
        using var engine = new TestEngine();
        // The template names its component only by the string "Text", so the type is registered
        // before anything is instantiated.
        ComponentRegistry.Register<Text>();
        var stored = BitmapFontAsset.Write(new Texture2D(64, 32).EncodeToPNG(), 16, Pictures.Select(p => (char.ConvertFromUtf32(p.Key), p.Value)));
        var w = new BundleWriter();
        w.Add("assets/res/prefab/popup.prefab", BundleEntryType.Template, """
            { "objects": [ { "id": 1, "name": "PopUp", "transform": { "type": "RectTransform" },
              "components": [ { "type": "Text", "fields": { "font": { "asset": "Fonts/Numbers" }, "fontSize": 32 } } ] } ] }
            """);
        // The template asks for "Fonts/Numbers", while the entry has a folder prefix, lower case
        // and an extension; the lookup has to bridge all three.
        w.Add("assets/res/fonts/numbers.bitmapfont", BundleEntryType.Binary, stored);
        using var bundle = Bundle.FromBytes(w.ToArray(), "popup.ab");

        var popUp = EngineObject.Instantiate(bundle.LoadAsset<ObjectTemplate>("PopUp")!);
        var text = popUp.GetComponent<Text>()!;
        text.Value = "-12";

        Assert.Equal(new Rect(22, 16, 6, 16), text.Font.Bitmap!.Glyphs['-']);
        Assert.Equal(3, text.BitmapQuads.Count);
    }

    /// <summary>
    /// The first row does not parse as JSON. The others do, but their contents make no usable font,
    /// so parsing alone is not enough. In each case Read returns null and logs an error with the
    /// font's name instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "lineHeight": 16, "atlas": "AAAA", "glyphs": [] }""")]
    [InlineData("""{ "lineHeight": 0, "atlas": "", "glyphs": [] }""")]
    public void ABrokenFontFileIsReportedAndGivesNoFont(string file)
    {
        using var engine = new TestEngine();
        Assert.Null(BitmapFontAsset.Read("Broken", System.Text.Encoding.UTF8.GetBytes(file)));
        Assert.Contains(engine.Errors, e => e.Contains("Bitmap font 'Broken'", StringComparison.Ordinal));
    }

    [Fact]
    public void PicturesOutsideTheAtlasAreLeftOut()
    {
        using var engine = new TestEngine();
        // The second rect ends at 60 + 10 = 70 across and 20 + 16 = 36 down, past the 64 by 32
        // atlas. Only that character is dropped; the font still loads with the other.
        var stored = BitmapFontAsset.Write(new Texture2D(64, 32).EncodeToPNG(), 16, [("1", new Rect(0, 0, 10, 16)), ("2", new Rect(60, 20, 10, 16))]);
        var font = BitmapFontAsset.Read("Numbers", stored)!.Font;
        Assert.Equal(new[] { (int)'1' }, font.Bitmap!.Glyphs.Keys);
        Assert.Contains(engine.Errors, e => e.Contains("'2' lies outside", StringComparison.Ordinal));
    }
}
