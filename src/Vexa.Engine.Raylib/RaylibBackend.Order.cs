using Vexa.Engine.Rendering;
using Vexa.Engine.UI;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexa.Engine.Raylib;

// Camera canvases draw right after their camera, so the scene and the UI layer by camera depth; within a
// camera the canvas passes keep their sorting order, and overlays come last. A camera that clears only depth
// and draws canvases (the UI camera) puts its own renderers among its canvases by sorting order, clearing
// depth before each order's models, so interface models sit between the panels they belong to.
public sealed partial class RaylibBackend
{
    private readonly HashSet<CanvasPass> _drawnCanvases = new();
    private readonly List<CanvasPass> _cameraCanvases = new();
    private readonly List<int> _canvasOrders = new();
    private readonly CameraPass _slotPass = new(null!);

    private void DrawCamerasWithCanvases(RenderFrame frame)
    {
        _drawnCanvases.Clear();
        foreach (var step in PlanFrame(frame))
        {
            if (step.OnDemand)
            {
                DrawOnDemand(step.Index);
                continue;
            }

            var pass = frame.Cameras[step.Index];
            _cameraCanvases.Clear();
            _canvasOrders.Clear();
            foreach (var canvas in frame.Canvases)
            {
                if (!_drawnCanvases.Contains(canvas) && canvas.Canvas.EventCamera == pass.Camera)
                {
                    _cameraCanvases.Add(canvas);
                    _canvasOrders.Add(canvas.Canvas.SortingOrder);
                }
            }

            if (_cameraCanvases.Count == 0 || pass.Camera.ClearFlags != CameraClearFlags.Depth)
            {
                DrawCamera(pass);
                DrawCanvasPasses(frame, pass.Camera, _drawnCanvases);
                RunImageEffects(pass);
                continue;
            }

            DrawSlot(pass, 0);
            for (var i = 0; i < _cameraCanvases.Count; i++)
            {
                DrawCanvasPass(_cameraCanvases[i]);
                _drawnCanvases.Add(_cameraCanvases[i]);
                DrawSlot(pass, i + 1);
            }

            RunImageEffects(pass);
        }

        DrawCanvasPasses(frame, null, _drawnCanvases);
    }

    // The camera's renderers of one slot, one sorting order at a time, each on fresh depth.
    private void DrawSlot(CameraPass pass, int slot)
    {
        _slotPass.Camera = pass.Camera;
        int? order = null;
        foreach (var renderer in pass.Renderers)
        {
            if (CanvasInterleave.Slot(renderer.SortingOrder, _canvasOrders) != slot)
            {
                continue;
            }

            if (order is { } o && o != renderer.SortingOrder)
            {
                FlushSlot(slot);
            }

            order = renderer.SortingOrder;
            _slotPass.Renderers.Add(renderer);
        }

        FlushSlot(slot);
    }

    private void FlushSlot(int slot)
    {
        // The scene slot always draws: it is the camera's clear and its lines as before.
        if (_slotPass.Renderers.Count > 0 || slot == 0)
        {
            DrawCamera(_slotPass);
        }

        _slotPass.Renderers.Clear();
    }

    private void DrawCanvasPasses(RenderFrame frame, Camera? camera, HashSet<CanvasPass> drawn)
    {
        foreach (var pass in frame.Canvases)
        {
            if (drawn.Contains(pass) || (camera is not null && pass.Canvas.EventCamera != camera))
            {
                continue;
            }

            drawn.Add(pass);
            DrawCanvasPass(pass);
        }
    }

    private void DrawCanvasPass(CanvasPass pass)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var screenHeight = (float)ScreenHeight;
        {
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
