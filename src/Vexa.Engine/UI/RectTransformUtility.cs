using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>Conversions between screen points and rect-transform space.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under a screen point, in the rect's local space.
    /// With a null camera the screen is the world (overlay canvases). False when the plane is not hit.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            local = Vector2.Zero;
            return false;
        }

        var p = rect.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        var normal = rect.TransformDirection(-Vector3.UnitZ);
        var origin = rect.Position;
        Ray ray = camera is null
            ? new Ray(new Vector3(screenPoint.X, screenPoint.Y, -1000f), Vector3.UnitZ)
            : camera.ScreenPointToRay(new Vector3(screenPoint, 0));
        var denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-8f)
        {
            world = Vector3.Zero;
            return false;
        }

        var t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        world = ray.GetPoint(t);
        return true;
    }

    /// <summary>True when the screen point lies over the rect seen through <paramref name="camera"/>.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>Screen point of a world position through a camera (or the position itself with no camera).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null)
        {
            return new Vector2(world.X, world.Y);
        }

        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Point-in-quad test for a convex quad given in either winding.</summary>
    internal static bool QuadContains(ReadOnlySpan<Vector2> quad, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            var cross = ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
            if (MathF.Abs(cross) < 1e-4f)
            {
                continue;
            }

            var s = cross > 0 ? 1 : -1;
            if (sign == 0)
            {
                sign = s;
            }
            else if (s != sign)
            {
                return false;
            }
        }

        // A quad of no area contains nothing.
        return sign != 0;
    }
}
