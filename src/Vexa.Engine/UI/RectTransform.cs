using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>
/// A transform laid out inside its parent's rectangle: anchors (0..1 of the parent's rect), a pivot,
/// a size delta and an anchored position (the pivot's offset from the anchor reference point).
/// Changing anchors, pivot or size keeps the anchored positions of this transform and its descendants.
/// </summary>
public class RectTransform : Transform
{
    [ThreadStatic]
    private static List<(RectTransform Rect, Vector2 Anchored)>? _snapshot;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    // The anchored position last seen and the local position it went with; a reparent that keeps local
    // values re-applies it, so the rect keeps its offset from the new parent's anchors.
    private Vector2 _anchoredCache;
    private Vector3 _localAtCache;

    /// <summary>Axis of <see cref="SetSizeWithCurrentAnchors"/>.</summary>
    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    /// <summary>Raised after the rectangle's size or placement in its parent changed.</summary>
    public event Action<RectTransform>? RectChanged;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            var at = BeginRelayout();
            _anchorMin = value;
            EndRelayout(at);
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            var at = BeginRelayout();
            _anchorMax = value;
            EndRelayout(at);
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            var at = BeginRelayout();
            _pivot = value;
            EndRelayout(at);
        }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            var at = BeginRelayout();
            _sizeDelta = value;
            EndRelayout(at);
        }
    }

    /// <summary>The pivot's position relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = LocalPosition;
            var anchored = new Vector2(p.X, p.Y) - AnchorReference();
            _anchoredCache = anchored;
            _localAtCache = p;
            return anchored;
        }

        set
        {
            SetAnchored(value);
            RectChanged?.Invoke(this);
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get
        {
            var a = AnchoredPosition;
            return new Vector3(a.X, a.Y, LocalPosition.Z);
        }

        set
        {
            var r = AnchorReference();
            LocalPosition = new Vector3(r.X + value.X, r.Y + value.Y, value.Z);
            _anchoredCache = new Vector2(value.X, value.Y);
            _localAtCache = LocalPosition;
            RectChanged?.Invoke(this);
        }
    }

    /// <summary>Offset of the rect's lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var delta = value - OffsetMin;
            var anchored = AnchoredPosition;
            Relayout(() => _sizeDelta -= delta);
            AnchoredPosition = anchored + (delta * (Vector2.One - _pivot));
        }
    }

    /// <summary>Offset of the rect's upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var delta = value - OffsetMax;
            var anchored = AnchoredPosition;
            Relayout(() => _sizeDelta += delta);
            AnchoredPosition = anchored + (delta * _pivot);
        }
    }

    /// <summary>The rectangle in local space; its origin is the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height: the anchors' span of the parent plus the size delta.</summary>
    public Vector2 Size => (ParentRect.Size * (_anchorMax - _anchorMin)) + _sizeDelta;

    /// <summary>The parent's rectangle (empty when the parent is not a rect transform).</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Writes the four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Writes the four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>Sets the size along one axis, keeping the anchors, by adjusting the size delta.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRect.Size;
        var span = i == 0 ? parentSize.X * (_anchorMax.X - _anchorMin.X) : parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        var delta = _sizeDelta;
        if (i == 0)
        {
            delta.X = size - span;
        }
        else
        {
            delta.Y = size - span;
        }

        SizeDelta = delta;
    }

    /// <summary>Anchors to the whole parent with no offsets.</summary>
    public void Stretch()
    {
        Relayout(() =>
        {
            _anchorMin = Vector2.Zero;
            _anchorMax = Vector2.One;
            _sizeDelta = Vector2.Zero;
        });
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The parent-space point the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        var min = parent.Min + (parent.Size * _anchorMin);
        var max = parent.Min + (parent.Size * _anchorMax);
        return Vector2.Lerp(min, max, _pivot);
    }

    protected override void OnParentChanged(bool worldPositionStays)
    {
        if (!worldPositionStays && LocalPosition == _localAtCache)
        {
            SetAnchored(_anchoredCache);
        }

        RectChanged?.Invoke(this);
    }

    private void SetAnchored(Vector2 value)
    {
        var r = AnchorReference() + value;
        LocalPosition = new Vector3(r.X, r.Y, LocalPosition.Z);
        _anchoredCache = value;
        _localAtCache = LocalPosition;
    }

    /// <summary>Applies a layout change while keeping every anchored position in the subtree.</summary>
    internal void Relayout(Action change)
    {
        var at = BeginRelayout();
        change();
        EndRelayout(at);
    }

    // The setters bracket their change with these instead of passing a closure: plates and bars set anchors every frame.
    private int BeginRelayout()
    {
        var snapshot = _snapshot ??= new List<(RectTransform, Vector2)>();
        var start = snapshot.Count;
        Capture(this, snapshot);
        return start;
    }

    private void EndRelayout(int start)
    {
        var snapshot = _snapshot!;
        var end = snapshot.Count;
        for (var i = start; i < end; i++)
        {
            var (rect, anchored) = snapshot[i];
            rect.SetAnchored(anchored);
        }

        snapshot.RemoveRange(start, end - start);

        // Listeners run only after every position in the subtree is settled.
        NotifyChanged(this);
    }

    private static void Capture(RectTransform rect, List<(RectTransform, Vector2)> into)
    {
        into.Add((rect, rect.AnchoredPosition));
        var children = rect.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform r)
            {
                Capture(r, into);
            }
        }
    }

    private static void NotifyChanged(RectTransform rect)
    {
        rect.RectChanged?.Invoke(rect);

        // By index: the children are read through the read-only list, whose enumerator would be boxed each call.
        var children = rect.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform r)
            {
                NotifyChanged(r);
            }
        }
    }

    /// <summary>Makes a UI object under <paramref name="parent"/> with the given anchors, anchored position and size.</summary>
    public static SceneObject CreateChild(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent.Transform, false);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj;
    }
}
