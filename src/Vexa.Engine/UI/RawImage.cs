using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>Draws a texture (or a part of it given by <see cref="UvRect"/>) over its rect.</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => IsAlive(_texture) ? _texture : null;
        set
        {
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates (v from the bottom).</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => Texture;

    public override void SetNativeSize()
    {
        if (Texture is { } t)
        {
            RectTransform.SizeDelta = new System.Numerics.Vector2(t.Width * _uvRect.Width, t.Height * _uvRect.Height);
        }
    }

    protected override void PopulateQuads(List<UIQuad> quads) =>
        quads.Add(UIQuad.FromRect(RectTransform.Rect, _uvRect, Color));
}
