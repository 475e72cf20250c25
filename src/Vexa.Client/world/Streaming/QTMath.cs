using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

/// <summary>Rectangle and frustum tests of the streamed world; rectangles lie on the ground plane (y is world z).</summary>
public static class QTMath
{
    /// <summary>The open interiors meet; rectangles that only touch do not overlap.</summary>
    public static bool IsOverlaps(Rect src, Rect target) =>
        src.XMin < target.XMax && src.XMax > target.XMin && src.YMin < target.YMax && src.YMax > target.YMin;

    /// <summary><paramref name="target"/> lies wholly within <paramref name="src"/>, edges included.</summary>
    public static bool IsInside(Rect src, Rect target) =>
        target.XMin >= src.XMin && target.XMax <= src.XMax && target.YMin >= src.YMin && target.YMax <= src.YMax;

    /// <summary>The square of half-side <paramref name="targetRadius"/> around the centre meets the bound, touching included.</summary>
    public static bool IsOverlaps(Rect bound, Vector2 targetCenter, float targetRadius) =>
        !(bound.XMin > targetCenter.X + targetRadius || bound.XMax < targetCenter.X - targetRadius
          || bound.YMin > targetCenter.Y + targetRadius || bound.YMax < targetCenter.Y - targetRadius);

    /// <summary>The engine's test of an axis-aligned box against frustum planes.</summary>
    public static bool IsOverlapFrustums(Plane[] frustums, Bounds bound) => GeometryUtility.TestPlanesAABB(frustums, bound);

    /// <summary>0 when min equals max; otherwise where the clamped value lies between them, from 0 to 1.</summary>
    public static float Percent(float min, float max, float value)
    {
        if (min == max)
        {
            return 0f;
        }

        return (Math.Clamp(value, Math.Min(min, max), Math.Max(min, max)) - min) / (max - min);
    }

    /// <summary>Whether the rectangle contains the point, x in [xMin, xMax) and y in [yMin, yMax).</summary>
    public static bool Contains(Rect rect, float x, float y) => x >= rect.XMin && x < rect.XMax && y >= rect.YMin && y < rect.YMax;
}

/// <summary>A weighted load factor: a value is scored up to <see cref="Max"/>.</summary>
public sealed class LoadFactor
{
    public float Max { get; set; } = 1f;

    public float Weight { get; set; } = 1f;
}
