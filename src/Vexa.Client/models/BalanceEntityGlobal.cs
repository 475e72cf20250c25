namespace Vexa.Client.Models;

/// <summary>A weighted factor of the load balancer: a value is scored between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class BalanceEntityFactor
{
    public float Min { get; set; }

    public float Max { get; set; } = 1f;

    public float Weight { get; set; } = 1f;
}

/// <summary>The load balancer's shared factors (the widget loader of streamed maps reads them too).</summary>
public static class BalanceEntityGlobal
{
    public static readonly BalanceEntityFactor FpsEntityFactor = new() { Min = 10f, Max = 45f, Weight = 0.7f };

    public static readonly BalanceEntityFactor MemoryEntityFactor = new() { Min = 150f, Max = 500f, Weight = 0.3f };

    /// <summary>Seconds between two scorings of a load queue.</summary>
    public const float LivenessInteval = 2f;
}
