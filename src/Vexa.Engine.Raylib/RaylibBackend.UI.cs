/*
 * Draws a frame's canvas items in list order as batched quads and glyphs. DrawCanvases skips dead
 * or invisible graphics, passes Text to DrawText and everything else to DrawQuads. Both carry
 * local points through the graphic's matrix and the canvas to the screen, then subtract y from the
 * screen height, because canvas y grows up and Raylib's grows down. DrawQuads also copies its
 * vertices to _record while one is set.
 */
using System.Numerics;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexa.Engine.Raylib;

public sealed partial class RaylibBackend
{
    /// <summary>
    /// Mode for Rlgl.Begin in which each run of four vertices forms one quad, so vertices must be
    /// sent in fours.
    /// </summary>
    private const int RlQuads = 0x0007;

    private void DrawCanvases(RenderFrame frame)
    {
        // Batched geometry is drawn with the state in force at the flush, so whatever is pending
        // goes out before culling changes.
        Rlgl.DrawRenderBatchActive();

        // UI quads may be mirrored by negative scales; draw both faces.
        Rlgl.DisableBackfaceCulling();
        var screenHeight = (float)ScreenHeight;
        foreach (var pass in frame.Canvases)
        {
            foreach (var item in pass.Items)
            {
                if (!item.Graphic.IsAlive() || item.Alpha <= 0f)
                {
                    continue;
                }

                if (item.Graphic is Text text)
                {
                    var shader = UiShader(text.Material);
                    // The shader mode is set out here because DrawText has several exits;
                    // DrawQuads sets its own.
                    if (shader is { } s)
                    {
                        Rl.BeginShaderMode(s);
                    }

                    DrawText(pass.Canvas, text, item.Alpha, screenHeight);
                    if (shader is not null)
                    {
                        Rl.EndShaderMode();
                    }
                }
                else
                {
                    DrawQuads(pass.Canvas, item.Graphic, item.Alpha, screenHeight);
                }
            }
        }

        // Flush while culling is still off, or mirrored quads left in the batch would vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawQuads(Canvas canvas, Graphic graphic, float alpha, float screenHeight) =>
        DrawQuads(canvas, graphic, graphic.Quads, alpha, screenHeight);

    private void DrawQuads(Canvas canvas, Graphic graphic, IReadOnlyList<UIQuad> quads, float alpha, float screenHeight)
    {
        if (quads.Count == 0)
        {
            return;
        }

        var (texture, flipY) = _resources.GetTexture(graphic.MainTexture);
        var m = graphic.Transform.LocalToWorld;
        var tint = graphic.TintColor;
        var material = graphic.Material;
        if (material is not null && material.HasProperty(Material.MainColorProperty))
        {
            tint *= material.Color;
        }

        var shader = UiShader(material);
        if (shader is { } s)
        {
            Rl.BeginShaderMode(s);
        }

        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(RlQuads);
        // The list is shared by all calls, so it must start empty for each graphic.
        _recVertices.Clear();
        var color = default(Raylib_cs.Color);
        foreach (var q in quads)
        {
            var c = (q.Color * tint).ToColor32();
            // The cast drops the fraction: alpha 0.5 turns 201 into 100. The clamp keeps an alpha
            // above 1 from wrapping round in the byte.
            var a = (byte)Math.Clamp((int)(c.A * alpha), 0, 255);
            // Vertex captures this variable for recording, so it must be set before the four
            // calls.
            color = new Raylib_cs.Color(c.R, c.G, c.B, a);
            Rlgl.Color4ub(c.R, c.G, c.B, a);
            Vertex(q.P0, q.Uv0);
            Vertex(q.P1, q.Uv1);
            Vertex(q.P2, q.Uv2);
            Vertex(q.P3, q.Uv3);
        }

        Rlgl.End();
        _record?.Quads(texture, shader, 0, true, _recVertices, null);
        Rlgl.SetTexture(0);
        if (shader is not null)
        {
            Rl.EndShaderMode();
        }

        void Vertex(Vector2 local, Vector2 uv)
        {
            var s = canvas.WorldToScreen(Vector3.Transform(new Vector3(local, 0f), m));
            // A v of 0.25 becomes 0.75 for a plain texture but stays 0.25 for a render target,
            // which is stored upside down.
            var t = new Vector2(uv.X, flipY ? uv.Y : 1f - uv.Y);
            Rlgl.TexCoord2f(t.X, t.Y);
            Rlgl.Vertex2f(s.X, screenHeight - s.Y);
            if (_record is not null)
            {
                _recVertices.Add(new DrawList.Vertex { Position = new Vector3(s.X, screenHeight - s.Y, 0f), Uv = t, Color = color });
            }
        }
    }

    private void DrawText(Canvas canvas, Text text, float alpha, float screenHeight)
    {
        if (text.Font.Bitmap is not null)
        {
            DrawBitmapText(canvas, text, alpha, screenHeight);
            return;
        }

        var glyphs = text.Glyphs;
        if (glyphs.Count == 0)
        {
            return;
        }

        var m = text.Transform.LocalToWorld;
        var origin = canvas.WorldToScreen(Vector3.Transform(Vector3.Zero, m));
        var unitUp = canvas.WorldToScreen(Vector3.Transform(Vector3.UnitY, m));
        // Measures one local unit upwards in pixels, so canvas and transform scale both count. If
        // the two points lie 2 pixels apart, a glyph of size 20 is drawn at 40.
        var pixelsPerUnit = Vector2.Distance(origin, unitUp);
        // Null for any other metrics type; the glyphs then use Raylib's default font.
        var font = text.Font.Metrics as RaylibFont;
        var tint = text.TintColor;
        var outline = OutlineOf(text);
        foreach (var g in glyphs)
        {
            var s = canvas.WorldToScreen(Vector3.Transform(new Vector3(g.TopLeft, 0f), m));
            var c = (g.Color * tint).ToColor32();
            var color = new Raylib_cs.Color(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * alpha), 0, 255));
            var size = g.Size * pixelsPerUnit;
            var position = new Vector2(s.X, screenHeight - s.Y);
            if (g.Italic)
            {
                // A slant of a fifth of the size: the glyph's top leans right, its baseline stays.
                Rlgl.PushMatrix();
                var shear = Matrix4x4.Identity;
                shear.M21 = -0.2f;
                // At size 40 the glyph's top moves 8 pixels right, and the shift falls to 0 at y =
                // 40.
                shear.M41 = position.X + (0.2f * size);
                shear.M42 = position.Y;
                // System.Numerics keeps the translation in the fourth row, Raylib in the fourth
                // column, hence the transpose.
                Rlgl.MultMatrixf(Matrix4x4.Transpose(shear));
                // The matrix now holds the position; keeping it here too would apply it twice.
                position = Vector2.Zero;
            }

            if (outline is not null)
            {
                DrawOutlineCopies(outline, font, g.Codepoint, position, size, pixelsPerUnit, color.A / 255f);
            }

            if (font is not null)
            {
                font.Draw(g.Codepoint, position, size, color);
                if (g.Bold)
                {
                    // Bold is a second copy shifted right by a 24th of the size, at least one
                    // pixel: 2 at size 48, 1 at size 12.
                    font.Draw(g.Codepoint, position + new Vector2(Math.Max(1f, size / 24f), 0f), size, color);
                }
            }
            else
            {
                Rl.DrawTextCodepoint(Rl.GetFontDefault(), g.Codepoint, position, size, color);
            }

            if (g.Italic)
            {
                Rlgl.PopMatrix();
            }
        }
    }
}
