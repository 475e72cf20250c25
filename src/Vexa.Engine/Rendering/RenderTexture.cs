namespace Vexa.Engine.Rendering;

/// <summary>A texture that cameras can draw into; its pixels live only on the GPU.</summary>
public sealed class RenderTexture : Texture
{
    private int _width;
    private int _height;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width}x{height} is out of range.");
        }

        _width = width;
        _height = height;
        Depth = depth;
        Name = "RenderTexture";
    }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>Depth buffer bits (0 for none).</summary>
    public int Depth { get; }

    /// <summary>Changes the size; the backend recreates the GPU target on next use.</summary>
    public void Resize(int width, int height)
    {
        if (width == _width && height == _height)
        {
            return;
        }

        _width = Math.Clamp(width, 1, Texture2D.MaxSize);
        _height = Math.Clamp(height, 1, Texture2D.MaxSize);
        Touch();
    }

    /// <summary>True while the texture is handed out by <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary { get; internal set; }

    /// <summary>A pooled render texture of that size; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0) =>
        EngineHost.Current.GetService(static _ => new RenderTexturePool()).Get(width, height, depth);

    /// <summary>Returns a texture from <see cref="GetTemporary"/> to the pool; others are left alone.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is { IsTemporary: true })
        {
            EngineHost.Current.GetService(static _ => new RenderTexturePool()).Release(texture);
        }
    }
}
