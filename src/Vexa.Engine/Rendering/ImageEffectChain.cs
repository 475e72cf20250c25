namespace Vexa.Engine.Rendering;

/// <summary>
/// Runs one camera's image effects the same way in every backend: from a pooled source the size of the
/// camera's viewport through pooled intermediates, the last effect writing the camera's "Screen" texture,
/// which the backend then shows in the viewport.
/// </summary>
public sealed class ImageEffectChain
{
    private readonly Dictionary<Camera, RenderTexture> _screens = new();

    /// <summary>The texture the last effect of <paramref name="camera"/> writes, kept at the viewport's size.</summary>
    public RenderTexture ScreenOf(Camera camera)
    {
        var (w, h) = SourceSize(camera);
        if (!_screens.TryGetValue(camera, out var screen) || !screen.IsAlive())
        {
            screen = new RenderTexture(w, h, 0) { Name = "Screen" };
            _screens[camera] = screen;
        }

        screen.Resize(w, h);
        return screen;
    }

    /// <summary>Whether <paramref name="texture"/> is one camera's screen texture.</summary>
    public bool IsScreen(RenderTexture texture) => _screens.ContainsValue(texture);

    /// <summary>The size of the source the first effect reads: the camera's viewport in pixels, at least 1 × 1.</summary>
    public static (int Width, int Height) SourceSize(Camera camera) => (Math.Max(1, camera.PixelWidth), Math.Max(1, camera.PixelHeight));

    /// <summary>A pooled source for <paramref name="camera"/>'s image, with a depth buffer as the camera draws into it.</summary>
    public static RenderTexture TakeSource(Camera camera)
    {
        var (w, h) = SourceSize(camera);
        return RenderTexture.GetTemporary(w, h, 24);
    }

    /// <summary>
    /// Runs <paramref name="effects"/> in order from <paramref name="source"/> (given back to the pool here) into
    /// <paramref name="screen"/>; an effect that throws is logged and its image passed on unchanged.
    /// </summary>
    public static void Run(IReadOnlyList<IImageEffect> effects, RenderTexture source, RenderTexture screen)
    {
        if (effects.Count == 0)
        {
            Graphics.Blit(source, screen);
            RenderTexture.ReleaseTemporary(source);
            return;
        }

        for (var i = 0; i < effects.Count; i++)
        {
            var last = i == effects.Count - 1;
            var destination = last ? screen : RenderTexture.GetTemporary(source.Width, source.Height, 0);
            try
            {
                effects[i].OnRenderImage(source, destination);
            }
            catch (Exception ex)
            {
                Log.Error(ex, $"Image effect {effects[i].GetType().Name}");
                Graphics.Blit(source, destination);
            }

            RenderTexture.ReleaseTemporary(source);
            source = destination;
        }
    }
}
