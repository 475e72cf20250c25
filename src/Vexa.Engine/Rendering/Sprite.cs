using System.Numerics;

namespace Vexa.Engine.Rendering;

/// <summary>
/// A region of a texture used by UI images: <see cref="Rect"/> in texture pixels (origin bottom-left),
/// a pivot in 0..1 and a border (left, bottom, right, top) in pixels for sliced drawing.
/// </summary>
public sealed class Sprite : RenderAsset
{
    public Sprite(Texture texture, Rect rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    /// <summary>A sprite covering the whole texture with a centre pivot.</summary>
    public static Sprite Create(Texture texture, Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), border);

    public Texture Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    /// <summary>Left, bottom, right, top border widths in pixels.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Texture coordinates of the rect: min (u, v) and max, v measured from the bottom.</summary>
    public (Vector2 Min, Vector2 Max) Uv
    {
        get
        {
            var w = Math.Max(1, Texture.Width);
            var h = Math.Max(1, Texture.Height);
            return (new Vector2(Rect.X / w, Rect.Y / h), new Vector2(Rect.XMax / w, Rect.YMax / h));
        }
    }
}
