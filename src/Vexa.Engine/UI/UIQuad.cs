using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>
/// Four corners in a graphic's local rect space (bottom-left, top-left, top-right, bottom-right) with
/// texture coordinates (v from the bottom) and a colour. A triangle repeats its last corner.
/// </summary>
public record struct UIQuad(
    Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3,
    Vector2 Uv0, Vector2 Uv1, Vector2 Uv2, Vector2 Uv3,
    Color Color)
{
    public static UIQuad FromRect(Rect rect, Rect uv, Color color) => new(
        new Vector2(rect.XMin, rect.YMin), new Vector2(rect.XMin, rect.YMax), new Vector2(rect.XMax, rect.YMax), new Vector2(rect.XMax, rect.YMin),
        new Vector2(uv.XMin, uv.YMin), new Vector2(uv.XMin, uv.YMax), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.XMax, uv.YMin),
        color);
}

/// <summary>One graphic to draw in a canvas pass, with the alpha of the canvas groups above it.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, float Alpha, bool BlocksRaycasts, GraphicRaycaster? Raycaster);
