/*
 * Hands pixels the GPU has drawn back to the engine as Color32 arrays, top row first. There are
 * two ways in: RequestScreenGrab queues grabs that FillGrabs later completes together from the
 * shown frame, while RenderAndRead draws its camera passes at once and copies one rectangle of the
 * target. Both go through a native image and a native colour array, released in finally blocks.
 */
using Vexa.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

public sealed partial class RaylibBackend : IPixelReadback, IScreenGrab
{
    private readonly List<ScreenGrab> _grabs = new();

    public void RequestScreenGrab(ScreenGrab grab)
    {
        // With the window closed the request is dropped, and its Complete is not called here.
        if (_open)
        {
            _grabs.Add(grab);
        }
    }

    // The shown frame: the scene target when the frame went through it (its size is the screen's), else the window.
    private unsafe void FillGrabs(bool throughTarget)
    {
        // Quads still waiting in Raylib's batch are drawn first, or they would be missing from the
        // picture read.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = throughTarget ? Rl.LoadImageFromTexture(_scene.Texture) : Rl.LoadImageFromScreen();
        try
        {
            if (throughTarget)
            {
                // Render targets come back bottom row first.
                Rl.ImageFlipVertical(&image);
            }

            var colors = Rl.LoadImageColors(image);
            try
            {
                var pixels = new Color32[image.Width * image.Height];
                for (var i = 0; i < pixels.Length; i++)
                {
                    pixels[i] = new Color32(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
                }

                foreach (var grab in _grabs)
                {
                    // The grabs share this one array, so a change made through one would show in
                    // the others.
                    grab.Complete(image.Width, image.Height, pixels);
                }
            }
            finally
            {
                Rl.UnloadImageColors(colors);
            }
        }
        finally
        {
            Rl.UnloadImage(image);
            _grabs.Clear();
        }
    }

    public unsafe bool RenderAndRead(IReadOnlyList<CameraPass> passes, RenderTexture target, int x, int y, int w, int h, Color32[] pixels)
    {
        // The buffer may be larger than w * h; only its first w * h entries are written.
        if (!_open || pixels.Length < w * h)
        {
            return false;
        }

        foreach (var pass in passes)
        {
            DrawCamera(pass);
        }

        var gpu = _resources.GetTarget(target);
        var image = Rl.LoadImageFromTexture(gpu.Texture);
        try
        {
            // Render targets come back bottom row first.
            Rl.ImageFlipVertical(&image);
            var colors = Rl.LoadImageColors(image);
            try
            {
                for (var row = 0; row < h; row++)
                {
                    for (var col = 0; col < w; col++)
                    {
                        // After the flip, y counts from the top: in an image 100 wide, x = 10 and
                        // y = 2 start at index 210, while the output rows are packed w apart.
                        var c = colors[((y + row) * image.Width) + x + col];
                        pixels[(row * w) + col] = new Color32(c.R, c.G, c.B, c.A);
                    }
                }
            }
            finally
            {
                Rl.UnloadImageColors(colors);
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }

        return true;
    }
}
