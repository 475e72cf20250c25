/*
 * Turns numbers into hex and binary text, packs colours into integers, wraps angles and indices,
 * steps springs and measures distances, each result coming from the arguments alone with no state
 * kept between calls. The spring methods share one step count in whole milliseconds, so a frame's
 * length is quantised and capped the same way for all of them. The vector and quaternion springs
 * first work out a scalar factor and then blend once with it. Damping is the one operation that
 * writes back to its caller, through the velocity passed by reference, which has to be kept for
 * the next frame.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Utilities;

/// <summary>Number, colour, spring and distance computations shared by the colour parsers and the UI.</summary>
public static partial class EngineMath
{
    /// <summary>0–9 for digits, 10–14 for A–E/a–e; every other character (F included) reads as 15.</summary>
    public static int HexToDecimal(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'A' and <= 'E' => ch - 'A' + 10,
        >= 'a' and <= 'e' => ch - 'a' + 10,
        _ => 15,
    };

    public static char DecimalToHexChar(int num)
    {
        if (num > 15)
        {
            return 'F';
        }

        // Adding 55 takes 10 to 'A' (65) and 15 to 'F' (70); adding 48 takes 0 to '0'.
        return num > 9 ? (char)(num + 55) : (char)(num + 48);
    }

    public static string DecimalToHex8(int num) => (num & 0xFF).ToString("X2", CultureInfo.InvariantCulture);

    public static string DecimalToHex24(int num) => (num & 0xFFFFFF).ToString("X6", CultureInfo.InvariantCulture);

    /// <summary>
    /// A negative number prints as its two's complement bits, so -1 gives FFFFFFFF.
    /// </summary>
    public static string DecimalToHex32(int num) => num.ToString("X8", CultureInfo.InvariantCulture);

    /// <summary>Bits <paramref name="bits"/>−1 down to 0 as '1'/'0', a blank before bits 23, 15 and 7.</summary>
    public static string IntToBinary(int val, int bits)
    {
        var sb = new StringBuilder(bits + 4);
        for (var i = bits - 1; i >= 0; i--)
        {
            // The blank goes in before the bit itself, so a call with bits = 8 returns text that
            // starts with a blank.
            if (i == 23 || i == 15 || i == 7)
            {
                sb.Append(' ');
            }

            sb.Append(((val >> i) & 1) != 0 ? '1' : '0');
        }

        return sb.ToString();
    }

    /// <summary>
    /// A usable index needs max to be at least 1.
    /// </summary>
    public static int ClampIndex(int val, int max)
    {
        if (val < 0)
        {
            return 0;
        }

        return val < max ? val : max - 1;
    }

    public static int RepeatIndex(int val, int max)
    {
        if (max <= 0)
        {
            return 0;
        }

        var r = val % max;
        // The remainder keeps the sign of val, so negatives are shifted up: -1 with max 5 gives
        // -1, then 4.
        return r < 0 ? r + max : r;
    }

    /// <summary>
    /// Both ends of the range are left alone: 540 becomes 180 and -180 stays -180.
    /// </summary>
    public static float WrapAngle(float angle)
    {
        while (angle > 180f)
        {
            angle -= 360f;
        }

        while (angle < -180f)
        {
            angle += 360f;
        }

        return angle;
    }

    public static float Wrap01(float val) => val - MathF.Floor(val);

    /// <summary>Linear interpolation without clamping the factor.</summary>
    public static float Lerp(float from, float to, float factor) => (to * factor) + ((1f - factor) * from);

    public static float RotateTowards(float from, float to, float maxAngle)
    {
        // Wrapping the difference picks the shorter way round: from 350 to 10 is -340, wrapped to
        // 20, so a maxAngle of 5 returns 355. The sum itself is not wrapped, and a maxAngle of 30
        // returns 370.
        var diff = WrapAngle(to - from);
        if (MathF.Abs(diff) > maxAngle)
        {
            diff = diff < 0f ? -maxAngle : maxAngle;
        }

        return from + diff;
    }

    /// <summary>0xRRGGBBAA of the colour; channels outside 0–1 spill into the neighbouring bits.</summary>
    public static int ColorToInt(Color c)
    {
        var r = (int)MathF.Round(c.R * 255f, MidpointRounding.ToEven);
        var g = (int)MathF.Round(c.G * 255f, MidpointRounding.ToEven);
        var b = (int)MathF.Round(c.B * 255f, MidpointRounding.ToEven);
        var a = (int)MathF.Round(c.A * 255f, MidpointRounding.ToEven);
        // Red of 128 or more sets the sign bit, so the packed value can be negative.
        return (r << 24) | (g << 16) | (b << 8) | a;
    }

    public static Color IntToColor(int val)
    {
        const float inv = 0.003921569f;
        var u = unchecked((uint)val);
        return new Color(((u >> 24) & 0xFF) * inv, ((u >> 16) & 0xFF) * inv, ((u >> 8) & 0xFF) * inv, (u & 0xFF) * inv);
    }

    public static Color HexToColor(uint val) => IntToColor(unchecked((int)val));

    /// <summary>The factor of one-millisecond spring steps over <paramref name="deltaTime"/> (at most one second).</summary>
    public static float SpringLerp(float strength, float deltaTime)
    {
        // Stepping by the millisecond makes the result depend on elapsed time rather than on frame
        // count; at zero steps the factor stays 0 and nothing moves.
        var steps = SpringSteps(deltaTime);
        var v = 0f;
        var f = strength * 0.001f;
        for (var i = 0; i < steps; i++)
        {
            v = MathEx.Lerp(v, 1f, f);
        }

        return v;
    }

    public static float SpringLerp(float from, float to, float strength, float deltaTime)
    {
        var steps = SpringSteps(deltaTime);
        var f = strength * 0.001f;
        for (var i = 0; i < steps; i++)
        {
            from = MathEx.Lerp(from, to, f);
        }

        return from;
    }

    public static Vector2 SpringLerp(Vector2 from, Vector2 to, float strength, float deltaTime) =>
        Vector2.Lerp(from, to, SpringLerp(strength, deltaTime));

    public static Vector3 SpringLerp(Vector3 from, Vector3 to, float strength, float deltaTime) =>
        Vector3.Lerp(from, to, SpringLerp(strength, deltaTime));

    /// <summary>
    /// Slerp turns along the arc, where a component-wise blend would change the turning speed.
    /// </summary>
    public static Quaternion SpringLerp(Quaternion from, Quaternion to, float strength, float deltaTime) =>
        Quaternion.Slerp(from, to, SpringLerp(strength, deltaTime));

    public static Vector3 SpringDampen(ref Vector3 velocity, float strength, float deltaTime)
    {
        var d = 1f - (strength * 0.001f);
        var f = MathF.Pow(d, SpringSteps(deltaTime));
        // Sums the decaying velocity over all steps in closed form, the integral of d^x being (d^n
        // - 1) / ln d. Strength must lie between 0 and 1000, both excluded, to keep the logarithm
        // finite and non-zero. Strength 10 over 0.1 s gives d = 0.99, f ≈ 0.366 and an offset of
        // about 3.785 times the velocity, which must be read before the next line scales it.
        var offset = velocity * ((f - 1f) / MathF.Log(d) * 0.06f);
        velocity *= f;
        return offset;
    }

    public static Vector2 SpringDampen(ref Vector2 velocity, float strength, float deltaTime)
    {
        var d = 1f - (strength * 0.001f);
        var f = MathF.Pow(d, SpringSteps(deltaTime));
        var offset = velocity * ((f - 1f) / MathF.Log(d) * 0.06f);
        velocity *= f;
        return offset;
    }

    public static float DistancePointToLineSegment(Vector2 point, Vector2 a, Vector2 b)
    {
        var l = Vector2.DistanceSquared(a, b);
        // A segment of no length would divide by zero below.
        if (l == 0f)
        {
            return Vector2.Distance(point, a);
        }

        // Position of the point's projection along the segment, 0 at a and 1 at b. For a (0,0), b
        // (10,0) and point (13,4) it is 1.3, past the end, so the distance is taken to b: 5.
        var t = Vector2.Dot(point - a, b - a) / l;
        if (t < 0f)
        {
            return Vector2.Distance(point, a);
        }

        if (t > 1f)
        {
            return Vector2.Distance(point, b);
        }

        return Vector2.Distance(point, a + (t * (b - a)));
    }

    /// <summary>0 inside the quadrilateral (even-odd test), else the distance to its nearest edge.</summary>
    public static float DistanceToRectangle(ReadOnlySpan<Vector2> screenPoints, Vector2 mousePos)
    {
        var inside = false;
        // j trails i by one, starting with the closing edge from point 3 to point 0; the points
        // must therefore run in order around the outline.
        for (int i = 0, j = 3; i < 4; j = i++)
        {
            var pi = screenPoints[i];
            var pj = screenPoints[j];
            // The first test passes only when the edge's ends lie on different sides of the
            // mouse's height, which also keeps the division off horizontal edges.
            if ((pi.Y > mousePos.Y) != (pj.Y > mousePos.Y)
                && mousePos.X < ((pj.X - pi.X) * (mousePos.Y - pi.Y) / (pj.Y - pi.Y)) + pi.X)
            {
                inside = !inside;
            }
        }

        if (inside)
        {
            return 0f;
        }

        var best = float.MaxValue;
        for (var i = 0; i < 4; i++)
        {
            best = MathF.Min(best, DistancePointToLineSegment(mousePos, screenPoints[i], screenPoints[(i + 1) % 4]));
        }

        return best;
    }

    /// <summary>
    /// 0.016 s gives 16 steps, and 5 s gives 1000, which bounds the loops after a long stall.
    /// </summary>
    private static int SpringSteps(float deltaTime) =>
        (int)MathF.Round(MathF.Min(deltaTime, 1f) * 1000f, MidpointRounding.ToEven);
}
