using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Utilities;

// Texture-space rectangles, rectangle constraints and the screen-space helpers.
public static partial class EngineMath
{
    /// <summary>Pixels to texture coordinates with half-pixel insets and the vertical axis flipped; sizes of 0 leave the rect.</summary>
    public static Rect ConvertToTexCoords(Rect rect, int width, int height)
    {
        if (width == 0 || height == 0)
        {
            return rect;
        }

        var xMin = (rect.XMin + 0.5f) / width;
        var xMax = (rect.XMax - 0.5f) / width;
        var yMin = 1f - ((rect.YMax - 0.5f) / height);
        var yMax = 1f - ((rect.YMin + 0.5f) / height);
        return Edges(xMin, yMin, xMax, yMax);
    }

    /// <summary>Texture coordinates to pixels with the vertical axis flipped, each edge rounded when asked.</summary>
    public static Rect ConvertToPixels(Rect rect, int width, int height, bool round)
    {
        var xMin = rect.XMin * width;
        var xMax = rect.XMax * width;
        var yMin = (1f - rect.YMax) * height;
        var yMax = (1f - rect.YMin) * height;
        return round ? Edges(Round(xMin), Round(yMin), Round(xMax), Round(yMax)) : Edges(xMin, yMin, xMax, yMax);
    }

    /// <summary>Each edge rounded to a whole pixel.</summary>
    public static Rect MakePixelPerfect(Rect rect) => Edges(Round(rect.XMin), Round(rect.YMin), Round(rect.XMax), Round(rect.YMax));

    /// <summary>Texture coordinates snapped to whole pixels of a texture of that size.</summary>
    public static Rect MakePixelPerfect(Rect rect, int width, int height) =>
        ConvertToTexCoords(MakePixelPerfect(ConvertToPixels(rect, width, height, true)), width, height);

    /// <summary>The offset that moves the content [minRect, maxRect] inside the area [minArea, maxArea].</summary>
    public static Vector2 ConstrainRect(Vector2 minRect, Vector2 maxRect, Vector2 minArea, Vector2 maxArea)
    {
        return new Vector2(
            ConstrainAxis(minRect.X, maxRect.X, minArea.X, maxArea.X),
            ConstrainAxis(minRect.Y, maxRect.Y, minArea.Y, maxArea.Y));
    }

    private static float ConstrainAxis(float contentMin, float contentMax, float areaMin, float areaMax)
    {
        var contentSize = contentMax - contentMin;
        var areaSize = areaMax - areaMin;
        if (contentSize > areaSize)
        {
            var excess = contentSize - areaSize;
            areaMin -= excess;
            areaMax += excess;
        }

        var offset = 0f;
        if (contentMin < areaMin)
        {
            offset += areaMin - contentMin;
        }

        if (contentMax > areaMax)
        {
            offset -= contentMax - areaMax;
        }

        return offset;
    }

    /// <summary>A height in points for the screen's dots per inch, made even.</summary>
    public static int AdjustByDPI(float height)
    {
        var dpi = Screen.Dpi;
        if (dpi == 0f)
        {
            dpi = 96f;
        }

        var h = (int)MathF.Round(96f / dpi * height, MidpointRounding.ToEven);
        if (h % 2 == 1)
        {
            h++;
        }

        return h;
    }

    /// <summary>
    /// The world position's place under <paramref name="worldCam"/>, turned back into a world position by
    /// <paramref name="uiCam"/>; in the space of <paramref name="relativeTo"/>'s parent when it has one.
    /// </summary>
    public static Vector3 WorldToLocalPoint(Vector3 worldPos, Camera worldCam, Camera uiCam, Transform? relativeTo)
    {
        var viewport = worldCam.WorldToViewportPoint(worldPos);
        var world = uiCam.ViewportToWorldPoint(viewport);
        var parent = relativeTo?.Parent;
        return parent is not null ? parent.InverseTransformPoint(world) : world;
    }

    /// <summary>Places <paramref name="trans"/> over the world position as <paramref name="myCam"/> shows it.</summary>
    public static void OverlayPosition(Transform trans, Vector3 worldPos, Camera worldCam, Camera myCam)
    {
        var viewport = worldCam.WorldToViewportPoint(worldPos);
        var world = myCam.ViewportToWorldPoint(viewport);
        var parent = trans.Parent;
        trans.LocalPosition = parent is not null ? parent.InverseTransformPoint(world) : world;
    }

    private static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);

    private static Rect Edges(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
