namespace Vexa.Client.Net;

/// <summary>Monotonic milliseconds for the heartbeat time-out; tests move it by hand.</summary>
public interface INetClock
{
    long NowMilliseconds { get; }
}

/// <summary>The process's monotonic clock.</summary>
public sealed class SystemNetClock : INetClock
{
    public static readonly SystemNetClock Instance = new();

    public long NowMilliseconds => Environment.TickCount64;
}
