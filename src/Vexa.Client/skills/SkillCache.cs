/*
 * Keeps loaded timelines in one store by name and, beside it, in buckets per entity type and key.
 * Cache fills both, and the Recycle methods read them back. CacheCall queues callbacks while a
 * timeline is being loaded, and StartCacheCall hands the finished skill to the whole queue. Push
 * and Pop count the users of a key, and ReleaseCache drops a bucket only when that count is gone,
 * so an entity's Pop has to come before its release.
 */
using System.Globalization;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.Behaviours;

namespace Vexa.Client.Skills;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The process-wide store of loaded skill and hit timelines: every controller reuses what any entity loaded,
/// controllers asking for one timeline at once wait for a single load, and a model group's timelines are
/// released when its last entity leaves. Also keeps the two name-plate templates.
/// </summary>
public class SkillCache
{
    private static SkillCache? instance;

    /// <summary>
    /// After Forget, the next read builds an empty store; code that kept the earlier reference
    /// still sees the old entries.
    /// </summary>
    public static SkillCache Instance => instance ??= new SkillCache();

    /// <summary>Forgets the cache of another engine host's world.</summary>
    internal static void Forget() => instance = null;

    public SceneObject? headInfoCache;
    public SceneObject? headInfoPetCache;

    public readonly Dictionary<string, Dictionary<string, BehaviourTreeAsset>> CachePlayerSkill = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Dictionary<string, BehaviourTreeAsset>> CacheMonsterSkill = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Dictionary<string, BehaviourTreeAsset>> CachePetSkill = new(StringComparer.Ordinal);
    /// <summary>
    /// Lookups by id go through this map, so a timeline must be here to be found by RecycleToID,
    /// whichever bucket also holds it.
    /// </summary>
    public readonly Dictionary<string, BehaviourTreeAsset> CacheAllSkill = new(StringComparer.Ordinal);
    public readonly Dictionary<string, BehaviourTreeAsset> CacheCommonSkill = new(StringComparer.Ordinal);
    /// <summary>
    /// The presence of a key is itself the sign that callers are waiting, even when the list holds
    /// only null callbacks.
    /// </summary>
    public readonly Dictionary<string, List<Action<Skill>?>> CacheSkillCall = new(StringComparer.Ordinal);
    /// <summary>
    /// One set of counts serves players, monsters and pets: a player with skeleton number 12 and a
    /// monster with shape 12 both count under "12".
    /// </summary>
    public readonly Dictionary<string, int> UseSkillBehavior = new(StringComparer.Ordinal);

    /// <summary>The use-count key of an entity: skeleton number for players, shape for NPCs, monsters and pets, else "0".</summary>
    public static string KeyOf(EntityBase? entity) => entity is null ? "0" : Key(entity.entityType switch
    {
        EntityBase.EntityType.EntityType_Self or EntityBase.EntityType.EntityType_Role => entity.charData.skeletonNo,
        EntityBase.EntityType.EntityType_Npc or EntityBase.EntityType.EntityType_Monster or EntityBase.EntityType.EntityType_Pet => entity.charData.shape,
        _ => 0,
    });

