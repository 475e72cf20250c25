using System.Numerics;

namespace Vexa.Client.Models;

/// <summary>A scoring factor: a value range and its weight.</summary>
public class BalanceEntityFactor
{
    public float Min;
    public float Max = 1f;
    public float Weight = 1f;

    public BalanceEntityFactor()
    {
    }

    public BalanceEntityFactor(float min, float max, float weight)
    {
        Min = min;
        Max = max;
        Weight = weight;
    }
}

/// <summary>The model balancer's constants.</summary>
public static class BalanceEntityGlobal
{
    /// <summary>Frame rate from 10 to 45, weight 0.7.</summary>
    public static readonly BalanceEntityFactor FpsEntityFactor = new(10f, 45f, 0.7f);

    /// <summary>Memory in MiB from 150 to 500, weight 0.3.</summary>
    public static readonly BalanceEntityFactor MemoryEntityFactor = new(150f, 500f, 0.3f);

    public static readonly BalanceEntityFactor TypeEntityFactor = new(0f, 10f, 0.2f);

    /// <summary>Near and far distance in world units.</summary>
    public static readonly Vector2 Bound = new(0.1f, 15f);

    /// <summary>Seconds between two scorings.</summary>
    public const float LivenessInteval = 2f;

    /// <summary>The longest pause between two admissions, in seconds.</summary>
    public const float MaxLoadInteval = 0.5f;
}
