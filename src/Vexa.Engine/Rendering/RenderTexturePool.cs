namespace Vexa.Engine.Rendering;

/// <summary>
/// The host's temporary render textures: freed ones are kept by size and handed out again, so image effects
/// that take and release the same sizes every frame allocate nothing after the first.
/// </summary>
public sealed class RenderTexturePool
{
    private readonly List<RenderTexture> _free = new();

    /// <summary>Textures handed out and not yet given back.</summary>
    public int InUse { get; private set; }

    /// <summary>Textures made since the pool began.</summary>
    public int Created { get; private set; }

    public RenderTexture Get(int width, int height, int depth)
    {
        width = Math.Clamp(width, 1, Texture2D.MaxSize);
        height = Math.Clamp(height, 1, Texture2D.MaxSize);
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var t = _free[i];
            if (!t.IsAlive())
            {
                _free.RemoveAt(i);
                continue;
            }

            if (t.Width == width && t.Height == height && t.Depth == depth)
            {
                _free.RemoveAt(i);
                t.IsTemporary = true;
                InUse++;
                return t;
            }
        }

        Created++;
        InUse++;
        return new RenderTexture(width, height, depth) { Name = "TempBuffer", IsTemporary = true };
    }

    public void Release(RenderTexture texture)
    {
        texture.IsTemporary = false;
        InUse--;
        _free.Add(texture);
    }
}