    private static string Key(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void Push(EntityBase? entity)
    {
        if (entity is not null)
        {
            Push(KeyOf(entity));
        }
    }

    public void Push(int bucket) => Push(Key(bucket));

    /// <summary>
    /// The key is worked out again here, so the entity's type and number must still be what they
    /// were at Push, or another key is counted down.
    /// </summary>
    public void Pop(EntityBase? entity)
    {
        if (entity is not null)
        {
            Pop(KeyOf(entity));
        }
    }

    public void Pop(int bucket) => Pop(Key(bucket));

    public int UseBehaviorCount(int bucket) => UseSkillBehavior.TryGetValue(Key(bucket), out var n) ? n : 0;

    private void Push(string key) => UseSkillBehavior[key] = UseSkillBehavior.TryGetValue(key, out var n) ? n + 1 : 1;

    /// <summary>
    /// Counts stay above zero: going from 2 leaves 1, going from 1 removes the key, and a Pop
    /// without a Push does nothing.
    /// </summary>
    private void Pop(string key)
    {
        if (!UseSkillBehavior.TryGetValue(key, out var n))
        {
            return;
        }

        if (n - 1 <= 0)
        {
            UseSkillBehavior.Remove(key);
        }
        else
        {
            UseSkillBehavior[key] = n - 1;
        }
    }

    /// <summary>
    /// NPCs share the monster map. Other entity types have no map, so their timelines are kept by
    /// name only and ReleaseCache passes them by.
    /// </summary>
    private Dictionary<string, Dictionary<string, BehaviourTreeAsset>>? MapOf(EntityBase entity) => entity.entityType switch
    {
        EntityBase.EntityType.EntityType_Self or EntityBase.EntityType.EntityType_Role => CachePlayerSkill,
        EntityBase.EntityType.EntityType_Npc or EntityBase.EntityType.EntityType_Monster => CacheMonsterSkill,
        EntityBase.EntityType.EntityType_Pet => CachePetSkill,
        _ => null,
    };

    public void Cache(EntityBase? entity, BehaviourTreeAsset? timeline)
    {
        if (timeline is null)
        {
            return;
        }

        // TryAdd keeps the first timeline stored under a name; a later one with the same name does
        // not replace it.
        CacheAllSkill.TryAdd(timeline.Name, timeline);
        if (entity is null || MapOf(entity) is not { } map)
        {
            return;
        }

        var key = KeyOf(entity);
        if (!map.TryGetValue(key, out var bucket))
        {
            bucket = new Dictionary<string, BehaviourTreeAsset>(StringComparer.Ordinal);
            map[key] = bucket;
        }

        bucket.TryAdd(timeline.Name, timeline);
    }

    /// <summary>
    /// Common timelines go into no entity bucket, so ReleaseCache does not reach them through one
    /// of their own.
    /// </summary>
    public void CacheCommon(BehaviourTreeAsset? timeline)
    {
        if (timeline is null)
        {
            return;
        }

        CacheAllSkill.TryAdd(timeline.Name, timeline);
        CacheCommonSkill.TryAdd(timeline.Name, timeline);
    }

    public BehaviourTreeAsset? RecycleToID(string? skillId) =>
        skillId is not null && CacheAllSkill.TryGetValue(skillId, out var t) ? t : null;

    /// <summary>
    /// The search covers the shared store whatever the entity is, so a timeline loaded for one
    /// entity is found for another.
    /// </summary>
    public BehaviourTreeAsset? Recycle(EntityBase? entity, string? skillId) => RecycleToID(skillId);

    /// <summary>
    /// Hands out the live bucket, not a copy: ReleaseCache empties it under a caller that still
    /// holds it.
    /// </summary>
    public Dictionary<string, BehaviourTreeAsset>? RecycleDictionary(EntityBase? entity) =>
        entity is not null && MapOf(entity) is { } map && map.TryGetValue(KeyOf(entity), out var bucket) ? bucket : null;

    /// <summary>
    /// A null callback is queued too, which makes HaveSame true for a caller that only wants the
    /// load marked as running.
    /// </summary>
    public void CacheCall(string skillId, Action<Skill>? callback)
    {
        if (!CacheSkillCall.TryGetValue(skillId, out var list))
        {
            list = new List<Action<Skill>?>();
            CacheSkillCall[skillId] = list;
        }

        list.Add(callback);
    }

    /// <summary>
    /// Ask this before CacheCall, since CacheCall creates the entry and the answer is true from
    /// then on.
    /// </summary>
    public bool HaveSame(string skillId) => CacheSkillCall.ContainsKey(skillId);

    public void StartCacheCall(string skillId, Skill skill)
    {
        if (!CacheSkillCall.TryGetValue(skillId, out var list))
        {
            return;
        }

        // The list leaves first, so a callback that asks again starts a list of its own.
        CacheSkillCall.Remove(skillId);
        // Callbacks run in the order they were queued; one that throws keeps the later ones from
        // being called.
        foreach (var callback in list)
        {
            callback?.Invoke(skill);
        }

        list.Clear();
    }

    /// <summary>
    /// Drops the waiting callbacks without calling them, so the next HaveSame for this id is false.
    /// </summary>
    public void ClearCall(string skillId, string? name) => CacheSkillCall.Remove(skillId);

    /// <summary>Drops the entity's bucket once no live controller uses its key.</summary>
    public void ReleaseCache(EntityBase? entity)
    {
        if (entity is null || MapOf(entity) is not { } map)
        {
            return;
        }

        var key = KeyOf(entity);
        if (UseSkillBehavior.TryGetValue(key, out var n) && n > 0)
        {
            return;
        }

        if (map.Remove(key, out var bucket))
        {
            // The names must leave the shared store before the bucket is cleared, because the
            // bucket is the only list of what belongs to this key.
            foreach (var name in bucket.Keys)
            {
                CacheAllSkill.Remove(name);
            }

            bucket.Clear();
        }
    }

    /// <summary>
    /// Empties the buckets alone; the same timelines can still be found by id in CacheAllSkill.
    /// </summary>
    public void ClearCachePlayer() => CachePlayerSkill.Clear();

    public void ClearCacheMonster() => CacheMonsterSkill.Clear();

    public void ClearCachePet() => CachePetSkill.Clear();

    public void ClearCommon() => CacheCommonSkill.Clear();

    /// <summary>
    /// The use counts are left standing, so a Pop that follows still finds the count its Push made.
    /// </summary>
    public void ClearAll()
    {
        CacheAllSkill.Clear();
        CacheSkillCall.Clear();
        CachePlayerSkill.Clear();
        CacheMonsterSkill.Clear();
        CachePetSkill.Clear();
        CacheCommonSkill.Clear();
        headInfoCache = null;
        headInfoPetCache = null;
    }
}
