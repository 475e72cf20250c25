namespace Vexa.Client.World;

/// <summary>Helpers of the streamed world's load scoring.</summary>
public static class QTMath
{
    /// <summary>0 when min equals max; otherwise where the clamped value lies between them, from 0 to 1.</summary>
    public static float Percent(float min, float max, float value)
    {
        if (min == max)
        {
            return 0f;
        }

        return (Math.Clamp(value, Math.Min(min, max), Math.Max(min, max)) - min) / (max - min);
    }
}

/// <summary>A weighted load factor: a value is scored up to <see cref="Max"/>.</summary>
public sealed class LoadFactor
{
    public float Max { get; set; } = 1f;

    public float Weight { get; set; } = 1f;
}
