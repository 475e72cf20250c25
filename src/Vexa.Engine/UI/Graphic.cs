using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic fills its rect with quads (<see cref="PopulateQuads"/>)
/// tinted by <see cref="Color"/> and by the selection tint of a control; pointer raycasts hit it when
/// <see cref="RaycastTarget"/> is set.
/// </summary>
public abstract class Graphic : Behaviour
{
    private readonly List<UIQuad> _quads = new();
    private bool _quadsDirty = true;
    private Rect _lastRect;
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Multiplies the colour when drawn; controls set it for their colour transitions.</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public Material? Material { get; set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The texture the quads sample; null means plain white.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The nearest enabled canvas above (or on) this graphic's object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is { Enabled: true })
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The quads for the current rect, rebuilt when the rect or content changed.</summary>
    public IReadOnlyList<UIQuad> Quads
    {
        get
        {
            var rect = RectTransform.Rect;
            if (_quadsDirty || rect != _lastRect)
            {
                _quads.Clear();
                PopulateQuads(_quads);
                _lastRect = rect;
                _quadsDirty = false;
            }

            return _quads;
        }
    }

    /// <summary>Marks the quads for rebuilding.</summary>
    public void SetVerticesDirty() => _quadsDirty = true;

    /// <summary>Sizes the rect to the content's natural size.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>True when the screen point falls on this graphic (its rect, projected through its canvas).</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        var canvas = Canvas;
        if (canvas is null)
        {
            return false;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(corners);
        Span<Vector2> screen = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            screen[i] = canvas.WorldToScreen(corners[i]);
        }

        return RectTransformUtility.QuadContains(screen, screenPoint);
    }

    /// <summary>Fills <paramref name="quads"/> for the current rect; the default is one quad over the rect.</summary>
    protected virtual void PopulateQuads(List<UIQuad> quads) =>
        quads.Add(UIQuad.FromRect(RectTransform.Rect, new Rect(0, 0, 1, 1), Color));

    protected internal override void Awake()
    {
        if (Transform is not Vexa.Engine.UI.RectTransform)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }
}
