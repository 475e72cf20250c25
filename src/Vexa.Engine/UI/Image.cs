using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>How an <see cref="Image"/> lays out its sprite.</summary>
public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

/// <summary>The direction an <see cref="ImageType.Filled"/> image fills in.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>
/// Draws a sprite: stretched (simple), nine-sliced by the sprite's border, or partly filled by
/// <see cref="FillAmount"/>. Without a sprite it draws a plain colour.
/// </summary>
public sealed partial class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private float _fillAmount = 1f;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private int _fillOrigin;
    private bool _fillClockwise = true;

    public Sprite? Sprite
    {
        get => IsAlive(_sprite) ? _sprite : null;
        set
        {
            _sprite = value;
            SetVerticesDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            _type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>0..1 share of the image shown when <see cref="Type"/> is filled.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            _fillAmount = Math.Clamp(value, 0f, 1f);
            SetVerticesDirty();
        }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set
        {
            _fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            _fillOrigin = value;
            SetVerticesDirty();
        }
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set
        {
            _fillClockwise = value;
            SetVerticesDirty();
        }
    }

    public bool FillCenter { get; set; } = true;

    public bool PreserveAspect { get; set; }

    public override Texture? MainTexture => Sprite?.Texture;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public override void SetNativeSize()
    {
        if (Sprite is { } s)
        {
            RectTransform.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height) * PixelsPerUnitRatio;
        }
    }

    /// <summary>Sizes the rect to the sprite's own width and height, whatever the canvas's pixel density.</summary>
    public void SizeToSprite()
    {
        if (Sprite is { } s)
        {
            RectTransform.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height);
        }
    }

    /// <summary>UI units per sprite pixel.</summary>
    private float PixelsPerUnitRatio
    {
        get
        {
            var spritePpu = Sprite?.PixelsPerUnit ?? 100f;
            var canvasPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu > 0 ? canvasPpu / spritePpu : 1f;
        }
    }

    protected override void PopulateQuads(List<UIQuad> quads)
    {
        var rect = RectTransform.Rect;
        var (uvMin, uvMax) = Sprite?.Uv ?? (Vector2.Zero, Vector2.One);
        var uv = Rect.FromMinMax(uvMin, uvMax);
        if (PreserveAspect && Sprite is { } sp && _type is ImageType.Simple or ImageType.Filled)
        {
            rect = FitAspect(rect, sp.Rect.Width / Math.Max(1f, sp.Rect.Height));
        }

        switch (_type)
        {
            case ImageType.Sliced when Sprite is { } s && s.Border != Vector4.Zero:
                AddSliced(quads, rect, s);
                break;
            case ImageType.Filled:
                AddFilled(quads, rect, uv);
                break;
            default:
                quads.Add(UIQuad.FromRect(rect, uv, Color));
                break;
        }
    }

    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (aspect <= 0 || rect.Height <= 0)
        {
            return rect;
        }

        var rectAspect = rect.Width / rect.Height;
        if (rectAspect > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + ((rect.Width - w) / 2f), rect.Y, w, rect.Height);
        }

        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + ((rect.Height - h) / 2f), rect.Width, h);
    }
}
