/*
 * Builds the quads of sliced and filled images, appending them to the list that PopulateQuads
 * passes in. Slicing cuts the rect into a grid of up to nine cells, while filling keeps one
 * cropped quad or a fan of wedges around the centre. Positions and texture coordinates are always
 * cut in step, so a partial fill reveals part of the picture instead of squeezing it.
 */
using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

public sealed partial class Image
{
    private void AddSliced(List<UIQuad> quads, Rect rect, Sprite sprite)
    {
        // Borders are in sprite pixels (X left, Y bottom, Z right, W top); the ratio turns them
        // into UI units for the positions, while the texture cuts below use the raw pixels.
        var ratio = PixelsPerUnitRatio;
        var border = sprite.Border;
        float left = border.X * ratio, bottom = border.Y * ratio, right = border.Z * ratio, top = border.W * ratio;

        // A rect smaller than its borders shrinks the borders proportionally.
        if (left + right > rect.Width && left + right > 0)
        {
            // With borders of 20 and 20 in a width of 30, k is 0.75 and both become 15, leaving a
            // middle column of zero width.
            var k = rect.Width / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > rect.Height && bottom + top > 0)
        {
            var k = rect.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }

        var (uvMin, uvMax) = sprite.Uv;
        // The floor of 1 keeps the divisions below from dividing by zero.
        var tw = Math.Max(1f, sprite.Texture.Width);
        var th = Math.Max(1f, sprite.Texture.Height);
        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax };
        // Entry i here matches entry i of xs. The full border is used even when the drawn one was
        // shrunk, so corners are scaled down, not cropped.
        Span<float> us = stackalloc float[] { uvMin.X, uvMin.X + (border.X / tw), uvMax.X - (border.Z / tw), uvMax.X };
        Span<float> vs = stackalloc float[] { uvMin.Y, uvMin.Y + (border.Y / th), uvMax.Y - (border.W / th), uvMax.Y };
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter)
                {
                    continue;
                }

                // Drops empty cells, such as the column of a zero border or a middle squeezed out
                // by shrinking.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                {
                    continue;
                }

                quads.Add(UIQuad.FromRect(
                    new Rect(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]),
                    new Rect(us[x], vs[y], us[x + 1] - us[x], vs[y + 1] - vs[y]),
                    Color));
            }
        }
    }

    private void AddFilled(List<UIQuad> quads, Rect rect, Rect uv)
    {
        var amount = FillAmount;
        if (amount <= 0f)
        {
            return;
        }

        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    // For a width of 200 and an amount of 0.25, w is 50: origin 1 keeps the
                    // rightmost 50 units, any other origin the leftmost.
                    var w = rect.Width * amount;
                    var uw = uv.Width * amount;
                    quads.Add(FillOrigin == 1
                        ? UIQuad.FromRect(new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height), Color)
                        : UIQuad.FromRect(new Rect(rect.X, rect.Y, w, rect.Height), new Rect(uv.X, uv.Y, uw, uv.Height), Color));
                    break;
                }

            case FillMethod.Vertical:
                {
                    var h = rect.Height * amount;
                    var uh = uv.Height * amount;
                    quads.Add(FillOrigin == 1
                        ? UIQuad.FromRect(new Rect(rect.X, rect.YMax - h, rect.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh), Color)
                        : UIQuad.FromRect(new Rect(rect.X, rect.Y, rect.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh), Color));
                    break;
                }

            default:
                AddRadial(quads, rect, uv, amount);
                break;
        }
    }

    /// <summary>
    /// A pie fill around the rect centre. Angles are taken in the rect's normalised square, so the share
    /// covered matches the fill amount for any aspect; wedges split at the corners so each is exact.
    /// </summary>
    private void AddRadial(List<UIQuad> quads, Rect rect, Rect uv, float amount)
    {
        if (amount >= 1f)
        {
            quads.Add(UIQuad.FromRect(rect, uv, Color));
            return;
        }

        var centre = new Vector2(0.5f, 0.5f);
        var half = new Vector2(0.5f, 0.5f);
        // The mask wraps any origin into 0..3, so 4 acts as 0 and −1 as 3. Angles run
        // counter-clockwise from the right, with y pointing up.
        var start = (FillOrigin & 3) switch
        {
            0 => -90f,
            1 => 0f,
            2 => 90f,
            _ => 180f,
        };
        var dir = FillClockwise ? -1f : 1f;
        var sweep = 360f * amount;
        const float cornerAngle = 45f;
        // Six slots hold the start, at most four corners and the end.
        Span<float> breaks = stackalloc float[6];
        var count = 0;
        breaks[count++] = 0f;
        foreach (var corner in new[] { cornerAngle, 180f - cornerAngle, 180f + cornerAngle, 360f - cornerAngle })
        {
            // Distance in degrees from the start to the corner, along the fill direction. The
            // second modulo is needed because % keeps the sign: from the bottom clockwise, corner
            // 225 gives −315, then 45. With an amount of 0.25 the sweep is 90, so only that corner
            // is kept and the breaks are 0, 45, 90.
            var s = ((dir * (corner - start)) % 360f + 360f) % 360f;
            if (s > 0f && s < sweep)
            {
                breaks[count++] = s;
            }
        }

        breaks[count++] = sweep;
        // Corners were visited by angle, not by distance from the start, so they must be sorted
        // before neighbours can form wedges.
        breaks[..count].Sort();
        for (var i = 0; i + 1 < count; i++)
        {
            var a = Boundary(start + (dir * breaks[i]));
            var b = Boundary(start + (dir * breaks[i + 1]));

            // Keep the bottom-left, top-left, top-right order clockwise on screen.
            var (n1, n2) = FillClockwise ? (a, b) : (b, a);
            var c = ToRect(centre);
            var p1 = ToRect(n1);
            var p2 = ToRect(n2);
            // Repeating the last point collapses the quad into a triangle.
            quads.Add(new UIQuad(c, p1, p2, p2, ToUv(centre), ToUv(n1), ToUv(n2), ToUv(n2), Color));
        }

        Vector2 Boundary(float degrees)
        {
            var r = degrees * MathEx.Deg2Rad;
            var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
            // The nearer side decides where the ray leaves the square: at 45 degrees both
            // distances are about 0.707, which lands on (1, 1). A ray parallel to a side gets a
            // huge distance, so the other axis wins without a division by zero.
            var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
            var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
            return centre + (d * MathF.Min(tx, ty));
        }

        Vector2 ToRect(Vector2 n) => rect.Min + (n * rect.Size);

        Vector2 ToUv(Vector2 n) => uv.Min + (n * uv.Size);
    }
}
