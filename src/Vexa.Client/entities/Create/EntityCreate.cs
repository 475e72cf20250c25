/*
 * Holds the state that the entity factory's spawn routines share, and the listeners they report
 * to. An enter record waits in the distance queue of its kind and is indexed by id in allcmd;
 * TakeNearest moves it from both into the in-flight cache of that kind while its template loads.
 * Update drives the batch loader and the spawn bound's closing log line, and Clear drops the
 * pending work but leaves the listeners registered. The static path helpers turn resource types
 * and shape numbers into model paths.
 */
using Vexa.Client.Data;
using Vexa.Client.Entities.Aoi;
using Vexa.Engine;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The entity factory on the registry's object: queues enter records by ground distance to the main role,
/// takes the nearest of each kind at the end of a frame (drops first), builds the entities from their
/// templates and tells the scripts and listeners at each stage.
/// </summary>
public partial class EntityCreate : Behaviour
{
    public delegate void OnRoleCreated(EntityBase entity, Aoi_syncplayer sync);

    public delegate void OnNpcCreated(EntityBase entity, Aoi_syncnpc sync);

    public delegate void OnPetCreated(EntityBase entity, Aoi_syncpet sync);

    public delegate void OnModelLoaded(EntityBase entity, SceneObject model);

    public string MAINROLE_PATH { get; } = "Prefab/Entity/MainRole";

    public string ROLE_PATH { get; } = "Prefab/Entity/Role";

    public string NPC_PATH { get; } = "Prefab/Entity/Npc";

    public string MONSTER_PATH { get; } = "Prefab/Entity/Monster";

    public string SUMMON_SKILL_PATH { get; } = "Prefab/Entity/SummonSkill";

    public string PET_PATH { get; } = "Prefab/Entity/Pet";

    public string ITEM_PATH { get; } = "Prefab/Entity/Item";

    public string GUARD_PATH { get; } = "Prefab/Entity/GuardPrefab";

