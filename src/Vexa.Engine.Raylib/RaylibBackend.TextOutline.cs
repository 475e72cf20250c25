using System.Numerics;
using Vexa.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

public sealed partial class RaylibBackend
{
    /// <summary>The text's enabled outline, if it has one.</summary>
    private static Outline? OutlineOf(Text text) =>
        text.SceneObject.GetComponent<Outline>() is { Enabled: true } outline && outline.EffectColor.A > 0f ? outline : null;

    /// <summary>Draws the outline's shifted copies of one glyph, under the glyph itself.</summary>
    private static void DrawOutlineCopies(Outline outline, RaylibFont? font, int codepoint, Vector2 position, float size, float pixelsPerUnit, float glyphAlpha)
    {
        Span<Vector2> offsets = stackalloc Vector2[4];
        outline.Offsets(offsets);
        var c = outline.EffectColor.ToColor32();
        var a = outline.UseGraphicAlpha ? c.A * glyphAlpha : c.A;
        var color = new Raylib_cs.Color(c.R, c.G, c.B, (byte)Math.Clamp((int)a, 0, 255));
        foreach (var o in offsets)
        {
            // Canvas y grows up, screen y grows down.
            var at = position + new Vector2(o.X * pixelsPerUnit, -o.Y * pixelsPerUnit);
            if (font is not null)
            {
                font.Draw(codepoint, at, size, color);
            }
            else
            {
                Rl.DrawTextCodepoint(Rl.GetFontDefault(), codepoint, at, size, color);
            }
        }
    }
}
