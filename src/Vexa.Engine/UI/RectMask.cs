using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>
/// Clips the drawing of every graphic below it to its own rectangle on screen; nested masks clip to the
/// overlap of their rectangles. Clicks outside the rectangle are not filtered.
/// </summary>
public sealed class RectMask : Behaviour
{
    /// <summary>The screen rectangle (pixels, origin bottom-left) a graphic is clipped to, or null when no enabled mask is above it.</summary>
    public static Rect? ClipFor(Graphic graphic)
    {
        Rect? clip = null;
        for (var t = graphic.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectMask>() is not { IsActiveAndEnabled: true } mask)
            {
                continue;
            }

            var rect = mask.ScreenRect();
            clip = clip is { } inner ? Intersect(inner, rect) : rect;
        }

        return clip;
    }

    /// <summary>This mask's rectangle in screen pixels.</summary>
    public Rect ScreenRect()
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        var corners = ((RectTransform)Transform).GetWorldCorners();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = canvas is null ? new Vector2(corner.X, corner.Y) : canvas.WorldToScreen(corner);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return Rect.FromMinMax(min, max);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }
}
