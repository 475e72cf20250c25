/*
 * Stores a rectangle as a corner and an extent in doubles, so chained UV arithmetic loses less
 * precision than it would in floats. Values enter from a Rect, floats or doubles and leave through
 * min, size and GetRect, which round back to float. Nothing checks or normalises the extents, and
 * equality is exact, with no tolerance.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

/// <summary>A double-precision rectangle: the texture combiner does its UV arithmetic in these.</summary>
public struct DRect : IEquatable<DRect>
{
    public double x;
    public double y;
    public double width;
    public double height;

    public DRect(Rect r)
    {
        x = r.X;
        y = r.Y;
        width = r.Width;
        height = r.Height;
    }

    public DRect(float x, float y, float w, float h)
    {
        this.x = x;
        this.y = y;
        width = w;
        height = h;
    }

    public DRect(double x, double y, double w, double h)
    {
        this.x = x;
        this.y = y;
        width = w;
        height = h;
    }

    public readonly Vector2 min => new((float)x, (float)y);

    public readonly Vector2 size => new((float)width, (float)height);

    public readonly Rect GetRect() => new((float)x, (float)y, (float)width, (float)height);

    /// <summary>True when r lies inside this rectangle, edges included.</summary>
    public readonly bool Encloses(DRect r)
    {
        // Both corners of r are tested against both edges without tolerance. (0, 0, 1, 1) encloses
        // (0.25, 0.5, 0.75, 0.5) because 0.25 + 0.75 is exactly 1; a sum that rounds just above 1
        // fails.
        var right = x + width;
        var top = y + height;
        return x <= r.x && r.x <= right && x <= r.x + r.width && r.x + r.width <= right
            && y <= r.y && r.y <= top && y <= r.y + r.height && r.y + r.height <= top;
    }

    public readonly bool Equals(DRect other) =>
        x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is DRect d && Equals(d);

    /// <summary>
    /// The fields are mutable, so changing one while the rectangle is a dictionary key loses the
    /// entry.
    /// </summary>
    public override readonly int GetHashCode() =>
        x.GetHashCode() ^ y.GetHashCode() ^ width.GetHashCode() ^ height.GetHashCode();

    public static bool operator ==(DRect a, DRect b) => a.Equals(b);

    public static bool operator !=(DRect a, DRect b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(x={0:F5},y={1:F5},w={2:F5},h={3:F5})", x, y, width, height);
}
