using Vexa.Engine.Rendering;
using Vexa.Engine.UI;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexa.Engine.Raylib;

// Camera canvases draw right after their camera, so the scene and the UI layer by camera depth; within a
// camera the canvas passes keep their sorting order, and overlays come last.
public sealed partial class RaylibBackend
{
    private void DrawCamerasWithCanvases(RenderFrame frame)
    {
        var drawn = new HashSet<CanvasPass>();
        foreach (var pass in frame.Cameras)
        {
            DrawCamera(pass);
            DrawCanvasPasses(frame, pass.Camera, drawn);
        }

        DrawCanvasPasses(frame, null, drawn);
    }

    private void DrawCanvasPasses(RenderFrame frame, Camera? camera, HashSet<CanvasPass> drawn)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var screenHeight = (float)ScreenHeight;
        foreach (var pass in frame.Canvases)
        {
            if (drawn.Contains(pass) || (camera is not null && pass.Canvas.EventCamera != camera))
            {
                continue;
            }

            drawn.Add(pass);
            Rect? scissor = null;
            foreach (var item in pass.Items)
            {
                if (!item.Graphic.IsAlive() || item.Alpha <= 0f)
                {
                    continue;
                }

                var clip = RectMask.ClipFor(item.Graphic);
                if (clip != scissor)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (scissor is not null)
                    {
                        Rl.EndScissorMode();
                    }

                    if (clip is { } c)
                    {
                        // Raylib's scissor counts from the top of the screen.
                        Rl.BeginScissorMode((int)c.X, (int)(screenHeight - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                    }

                    scissor = clip;
                }

                if (item.Graphic is Text text)
                {
                    DrawText(pass.Canvas, text, item.Alpha, screenHeight);
                }
                else
                {
                    DrawQuads(pass.Canvas, item.Graphic, item.Alpha, screenHeight);
                }
            }

            if (scissor is not null)
            {
                Rlgl.DrawRenderBatchActive();
                Rl.EndScissorMode();
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }
}
