using Vexa.Engine.Rendering;
using Vexa.Engine.UI;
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
            foreach (var item in pass.Items)
            {
                if (!item.Graphic.IsAlive() || item.Alpha <= 0f)
                {
                    continue;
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
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }
}
