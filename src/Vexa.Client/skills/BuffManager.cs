/*
 * Tracks the buffs on one entity and shows their effects on its model. AddBuff records the id and,
 * for an entity on screen, queues a load that Update steps; OnBuffLoaded then spawns the holder,
 * and its BuffScript attaches a particle to a joint and returns the holder to the pool. buff_ids
 * says which buffs are on and buffs which effects are attached, so an id can stand in the first
 * without the second. Attached objects are counted across all managers, and Release gives one back
 * to the pool only with its last owner. Find is a separate cached search by name.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Client.Skills;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// Shows an entity's buffs: keeps the ids the scripts put on it and attaches each buff's effect to a joint of
/// the model. Carries the status-effect marker the hit reactions consult.
/// </summary>
public class BuffManager : Behaviour
{
    /// <summary>
    /// Takes the effect id, not the buff id: effect 12 gives "Prefab/Skill/buff/12".
    /// </summary>
    public const string BuffPath = "Prefab/Skill/buff/{0}";

    /// <summary>Where an effect waits, out of sight, before it goes back to the pool.</summary>
    public static readonly Vector3 ParkPosition = new(50000, 50000, 50000);

    /// <summary>
    /// Keyed by the parent's instance id and shared by all managers. A list is a snapshot, so a
    /// child added later is not found until the entry is rebuilt. The 100 is a starting capacity,
    /// not a limit.
    /// </summary>
    public static readonly Dictionary<int, List<Transform>> childrenCacher = new(100);

    // Two buffs can hold one attached object: it goes back to the pool with its last owner.
    private static readonly Dictionary<SceneObject, int> SharedOwners = new(ReferenceEqualityComparer.Instance);

    private AssetLoader? _buffLoader;

    public EntityBase? _self { get; set; }

    /// <summary>
    /// A null value means the load finished but nothing was attached; the key still stops AddBuff
    /// from loading it again.
    /// </summary>
    public Dictionary<int, SceneObject?> buffs { get; } = new();

    /// <summary>
    /// A list, so an id can occur more than once: the off-screen path of AddBuff adds without
    /// checking.
    /// </summary>
    public List<int> buff_ids { get; } = new();

    public int lastStatusEff { get; set; }

    /// <summary>
    /// Created on first need. Update idles while there is no loader, so the getter has to wake it
    /// or the queued load would not be stepped.
    /// </summary>
    public AssetLoader buffLoader
    {
        get
        {
            if (_buffLoader is null)
            {
                _buffLoader = new AssetLoader(this, SkillEffectCache.cache.SkillEffectPool);
                SetUpdateIdle(false);
            }

            return _buffLoader;
        }
    }

    /// <summary>
    /// Looks the component up again when the cached one is missing or dead, and can still be null.
    /// </summary>
    private EntityBase? Self => _self is { } s && s.IsAlive() ? s : _self = SceneObject.GetComponent<EntityBase>();

    protected override void Awake() => lastStatusEff = 0;

    protected override void Update()
    {
        // Only the buff loader steps; an entity that never had a buff leaves the pass until it gets its loader.
        if (_buffLoader is null)
        {
            SetUpdateIdle(true);
            return;
        }

        _buffLoader.Update();
    }

    public bool HasBuff(int buffId) => buff_ids.Contains(buffId);

    public void AddBuff(int buff_id, int buffEffId)
    {
        // Also true when there is no entity. Off screen only the id is kept and no effect is
        // loaded.
        if (Self is not { screenShow: true })
        {
            buff_ids.Add(buff_id);
            return;
        }

        if (buffs.ContainsKey(buff_id))
        {
            return;
        }

        // An effect id of 0 or less means a buff with nothing to show; only its id is recorded.
        if (buffEffId > 0)
        {
            var path = string.Format(CultureInfo.InvariantCulture, BuffPath, buffEffId);
            buffLoader.LoadAsset(new AssetWidget(path, 1, op => OnBuffLoaded(buff_id, op.GetAsset<SceneObject>() ?? SkillPaths.BuiltinTemplate(path), op.assetPath)));
        }

        buff_ids.Add(buff_id);
    }

    private void OnBuffLoaded(int buff_id, SceneObject? template, string assetPath)
    {
        if (template is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Buff load error!{0}, {1}", assetPath, Name));
            return;
        }

        // The buff may have been removed while its effect was loading, and attaching it now would
        // leave an effect that no removal takes off.
        if (!HasBuff(buff_id))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Buff {0} has been removed!", buff_id));
            return;
        }

        var pool = SkillEffectCache.cache.SkillEffectPool;
        var holder = pool.Spawn(template, null)?.SceneObject;
        if (holder is null)
        {
            return;
        }

        // AddBuff checks only finished loads, so two loads for one id can both arrive; the second
        // gives its holder back.
        if (buffs.ContainsKey(buff_id))
        {
            pool.Despawn(holder);
            return;
        }

        var script = holder.GetComponent<BuffScript>();
        var effect = script?.StartBuff(SceneObject, Self is { entityType: EntityBase.EntityType.EntityType_Self });
        // StartBuff returns the holder to the pool itself, so it is done here only when there is
        // no script.
        if (script is null)
        {
            pool.Despawn(holder);
        }

        buffs[buff_id] = effect;
        if (effect is not null)
        {
            // Two buffs with the same particle on one joint get the same object: the count goes to
            // 2, the first removal lowers it to 1, and the second despawns it.
            SharedOwners[effect] = SharedOwners.TryGetValue(effect, out var n) ? n + 1 : 1;
        }
    }

    /// <summary>
    /// Takes off one occurrence of the id. If the load is still running there is no effect to
    /// release yet, and OnBuffLoaded drops it once the id is gone.
    /// </summary>
    public void RemoveBuff(int buff_id)
    {
        if (buffs.Remove(buff_id, out var effect) && effect is not null)
        {
            Release(effect);
        }

        buff_ids.Remove(buff_id);
    }

    /// <summary>Takes every effect off and empties the manager; queued and running loads are dropped.</summary>
    public void Recycle()
    {
        foreach (var id in buff_ids.Distinct().ToList())
        {
            if (buffs.Remove(id, out var effect) && effect is not null)
            {
                Release(effect);
            }
        }

        buff_ids.Clear();
        buffs.Clear();
        lastStatusEff = 0;
        _buffLoader?.Clear();
    }

    private static void Release(SceneObject effect)
    {
        if (SharedOwners.TryGetValue(effect, out var owners) && owners > 1)
        {
            SharedOwners[effect] = owners - 1;
            return;
        }

        // Done before the alive check, so a destroyed effect does not stay in the static
        // dictionary.
        SharedOwners.Remove(effect);
        if (!effect.IsAlive())
        {
            return;
        }

        // Off the joint first, so that StartBuff's search by name no longer finds it there.
        effect.Transform.SetParent(null, worldPositionStays: true);
        effect.Transform.Position = ParkPosition;
        SkillEffectCache.cache.SkillEffectPool.Despawn(effect);
    }

    /// <summary>A cached search of the parent's active descendants (itself first) by name.</summary>
    public static Transform? Find(Transform? parent, string childname)
    {
        if (parent is null)
        {
            return null;
        }

        var key = parent.SceneObject.InstanceId;
        // A dead entry met before a match drops the list, and the second pass searches a fresh
        // one. A match that comes earlier is returned at once.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            if (!childrenCacher.TryGetValue(key, out var list))
            {
                list = new List<Transform>();
                Collect(parent, list);
                childrenCacher[key] = list;
            }

            var stale = false;
            foreach (var t in list)
            {
                if (!t.IsAlive())
                {
                    stale = true;
                    break;
                }

                if (t.SceneObject.Name == childname)
                {
                    return t;
                }
            }

            if (!stale)
            {
                return null;
            }

            childrenCacher.Remove(key);
        }

        return null;
    }

    /// <summary>
    /// Depth first, parent before children, so Find returns the first match in that order. An
    /// inactive object hides its whole subtree.
    /// </summary>
    private static void Collect(Transform t, List<Transform> list)
    {
        if (!t.SceneObject.ActiveSelf)
        {
            return;
        }

        list.Add(t);
        foreach (var child in t.Children)
        {
            Collect(child, list);
        }
    }

    public static void ClearCache() => childrenCacher.Clear();
}

/// <summary>On the root of a buff resource: which particle template goes on which joint, with which sound.</summary>
public class BuffScript : Behaviour
{
    public SceneObject? particleGo;
    public string mount = string.Empty;
    public string sound = string.Empty;
    public float soundDelay;
    public float volume = 1f;
    public bool loop;
    public bool needPool;

    /// <summary>Attaches the particle effect to the target's joint and gives the holder back; answers the attached effect.</summary>
    public SceneObject? StartBuff(SceneObject? target, bool playSound)
    {
        if (target is null)
        {
            return null;
        }

        var pool = SkillEffectCache.cache.SkillEffectPool;
        var entity = target.GetComponent<EntityBase>();
        var model = entity is null ? null : entity.isChangeModel ? entity.changeCharRes : entity.charRes;
        // An unknown joint, or a target without a model, falls back to the target's own transform.
        var mountPoint = model?.GetJointTransform(mount) ?? target.Transform;
        if (particleGo is not null)
        {
            // A copy already on the joint is recognised by its name and shared, so the particle is
            // not doubled and its sound does not start again.
            var cloneName = particleGo.Name + "(Clone)";
            foreach (var child in mountPoint.Children)
            {
                if (child.SceneObject.Name == cloneName)
                {
                    pool.Despawn(SceneObject);
                    return child.SceneObject;
                }
            }
        }

        var particle = particleGo is null ? null : pool.Spawn(particleGo, mountPoint)?.SceneObject;
        if (particle is null)
        {
            pool.Despawn(SceneObject);
            return null;
        }

        // A pooled particle may still carry the placement of its last use.
        particle.Transform.LocalPosition = Vector3.Zero;
        particle.Transform.LocalScale = Vector3.One;
        particle.Transform.LocalRotation = Quaternion.Identity;
        if (playSound && AppFacade.Instance.GetManager<SoundManager>() is { } sounds && sounds.CanPlaySoundEffect(SoundManager.SoundType.SKILL))
        {
            AddSound(particle);
        }

        pool.Despawn(SceneObject);
        return particle;
    }

    public void AddSound(SceneObject effect)
    {
        if (string.IsNullOrEmpty(sound))
        {
            return;
        }

        // A particle from the pool may already have a source from an earlier use.
        var source = effect.GetComponent<AudioSource>() ?? effect.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = loop;
        source.bypassEffects = true;
        // Copied because the clip arrives later, when this holder is already back in the pool.
        var delay = soundDelay;
        ResourceManager.LoadAudioClipBundleAsync(effect, SoundManager.PathOf(SoundManager.SoundType.SKILL, sound), ".ogg").Then(clip =>
        {
            // The effect may have been destroyed while the clip was loading.
            if (clip is not null && source.IsAlive())
            {
                source.clip = clip;
                source.PlayDelayed(delay);
            }
        });
    }
}
