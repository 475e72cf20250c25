namespace Vexa.Client.Net;

/// <summary>Makes periodic timers for the heartbeat check; tests fire them by hand.</summary>
public interface INetTimerFactory
{
    /// <summary>Runs <paramref name="callback"/> after <paramref name="dueMs"/>, then every <paramref name="periodMs"/>, until disposed.</summary>
    IDisposable StartPeriodic(Action callback, int dueMs, int periodMs);
}

/// <summary>Thread-pool timers.</summary>
public sealed class SystemNetTimerFactory : INetTimerFactory
{
    public static readonly SystemNetTimerFactory Instance = new();

    public IDisposable StartPeriodic(Action callback, int dueMs, int periodMs) =>
        new Timer(_ => callback(), null, dueMs, periodMs);
}
