using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.Entities;

public partial class EntityCreate
{
    public const int CmdPlayer = 1;
    public const int CmdNpc = 2;
    public const int CmdPet = 3;
    public const int CmdItem = 4;

    /// <summary>The queue of a record kind.</summary>
    public DistanceQueue? QueueOf(int cmdType) => cmdType switch
    {
        CmdPlayer => distancePlayers,
        CmdNpc => distanceNpcs,
        CmdPet => distancePets,
        CmdItem => distanceItems,
        _ => null,
    };

    /// <summary>The in-flight cache of a record kind.</summary>
    public Dictionary<string, object>? CacheOf(int cmdType) => cmdType switch
    {
        CmdPlayer => cachePlayers,
        CmdNpc => cacheNpcs,
        CmdPet => cachePets,
        CmdItem => cacheItem,
        _ => null,
    };

    /// <summary>
    /// The queue key of a record at (x, z): the ground distance to the main role for players, its square
    /// for the other kinds; null for a position that is not a finite number.
    /// </summary>
    public static float? DistanceKey(float x, float z, int cmdType)
    {
        if (!float.IsFinite(x) || !float.IsFinite(z))
        {
            return null;
        }

        var origin = RoleManager.Instance?.mainRole is { } main && main.IsAlive() ? main.Transform.Position : Vector3.Zero;
        var dx = x - origin.X;
        var dz = z - origin.Z;
        var squared = (dx * dx) + (dz * dz);
        var key = cmdType == CmdPlayer ? MathF.Sqrt(squared) : squared;
        return float.IsFinite(key) ? key : float.MaxValue;
    }

    /// <summary>Moves a taken key up by 1.0 until it is free; where 1.0 no longer changes the float, by one step.</summary>
    public static float FreeKey(DistanceQueue queue, float key) => queue.FreeKey(key);

    /// <summary>
    /// Queues the record under its key; a record already queued for the id leaves its queue (the newer one
    /// replaces it). False (logged) when the record cannot be queued.
    /// </summary>
    public bool Enqueue(string? id, float x, float z, int cmdType, object record)
    {
        if (string.IsNullOrEmpty(id))
        {
            Log.Error($"Enter record of kind {cmdType} has no id; it is dropped");
            return false;
        }

        if (DistanceKey(x, z, cmdType) is not { } raw)
        {
            Log.Error($"Enter record {id} has a position that is not a number ({x}, {z}); it is dropped");
            return false;
        }

        var queue = QueueOf(cmdType)!;
        var key = FreeKey(queue, raw);
        queue.Add(key, record);
        if (allcmd.TryGetValue(id, out var older))
        {
            RemoveQueued(older);
        }

        allcmd[id] = new DisCmd(key, cmdType, record);
        return true;
    }

    /// <summary>Takes a queued record out of its own kind's queue, only when that entry is this record.</summary>
    public bool RemoveQueued(DisCmd cmd)
    {
        var queue = QueueOf(cmd.cmdType);
        if (queue is not null && queue.TryGetValue(cmd.diskey, out var held) && ReferenceEquals(held, cmd.cmd))
        {
            queue.Remove(cmd.diskey);
            return true;
        }

        return false;
    }

    private int _spawnFrame = -1;
    private int _spawnsThisFrame;
    private bool _spawnsTripped;

    /// <summary>
    /// Whether a spawn routine of the kind may take a record this frame: at most the spawn bound a frame are
    /// taken, the others wait for a later frame (logged when the bound trips and when the queues are through).
    /// A kind with nothing queued needs no slot (its routine finds nothing to take).
    /// </summary>
    public bool TakeSpawnSlot(int cmdType)
    {
        if (QueueOf(cmdType) is not { Count: > 0 })
        {
            return true;
        }

        var frame = Time.FrameCount;
        if (frame != _spawnFrame)
        {
            _spawnFrame = frame;
            _spawnsThisFrame = 0;
        }

        var bound = Math.Max(1, CrowdLimits.SpawnsPerFrame);
        if (_spawnsThisFrame < bound)
        {
            _spawnsThisFrame++;
            return true;
        }

        if (!_spawnsTripped)
        {
            _spawnsTripped = true;
            Log.Info($"Spawn bound {bound} a frame reached: {allcmd.Count} queued enter records wait for later frames");
        }

        return false;
    }

    // Once the queues are through after the bound tripped, says so (the factory's step calls it each frame).
    private void StepSpawnBound()
    {
        if (_spawnsTripped && allcmd.Count == 0)
        {
            _spawnsTripped = false;
            Log.Info($"Spawn bound {Math.Max(1, CrowdLimits.SpawnsPerFrame)} a frame: the queued enter records are through");
        }
    }

    /// <summary>
    /// Takes the nearest record of a kind into its in-flight cache. False when the queue is empty, or when a
    /// record of that id was already in flight: the newer one then replaces it there and is built by the
    /// routine already loading its template.
    /// </summary>
    public bool TakeNearest(int cmdType, out string id, out object record)
    {
        id = string.Empty;
        record = null!;
        var queue = QueueOf(cmdType)!;
        if (!queue.TryTakeFirst(out _, out record))
        {
            return false;
        }

        id = IdOf(record) ?? string.Empty;
        allcmd.Remove(id);
        var cache = CacheOf(cmdType)!;
        var inFlight = cache.ContainsKey(id);
        cache[id] = record;
        return !inFlight;
    }

    internal static string? IdOf(object record) => record switch
    {
        Aoi.S2c_aoi_addplayer p => p.id,
        Aoi.S2c_aoi_addnpc n => n.id,
        Aoi.S2c_aoi_addpet p => p.id,
        Aoi.S2c_aoi_additem i => i.id,
        Aoi.S2c_aoi_addself s => s.id,
        _ => null,
    };
}
