/*
 * Replays a GUI draw list in list order, so later commands paint over earlier ones. DrawGui
 * carries the active scissor from command to command and changes it only when the wanted clip
 * differs, which keeps batches whole. Text goes to DrawGuiText, which decodes the span rune by
 * rune and moves a pen along one line. Backface culling is off during the pass and on afterwards.
 */
using System.Numerics;
using System.Text;
using Vexa.Engine.Gui;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexa.Engine.Raylib;

// The debug GUI draws last, over the scene and every canvas, in screen pixels from the top-left.
public sealed partial class RaylibBackend
{
    private void DrawGui(GuiDrawList gui)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var full = new Rect(0f, 0f, ScreenWidth, ScreenHeight);
        Rect? scissor = null;
        foreach (var cmd in gui.Commands)
        {
            var clip = cmd.Clip;
            // A clip covering the screen counts as none: at 1280x720, a right edge of 1280 needs
            // no scissor, 1279 does.
            var clipped = clip.XMin > full.XMin || clip.YMin > full.YMin || clip.XMax < full.XMax || clip.YMax < full.YMax;
            Rect? want = clipped ? clip : null;
            if (want != scissor)
            {
                // Batched quads are clipped by the scissor in force when they are flushed, so
                // pending ones go out before it changes.
                Rlgl.DrawRenderBatchActive();
                if (scissor is not null)
                {
                    Rl.EndScissorMode();
                }

                if (want is { } c)
                {
                    Rl.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }

                scissor = want;
            }

            var c32 = cmd.Color.ToColor32();
            var color = new Raylib_cs.Color(c32.R, c32.G, c32.B, c32.A);
            var r = new Raylib_cs.Rectangle(cmd.Rect.X, cmd.Rect.Y, cmd.Rect.Width, cmd.Rect.Height);
            switch (cmd.Kind)
            {
                case GuiDrawKind.Fill:
                    Rl.DrawRectangleRec(r, color);
                    break;
                case GuiDrawKind.Outline:
                    Rl.DrawRectangleLinesEx(r, 1f, color);
                    break;
                case GuiDrawKind.Text:
                    DrawGuiText(cmd, color);
                    break;
            }
        }

        // The last commands must be flushed while their scissor and the culling state still hold.
        Rlgl.DrawRenderBatchActive();
        if (scissor is not null)
        {
            Rl.EndScissorMode();
        }

        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawGuiText(in GuiDrawCommand cmd, Raylib_cs.Color color)
    {
        var font = cmd.Font ?? Font.Default;
        var metrics = font.Metrics;
        var raylibFont = metrics as RaylibFont;
        var x = cmd.Rect.X;
        var span = cmd.TextSpan;
        var i = 0;
        while (i < span.Length)
        {
            if (Rune.DecodeFromUtf16(span[i..], out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                // Malformed UTF-16, such as a lone surrogate, draws as U+FFFD; consuming at least
                // one char guarantees the loop ends.
                used = Math.Max(1, used);
                rune = Rune.ReplacementChar;
            }

            i += used;
            var position = new Vector2(x, cmd.Rect.Y);
            if (raylibFont is not null)
            {
                raylibFont.Draw(rune.Value, position, cmd.FontSize, color);
            }
            else
            {
                Rl.DrawTextCodepoint(Rl.GetFontDefault(), rune.Value, position, cmd.FontSize, color);
            }

            // The font's metrics set the spacing even when Raylib's default font drew the glyph.
            x += metrics.GetAdvance(rune.Value, cmd.FontSize);
        }
    }
}
