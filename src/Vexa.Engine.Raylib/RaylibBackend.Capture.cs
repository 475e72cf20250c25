using Vexa.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

public sealed partial class RaylibBackend : IPixelReadback
{
    public unsafe bool RenderAndRead(IReadOnlyList<CameraPass> passes, RenderTexture target, int x, int y, int w, int h, Color32[] pixels)
    {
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
