using Vexa.Engine;

namespace Vexa.Client.Entities;

/// <summary>
/// Bounds of a crowded world ("world" settings): how many scene entities a server can make the client hold,
/// how many queued enter records are built a frame, and how many models the balancer builds a frame. Enter
/// records past the entity bound are refused and counted, with at most one log line a second.
/// </summary>
public static class CrowdLimits
{
    public const int DefaultMaxSceneEntities = 4000;
    public const int DefaultSpawnsPerFrame = 4;
    public const int DefaultModelsPerFrame = 1;
    public const int DefaultMaxPlates = 150;
    public const int DefaultMaxSwingChains = 60;

    /// <summary>Scene entities held and queued at most ("max_scene_entities").</summary>
    public static int MaxSceneEntities { get; set; } = DefaultMaxSceneEntities;

    /// <summary>
    /// Queued enter records the factory takes and builds in one frame, nearest first ("spawns_per_frame"); the rest
    /// wait for the next frames, so a burst of records is spread instead of built in one frame.
    /// </summary>
    public static int SpawnsPerFrame { get; set; } = DefaultSpawnsPerFrame;

    /// <summary>Single-asset models the balancer admits per frame ("models_per_frame").</summary>
    public static int ModelsPerFrame { get; set; } = DefaultModelsPerFrame;

    /// <summary>Name plates shown at once, and title plates shown at once, nearest the main role first ("max_plates").</summary>
    public static int MaxPlates { get; set; } = DefaultMaxPlates;

    /// <summary>Swing-bone chains simulated at once, nearest the main role first ("max_swing_chains").</summary>
    public static int MaxSwingChains { get; set; } = DefaultMaxSwingChains;

    /// <summary>Enter records refused for the entity bound since start (or the last reset).</summary>
    public static long Refused { get; private set; }

    private static long _refusedSinceLog;
    private static double _lastLog = double.NegativeInfinity;

    public static void Reset()
    {
        MaxSceneEntities = DefaultMaxSceneEntities;
        SpawnsPerFrame = DefaultSpawnsPerFrame;
        ModelsPerFrame = DefaultModelsPerFrame;
        MaxPlates = DefaultMaxPlates;
        MaxSwingChains = DefaultMaxSwingChains;
        Refused = 0;
        _refusedSinceLog = 0;
        _lastLog = double.NegativeInfinity;
    }

    /// <summary>Logs the refusals not yet reported once a second has passed since the last line (the registry's step calls it).</summary>
    public static void Flush()
    {
        if (_refusedSinceLog == 0)
        {
            return;
        }

        var now = Time.RealtimeSinceStartup;
        if (now - _lastLog >= 1.0)
        {
            Log.Warning($"Scene entity bound {MaxSceneEntities}: {_refusedSinceLog} more enter records refused ({Refused} in all)");
            _lastLog = now;
            _refusedSinceLog = 0;
        }
    }

    /// <summary>
    /// Whether an enter record for <paramref name="id"/> may be taken while <paramref name="held"/> entities are
    /// in the scene or on the way; a record for an id already held replaces it and is always taken.
    /// </summary>
    public static bool Admit(string? id, int held, bool alreadyHeld)
    {
        if (alreadyHeld || held < MaxSceneEntities)
        {
            return true;
        }

        Refused++;
        _refusedSinceLog++;
        var now = Time.RealtimeSinceStartup;
        if (now - _lastLog >= 1.0)
        {
            Log.Warning($"Scene entity bound {MaxSceneEntities} reached: enter record {id} refused ({_refusedSinceLog} refused in the last second, {Refused} in all)");
            _lastLog = now;
            _refusedSinceLog = 0;
        }

        return false;
    }
}
