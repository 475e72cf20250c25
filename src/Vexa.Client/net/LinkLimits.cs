namespace Vexa.Client.Net;

/// <summary>
/// Bounds of the game-server link ("net" settings). A server that floods frames or stops reading must not
/// grow the client without end; each bound is logged when it trips.
/// </summary>
public static class LinkLimits
{
    public const int DefaultMaxQueuedEvents = 65_536;
    public const long DefaultMaxQueuedBytes = 64L << 20;
    public const int DefaultEventsPerStep = 4_096;
    public const long DefaultMaxPendingWriteBytes = 4L << 20;

    /// <summary>The reader stops taking bytes from the socket while this many events wait ("max_queued_events").</summary>
    public static int MaxQueuedEvents { get; set; } = DefaultMaxQueuedEvents;

    /// <summary>The same for the bytes the queued events hold ("max_queued_bytes").</summary>
    public static long MaxQueuedBytes { get; set; } = DefaultMaxQueuedBytes;

    /// <summary>Events one physics step hands to the scripts at most ("events_per_step"); 0 drains all.</summary>
    public static int EventsPerStep { get; set; } = DefaultEventsPerStep;

    /// <summary>Bytes written to the socket and not yet taken by the peer ("max_pending_writes").</summary>
    public static long MaxPendingWriteBytes { get; set; } = DefaultMaxPendingWriteBytes;

    /// <summary>Back to the defaults (tests, settings reset).</summary>
    public static void Reset()
    {
        MaxQueuedEvents = DefaultMaxQueuedEvents;
        MaxQueuedBytes = DefaultMaxQueuedBytes;
        EventsPerStep = DefaultEventsPerStep;
        MaxPendingWriteBytes = DefaultMaxPendingWriteBytes;
    }
}