    /// <summary>
    /// Records taken from the queue, keyed by id, whose template is still loading. A newer record
    /// for the same id overwrites the value here, and the routine already under way builds that
    /// one, so a routine should read its record from the cache after the load and not keep the one
    /// it started with.
    /// </summary>
    public Dictionary<string, object> cachePlayers { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<string, object> cacheNpcs { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<string, object> cachePets { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<string, object> cacheItem { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Keyed by plain distance, while the other three queues use its square: an offset of (3, 4)
    /// gives 5 here and 25 there. Keys of different kinds must therefore not be compared.
    /// </summary>
    public DistanceQueue distancePlayers { get; set; } = new();

    public DistanceQueue distanceNpcs { get; set; } = new();

    public DistanceQueue distancePets { get; set; } = new();

    public DistanceQueue distanceItems { get; set; } = new();

    /// <summary>
    /// One entry per id across the four kinds, so its Count is the number of records still waiting.
    /// It must change together with the queues: Enqueue writes both, and TakeNearest removes from
    /// both.
    /// </summary>
    public Dictionary<string, DisCmd> allcmd { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Null until Awake has run, which is why Update and Clear use a null check.
    /// </summary>
    public AssetLoader? entityLoader { get; private set; }

    public string[] shaderName { get; } = ["Lumacraft/actor", "Lumacraft/actorPlayer"];

    public Dictionary<int, EntityCreateEvent> entityCreateEvents { get; } = new();

    public Dictionary<int, ModelLoadEvent> entityModelLoadEvents { get; } = new();

    protected override void Awake() => entityLoader = new AssetLoader(this);

    protected override void Update()
    {
        entityLoader?.Update();
        StepSpawnBound();
    }

    /// <summary>Stops the factory's own routines, drops the batch loader's requests and empties every queue and cache.</summary>
    public void Clear()
    {
        // Stopped first, so that no routine goes on with a record whose cache entry is cleared
        // below.
        StopAllRoutines();
        cachePlayers.Clear();
        cacheNpcs.Clear();
        cachePets.Clear();
        cacheItem.Clear();
        entityLoader?.Clear();
        distancePlayers.Clear();
        distanceNpcs.Clear();
        distancePets.Clear();
        distanceItems.Clear();
        // If the spawn bound had tripped, the empty index makes the next StepSpawnBound log that
        // the queues are through and reset the flag.
        allcmd.Clear();
    }

    /// <summary>
    /// The first registration under a key stays: TryAdd ignores a second one until the key has been
    /// removed.
    /// </summary>
    public void AddEntityCreateEventListener(int key, OnRoleCreated? roleEvent, OnNpcCreated? npcEvent, OnPetCreated? petEvent) =>
        entityCreateEvents.TryAdd(key, new EntityCreateEvent(roleEvent, npcEvent, petEvent));

    /// <summary>
    /// Also keeps the first registration of a key. The kind comes in as a plain int and is cast to
    /// the enum.
    /// </summary>
    public void AddEntityModelLoadedEventListener(int key, int entityType, OnModelLoaded? callback) =>
        entityModelLoadEvents.TryAdd(key, new ModelLoadEvent(callback, (EntityBase.EntityType)entityType));

    public void RemoveEntityCreateEventListener(int key) => entityCreateEvents.Remove(key);

    public void RemoveEntityEntityModelLoadedEventListener(int key) => entityModelLoadEvents.Remove(key);

    public void ClearEvent()
    {
        entityCreateEvents.Clear();
        entityModelLoadEvents.Clear();
    }

    /// <summary>
    /// Type 1 with shape 500 gives "RoleModels/Monsters/500/500"; a type without a folder, such as
    /// 3, gives an empty string.
    /// </summary>
    public static string GetNpcPathByResType(int resType, int shape)
    {
        var folder = resType switch
        {
            1 => "Monsters",
            2 => "Bosses",
            4 => "Npcs",
            5 => "Pets",
            6 => "Horses",
            7 => "Weapons",
            8 => "Wings",
            9 => "Other",
            _ => null,
        };
        return folder is null ? string.Empty : string.Format("RoleModels/{0}/{1}/{1}", folder, shape);
    }

    public static string GetNpcModel(int resType, int shape) => GetNpcPathByResType(resType, shape);

    /// <summary>
    /// Picks the folder by number range: below 71000 Monsters, 71000 to 72999 Bosses, from 73000
    /// Npcs.
    /// </summary>
    public static string GetNpcPathByShape(int shape) => shape >= 73000
        ? string.Format("RoleModels/Npcs/{0}/{0}", shape)
        : shape < 71000 ? string.Format("RoleModels/Monsters/{0}/{0}", shape) : string.Format("RoleModels/Bosses/{0}/{0}", shape);

    /// <summary>One queued record.</summary>
    public sealed class DisCmd
    {
        public DisCmd(float diskey, int cmdType, object cmd)
        {
            this.diskey = diskey;
            this.cmdType = cmdType;
            this.cmd = cmd;
        }

        /// <summary>
        /// RemoveQueued compares this by reference, so it must be the very object that was put in
        /// the queue.
        /// </summary>
        public object cmd { get; }

        /// <summary>
        /// The key after FreeKey, which can be higher than the measured distance; RemoveQueued
        /// needs this exact float to find the entry.
        /// </summary>
        public float diskey { get; }

        public int cmdType { get; }
    }

    /// <summary>The created callbacks registered under one key.</summary>
    public sealed class EntityCreateEvent
    {
        public EntityCreateEvent(OnRoleCreated? roleEvent, OnNpcCreated? npcEvent, OnPetCreated? petEvent)
        {
            this.roleEvent = roleEvent;
            this.npcEvent = npcEvent;
            this.petEvent = petEvent;
        }

        public OnRoleCreated? roleEvent { get; }

        public OnNpcCreated? npcEvent { get; }

        public OnPetCreated? petEvent { get; }
    }

    /// <summary>A model-loaded callback and the kind whose models it wants.</summary>
    public readonly record struct ModelLoadEvent(OnModelLoaded? callback, EntityBase.EntityType entityType);
}
