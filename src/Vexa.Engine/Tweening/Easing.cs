/*
 * Turns a tween's linear progress into eased progress with pure float formulas that hold no state,
 * so calls can come in any order. Tween passes the fraction of the current loop to Evaluate, which
 * clamps it and picks the formula; the longer curves sit in private helpers. Backward yoyo loops
 * pass one minus the fraction, and incremental loops add the loop number to the result, so a curve
 * must run from 0 to 1 for loops to join without a jump. Back and elastic curves leave 0..1 in
 * between, so setters can receive values beyond both ends.
 */
namespace Vexa.Engine.Tweening;

/// <summary>The curve functions behind <see cref="Ease"/>: progress 0..1 in, eased progress out.</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the back curves pull past the ends; with this value InBack dips to about -0.1
    /// near t = 0.42.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// Radians per unit of ten times t, so one full swing takes 3 units, or 0.3 of the progress.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float InOutElasticPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>Flashes in a flash ease; odd, so the last one lands on the end value.</summary>
    public const int FlashCount = 5;

    /// <summary>Evaluates the curve at <paramref name="t"/> (clamped to 0..1); 0 maps to 0 and 1 to 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Beyond 1 the circular curves would take the root of a negative number and return NaN.
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f),
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1f - MathF.Pow(1f - t, 4f),
            Ease.InOutQuart => t < 0.5f ? 8f * t * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 4f) / 2f),
            Ease.InExpo => t <= 0f ? 0f : MathF.Pow(2f, (10f * t) - 10f),
            Ease.OutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t <= 0f ? 0f : t >= 1f ? 1f
                : t < 0.5f ? MathF.Pow(2f, (20f * t) - 10f) / 2f : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f,
            Ease.InBack => ((BackOvershoot + 1f) * t * t * t) - (BackOvershoot * t * t),
            Ease.OutBack => 1f + ((BackOvershoot + 1f) * MathF.Pow(t - 1f, 3f)) + (BackOvershoot * MathF.Pow(t - 1f, 2f)),
            Ease.InOutBack => InOutBack(t),
            Ease.OutBounce => OutBounce(t),
            Ease.InQuint => t * t * t * t * t,
            Ease.OutQuint => 1f - MathF.Pow(1f - t, 5f),
            Ease.InOutQuint => t < 0.5f ? 16f * t * t * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 5f) / 2f),
            Ease.InCirc => 1f - MathF.Sqrt(1f - (t * t)),
            Ease.OutCirc => MathF.Sqrt(1f - ((t - 1f) * (t - 1f))),
            Ease.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - MathF.Pow(2f * t, 2f))) / 2f
                : (MathF.Sqrt(1f - MathF.Pow((-2f * t) + 2f, 2f)) + 1f) / 2f,
            Ease.InElastic => t <= 0f ? 0f : t >= 1f ? 1f : -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((t * 10f) - 10.75f) * ElasticPeriod),
            Ease.OutElastic => t <= 0f ? 0f : t >= 1f ? 1f : (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * ElasticPeriod)) + 1f,
            Ease.InOutElastic => InOutElastic(t),
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f,
            Ease.Flash => Flash(t, t, 1f),
            Ease.InFlash => Flash(t, t, t),
            Ease.OutFlash => Flash(t, t, 1f - t),
            Ease.InOutFlash => Flash(t, t, 1f - MathF.Abs((2f * t) - 1f)),
            _ => t,
        };
    }

    private static float InOutElastic(float t)
    {
        // The formula leaves a small remainder at the ends, about 0.00008 at t = 0, so both are
        // returned exactly.
        if (t <= 0f || t >= 1f)
        {
            return t;
        }

        return t < 0.5f
            ? -(MathF.Pow(2f, (20f * t) - 10f) * MathF.Sin(((20f * t) - 11.125f) * InOutElasticPeriod)) / 2f
            : (MathF.Pow(2f, (-20f * t) + 10f) * MathF.Sin(((20f * t) - 11.125f) * InOutElasticPeriod) / 2f) + 1f;
    }

    // A triangle wave between the straight progress and its mirror, weighted by how strong the flashes are.
    private static float Flash(float t, float baseline, float strength)
    {
        if (t >= 1f)
        {
            return 1f;
        }

        // At t = 0.3 the phase is 1.5: segment 1 is odd and falls, so the wave is 0.5. Full
        // strength returns 0.5, while InFlash with strength 0.3 returns 0.3 + 0.2 * 0.3 = 0.36.
        var phase = t * FlashCount;
        var local = phase - MathF.Floor(phase);
        var wave = ((int)phase & 1) == 0 ? local : 1f - local;
        return baseline + ((wave - baseline) * Math.Clamp(strength, 0f, 1f));
    }

    private static float InOutBack(float t)
    {
        const float c2 = BackOvershoot * 1.525f;
        // Both halves give 0.5 at the midpoint, so the curve has no step there.
        return t < 0.5f
            ? MathF.Pow(2f * t, 2f) * (((c2 + 1f) * 2f * t) - c2) / 2f
            : ((MathF.Pow((2f * t) - 2f, 2f) * (((c2 + 1f) * ((t * 2f) - 2f)) + c2)) + 2f) / 2f;
    }

    private static float OutBounce(float t)
    {
        // This is 2.75 squared, so the first arc reaches exactly 1 at t = 1 / 2.75, where the next
        // begins.
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }

        if (t < 2f / d1)
        {
            // Centres t on the low point of this arc: t = 0.5 becomes about -0.045, giving 0.0156
            // + 0.75 = 0.7656.
            t -= 1.5f / d1;
            return (n1 * t * t) + 0.75f;
        }

        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return (n1 * t * t) + 0.9375f;
        }

        // The last arc dips only to 0.984375 and climbs back to 1 at t = 1.
        t -= 2.625f / d1;
        return (n1 * t * t) + 0.984375f;
    }
}
