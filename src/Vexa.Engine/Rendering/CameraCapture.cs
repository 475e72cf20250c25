namespace Vexa.Engine.Rendering;

/// <summary>A backend that can draw camera passes into a render texture at once and read its pixels back.</summary>
public interface IPixelReadback
{
    /// <summary>
    /// Draws the passes into <paramref name="target"/>, then copies the block at (x, y) of size w × h (origin
    /// top-left) into <paramref name="pixels"/>, row by row from the top; false when it could not.
    /// </summary>
    bool RenderAndRead(IReadOnlyList<CameraPass> passes, RenderTexture target, int x, int y, int w, int h, Color32[] pixels);
}

/// <summary>Renders cameras off screen into a new texture whose pixels the caller can read.</summary>
public static class CameraCapture
{
    public const int TargetWidth = 1280;
    public const int TargetHeight = 720;

    /// <summary>
    /// Draws <paramref name="camera"/> (then <paramref name="second"/> when given) into a 1280 × 720 target and
    /// copies the rectangle, clamped to the target, into a new texture the caller owns. Without a backend
    /// that reads pixels back, the texture holds the first camera's background colour.
    /// </summary>
    public static Texture2D? Capture(Camera? camera, Rect rect, Camera? second = null)
    {
        if (camera is null || !camera.IsAlive())
        {
            Log.Warning("CaptureCamera: no camera");
            return null;
        }

        var (x, y, w, h) = Clamp(rect);
        if (w <= 0 || h <= 0)
        {
            Log.Warning($"CaptureCamera: rectangle {rect} holds no pixel of the {TargetWidth}x{TargetHeight} target");
            return null;
        }

        var target = new RenderTexture(TargetWidth, TargetHeight, 0) { Name = "CaptureCamera" };
        var passes = new List<CameraPass>();
        var cameras = second is null || !second.IsAlive() ? new[] { camera } : new[] { camera, second };
        var previous = cameras.Select(c => c.TargetTexture).ToArray();
        var pixels = new Color32[w * h];
        try
        {
            foreach (var c in cameras)
            {
                c.TargetTexture = target;
                var pass = new CameraPass(c);
                RenderSystem.CollectRenderers(c, pass.Renderers);
                passes.Add(pass);
            }

            var read = RenderSystem.Current.Backend is IPixelReadback readback
                && readback.RenderAndRead(passes, target, x, y, w, h, pixels);
            if (!read)
            {
                Array.Fill(pixels, camera.BackgroundColor.ToColor32());
            }
        }
        finally
        {
            for (var i = 0; i < cameras.Length; i++)
            {
                cameras[i].TargetTexture = previous[i] == target ? null : previous[i];
            }

            EngineObject.Destroy(target);
        }

        return OpaqueTexture(w, h, pixels, "CaptureCamera");
    }

    /// <summary>A new texture of the pixels (row by row from the top) without their alpha: an RGB picture.</summary>
    internal static Texture2D OpaqueTexture(int w, int h, Color32[]? pixels, string name)
    {
        var texture = new Texture2D(w, h) { Name = name };
        for (var row = 0; pixels is not null && row < h; row++)
        {
            for (var col = 0; col < w; col++)
            {
                var p = pixels[(row * w) + col];
                texture.SetPixel(col, row, new Color32(p.R, p.G, p.B, 255));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Largest side of a sized capture.</summary>
    public const int MaxCaptureSize = 8192;

    /// <summary>
    /// Draws <paramref name="camera"/> once into a <paramref name="width"/> × <paramref name="height"/> target
    /// (each clamped to 1..<see cref="MaxCaptureSize"/>) and returns the pixels with alpha in a new texture the
    /// caller owns; without a backend that reads pixels back, the texture is transparent black.
    /// </summary>
    public static Texture2D? CaptureSized(Camera? camera, int width, int height)
    {
        if (camera is null || !camera.IsAlive())
        {
            Log.Warning("Capture: no camera");
            return null;
        }

        width = Math.Clamp(width, 1, MaxCaptureSize);
        height = Math.Clamp(height, 1, MaxCaptureSize);
        var target = new RenderTexture(width, height, 24) { Name = "Capture" };
        var previous = camera.TargetTexture;
        var pixels = new Color32[width * height];
        try
        {
            camera.TargetTexture = target;
            var pass = new CameraPass(camera);
            RenderSystem.CollectRenderers(camera, pass.Renderers);
            var read = RenderSystem.Current.Backend is IPixelReadback readback
                && readback.RenderAndRead(new[] { pass }, target, 0, 0, width, height, pixels);
            if (!read)
            {
                Array.Clear(pixels);
            }
        }
        finally
        {
            camera.TargetTexture = previous;
            EngineObject.Destroy(target);
        }

        var texture = new Texture2D(width, height) { Name = "Capture" };
        for (var row = 0; row < height; row++)
        {
            for (var col = 0; col < width; col++)
            {
                texture.SetPixel(col, row, pixels[(row * width) + col]);
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>The rectangle in whole pixels, cut to the target; a NaN or infinite side gives nothing.</summary>
    public static (int X, int Y, int W, int H) Clamp(Rect rect)
    {
        if (!float.IsFinite(rect.X) || !float.IsFinite(rect.Y) || !float.IsFinite(rect.Width) || !float.IsFinite(rect.Height))
        {
            return (0, 0, 0, 0);
        }

        var x0 = (int)Math.Clamp(Math.Truncate(rect.X), 0, TargetWidth);
        var y0 = (int)Math.Clamp(Math.Truncate(rect.Y), 0, TargetHeight);
        var x1 = (int)Math.Clamp(Math.Truncate((double)rect.X + rect.Width), 0, TargetWidth);
        var y1 = (int)Math.Clamp(Math.Truncate((double)rect.Y + rect.Height), 0, TargetHeight);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
