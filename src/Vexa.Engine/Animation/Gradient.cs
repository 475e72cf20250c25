/*
 * Evaluates a colour gradient at a given time. Colour and alpha have separate key arrays, which
 * may differ in length and key times; Evaluate samples each on its own and joins the results, with
 * one mode governing both. Both lookups scan for the first key at or after the time, so they rely
 * on ascending keys, which SetKeys provides.
 */
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Animation;

public enum GradientMode
{
    Blend = 0,
    Fixed = 1,
}

public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

/// <summary>A colour over [0, 1] from colour keys and alpha keys; a new gradient runs white to white, opaque.</summary>
public sealed class Gradient
{
    /// <summary>
    /// SetKeys sorts, but a direct assignment does not, so an array put here must already be in
    /// ascending time order.
    /// </summary>
    public GradientColorKey[] colorKeys = { new(Color.White, 0f), new(Color.White, 1f) };
    public GradientAlphaKey[] alphaKeys = { new(1f, 0f), new(1f, 1f) };
    public GradientMode mode = GradientMode.Blend;

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        // The sort is stable and makes a new array: keys sharing a time keep their given order,
        // which forms a hard step, and the caller's array is left unchanged.
        colorKeys = colors.OrderBy(static k => k.time).ToArray();
        alphaKeys = alphas.OrderBy(static k => k.time).ToArray();
    }

    public Color Evaluate(float time)
    {
        var rgb = EvaluateColor(time);
        // Alpha comes from the alpha keys alone; any alpha in a colour key is dropped.
        return new Color(rgb.R, rgb.G, rgb.B, EvaluateAlpha(time));
    }

    private Color EvaluateColor(float time)
    {
        var k = colorKeys;
        if (k.Length == 0)
        {
            return Color.White;
        }

        if (time <= k[0].time)
        {
            return k[0].color;
        }

        for (var i = 1; i < k.Length; i++)
        {
            if (time <= k[i].time)
            {
                if (mode == GradientMode.Fixed)
                {
                    // Fixed takes the key that ends the interval: with keys at 0 and 0.5, time 0.3
                    // gives the colour at 0.5.
                    return k[i].color;
                }

                var span = k[i].time - k[i - 1].time;
                // With keys at 0.2 and 0.6, time 0.3 gives 0.1 / 0.4 = 0.25, a quarter of the way
                // to the later key.
                var t = span > 0 ? (time - k[i - 1].time) / span : 1f;
                return Color.Lerp(k[i - 1].color, k[i].color, t);
            }
        }

        return k[^1].color;
    }

    private float EvaluateAlpha(float time)
    {
        var k = alphaKeys;
        if (k.Length == 0)
        {
            return 1f;
        }

        if (time <= k[0].time)
        {
            return k[0].alpha;
        }

        for (var i = 1; i < k.Length; i++)
        {
            if (time <= k[i].time)
            {
                if (mode == GradientMode.Fixed)
                {
                    return k[i].alpha;
                }

                var span = k[i].time - k[i - 1].time;
                var t = span > 0 ? (time - k[i - 1].time) / span : 1f;
                return k[i - 1].alpha + ((k[i].alpha - k[i - 1].alpha) * t);
            }
        }

        // Times past the last key hold its alpha.
        return k[^1].alpha;
    }
}
