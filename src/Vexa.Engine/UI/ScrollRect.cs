using System.Numerics;

namespace Vexa.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by drag and wheel. Clamped movement keeps the content covering
/// the viewport (or at its top-left when smaller); elastic lets it overshoot and springs it back; a released drag
/// glides on and slows down when inertia is on.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _velocity;
    private Vector2 _previousPosition;
    private bool _dragging;
    private bool _hasPrevious;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll rect's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Seconds an elastic overshoot takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    public Scrollbar? HorizontalScrollbar { get; set; }

    public Scrollbar? VerticalScrollbar { get; set; }

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>Scroll position from 0 to 1 on each axis: x 0 at the left edge, y 0 at the bottom edge.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(Normalized(0), Normalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != 0 || Content is null || !LocalPoint(eventData.Position, out _pointerStart))
        {
            return;
        }

        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null || !LocalPoint(eventData.Position, out var local))
        {
            return;
        }

        var position = _contentStart + (local - _pointerStart);
        var offset = Offset(position - Content.AnchoredPosition);
        if (Movement == MovementType.Clamped)
        {
            position += offset;
        }
        else if (Movement == MovementType.Elastic && offset != Vector2.Zero)
        {
            // Past the edge the content follows the pointer less the further it goes.
            var size = ViewRect.Rect.Size;
            position += offset;
            position += new Vector2(Rubber(-offset.X, size.X), Rubber(-offset.Y, size.Y));
        }

        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == 0)
        {
            _dragging = false;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null)
        {
            return;
        }

        var delta = eventData.ScrollDelta;

        // A wheel on a vertical-only list scrolls it, whichever axis the wheel turned.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            delta.Y = delta.X;
        }

        // Turning the wheel up shows what lies above: the content moves down (and left for a right tilt).
        var position = Content.AnchoredPosition - (new Vector2(Horizontal ? delta.X : 0f, Vertical ? delta.Y : 0f) * ScrollSensitivity);
        if (Movement == MovementType.Clamped)
        {
            position += Offset(position - Content.AnchoredPosition);
        }

        SetContentPosition(position);
    }

    /// <summary>Stops any glide.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected internal override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        var offset = Offset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? offset.X : offset.Y;
                if (Movement == MovementType.Elastic && o != 0f)
                {
                    // Spring back to the edge within the elasticity time.
                    var step = Elasticity <= 0f ? 1f : Math.Clamp(dt / Elasticity, 0f, 1f);
                    Set(ref position, axis, Get(position, axis) + (o * step));
                    Set(ref _velocity, axis, 0f);
                }
                else if (Inertia)
                {
                    var v = Get(_velocity, axis) * MathF.Pow(DecelerationRate, dt);
                    Set(ref _velocity, axis, MathF.Abs(v) < 1f ? 0f : v);
                    Set(ref position, axis, Get(position, axis) + (Get(_velocity, axis) * dt));
                }
                else
                {
                    Set(ref _velocity, axis, 0f);
                }
            }

            if (Movement == MovementType.Clamped)
            {
                position += Offset(position - Content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        if (_dragging && Inertia && dt > 0f && _hasPrevious)
        {
            var moved = (Content.AnchoredPosition - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, moved, Math.Clamp(dt * 10f, 0f, 1f));
        }

        _previousPosition = Content.AnchoredPosition;
        _hasPrevious = true;
        UpdateScrollbars();
    }

    private void SetContentPosition(Vector2 position)
    {
        if (!Horizontal)
        {
            position.X = Content!.AnchoredPosition.X;
        }

        if (!Vertical)
        {
            position.Y = Content!.AnchoredPosition.Y;
        }

        if (position == Content!.AnchoredPosition)
        {
            return;
        }

        Content.AnchoredPosition = position;
        UpdateScrollbars();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to stay within bounds.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (Movement == MovementType.Unrestricted || Content is null)
        {
            return Vector2.Zero;
        }

        var view = ViewRect.Rect;
        var (min, max) = ContentBounds();
        min += delta;
        max += delta;
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            var vMin = axis == 0 ? view.X : view.Y;
            var vMax = axis == 0 ? view.X + view.Width : view.Y + view.Height;
            var cMin = Get(min, axis);
            var cMax = Get(max, axis);
            float o;
            if (cMax - cMin < vMax - vMin)
            {
                // Smaller than the view: it rests at the left, or at the top.
                o = axis == 0 ? vMin - cMin : vMax - cMax;
            }
            else if (cMin > vMin)
            {
                o = vMin - cMin;
            }
            else if (cMax < vMax)
            {
                o = vMax - cMax;
            }
            else
            {
                o = 0f;
            }

            Set(ref offset, axis, o);
        }

        return offset;
    }

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        var view = ViewRect;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content!.GetWorldCorners(corners);
        var toView = view.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }

        return (min, max);
    }

    private float Normalized(int axis)
    {
        if (Content is null)
        {
            return 0f;
        }

        var view = ViewRect.Rect;
        var (min, max) = ContentBounds();
        var vMin = axis == 0 ? view.X : view.Y;
        var travel = (Get(max, axis) - Get(min, axis)) - (axis == 0 ? view.Width : view.Height);
        return travel <= 0f ? 0f : Math.Clamp((vMin - Get(min, axis)) / travel, 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null)
        {
            return;
        }

        var view = ViewRect.Rect;
        var (min, max) = ContentBounds();
        var travel = (Get(max, axis) - Get(min, axis)) - (axis == 0 ? view.Width : view.Height);
        if (travel <= 0f)
        {
            return;
        }

        var vMin = axis == 0 ? view.X : view.Y;
        var wantMin = vMin - (Math.Clamp(value, 0f, 1f) * travel);
        var position = Content.AnchoredPosition;
        Set(ref position, axis, Get(position, axis) + (wantMin - Get(min, axis)));
        Content.AnchoredPosition = position;
        UpdateScrollbars();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private void UpdateScrollbars()
    {
        if (Content is null)
        {
            return;
        }

        var view = ViewRect.Rect;
        var (min, max) = ContentBounds();
        if (HorizontalScrollbar is { } h && h.IsAlive())
        {
            h.Size = Math.Clamp(view.Width / MathF.Max(max.X - min.X, 1e-3f), 0f, 1f);
            h.Value = Normalized(0);
        }

        if (VerticalScrollbar is { } v && v.IsAlive())
        {
            v.Size = Math.Clamp(view.Height / MathF.Max(max.Y - min.Y, 1e-3f), 0f, 1f);
            v.Value = Normalized(1);
        }
    }

    private bool LocalPoint(Vector2 screen, out Vector2 local)
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, screen, canvas?.EventCamera, out local);
    }

    /// <summary>How far an overshoot of <paramref name="over"/> shows: nearly all of a small one, never more than the view.</summary>
    private static float Rubber(float over, float viewSize) =>
        over == 0f ? 0f : (1f - (1f / ((MathF.Abs(over) * 0.55f / MathF.Max(viewSize, 1f)) + 1f))) * viewSize * MathF.Sign(over);

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
