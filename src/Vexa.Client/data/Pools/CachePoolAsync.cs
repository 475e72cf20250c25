using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Pooling;

namespace Vexa.Client.Data;

/// <summary>
/// A named pool of instances made from object templates, one sub-pool per template name, kept in a spawn
/// pool that is made on first use. Templates are told apart by name only.
/// </summary>
public class CachePoolAsync
{
    private SpawnPool? _pool;

    public CachePoolAsync(string poolName) => this.poolName = poolName;

    public CachePoolAsync(string poolName, bool isDontDestroy)
        : this(poolName) => this.isDontDestroy = isDontDestroy;

    public CachePoolAsync(string poolName, int limitCount)
        : this(poolName) => this.limitCount = limitCount;

    public CachePoolAsync(string poolName, SceneObject? owner, int limitCount, bool isDontDestroy)
        : this(poolName)
    {
        this.owner = owner;
        this.limitCount = limitCount;
        this.isDontDestroy = isDontDestroy;
    }

    public CachePoolAsync(string poolName, SceneObject? owner, int limitCount, bool isDontDestroy, PoolSpawnMode spawnType)
        : this(poolName, owner, limitCount, isDontDestroy) => this.spawnType = spawnType;

    public int limitCount { get; set; } = 100;

    public string poolName { get; }

    public bool isDontDestroy { get; set; } = true;

    public PoolSpawnMode spawnType { get; set; }

    public SceneObject? owner { get; set; }

    /// <summary>The held spawn pool when it is still alive.</summary>
    public SpawnPool? pool => _pool is not null && _pool.IsAlive() ? _pool : null;

    /// <summary>The spawn pool, made when missing (or null when its name is taken by another live pool).</summary>
    public SpawnPool? MainPool
    {
        get
        {
            if (pool is { } live)
            {
                return live;
            }

            if (owner is null)
            {
                _pool = PoolManager.Create(poolName);
                if (_pool is not null)
                {
                    _pool.group.LocalPosition = new Vector3(10000f, 10000f, 10000f);
                }
            }
            else
            {
                _pool = PoolManager.Create(poolName, owner);
                if (_pool is not null)
                {
                    _pool.group.LocalPosition = Vector3.One;
                }
            }

            if (_pool is not null)
            {
                _pool.dontDestroyOnLoad = isDontDestroy;
            }

            return _pool;
        }
    }

    /// <summary>Switches the spawn pool's log lines.</summary>
    public bool DebugLog
    {
        set
        {
            if (MainPool is { } p)
            {
                p.logMessages = value;
            }
        }
    }

    /// <summary>The live template of the sub-pool of that name (an asset key, or the name of a template made in code).</summary>
    public SceneObject? GetCachePrefab(string prefabName) =>
        GetPrefabPool(prefabName)?.prefab is { } t && t.IsAlive() && t.SceneObject.IsAlive() ? t.SceneObject : null;

    /// <summary>
    /// The pooled template loaded from that asset key; a template pooled without a key (made in code) is found
    /// by the key's last part, as its name.
    /// </summary>
    public SceneObject? GetCachePrefabOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var wanted = TemplateStore.KeyOf(key);
        if (GetCachePrefab(wanted) is { } keyed)
        {
            return keyed;
        }

        // A named sub-pool serves the key only when its template came from no other key.
        var slash = key.LastIndexOf('/');
        var name = slash >= 0 ? key[(slash + 1)..] : key;
        if (GetCachePrefab(name) is not { } named)
        {
            return null;
        }

        var from = TemplateStore.KeyOf(named);
        return from is null || from == wanted ? named : null;
    }

    /// <summary>The name a template's sub-pool goes by: its asset key when it has one, else its own name.</summary>
    public static string SubPoolName(SceneObject prefab) => TemplateStore.KeyOf(prefab) ?? prefab.Name;

    public T? GetCacheComponent<T>(string prefabName) where T : class => GetCachePrefab(prefabName)?.GetComponent<T>();

    public PrefabPool? GetPrefabPool(string prefabName) => MainPool?.GetPrefabPool(prefabName);

    /// <summary>
    /// The sub-pool for the template, made when missing, with instance limiting off. Templates go away with their
    /// bundle while the pool lives on: a sub-pool whose template is gone takes the one loaded again.
    /// </summary>
    public PrefabPool? SpawnPrefabPool(SceneObject prefab)
    {
        var main = MainPool;
        if (main is null)
        {
            return null;
        }

        var name = SubPoolName(prefab);
        var sub = main.GetPrefabPool(name);
        if (sub is not null)
        {
            if (!sub.prefab.IsAlive() || !sub.prefab.SceneObject.IsAlive())
            {
                sub.prefab = prefab.Transform;
            }

            return sub;
        }

        sub = new PrefabPool(prefab.Transform, name)
        {
            limitFIFO = false,
            limitInstances = false,
            limitAmount = limitCount,
            spawnMode = spawnType,
        };
        main.CreatePrefabPool(sub);
        return sub;
    }

    /// <summary>An instance of the template under <paramref name="parent"/>.</summary>
    public Transform? Spawn(SceneObject? prefab, Transform? parent) => Spawn(prefab, parent, resetLocal: false);

    /// <summary>An instance of the template under <paramref name="parent"/> at a reset local placement, placed once.</summary>
    public Transform? SpawnLocal(SceneObject? prefab, Transform? parent) => Spawn(prefab, parent, resetLocal: true);

    private Transform? Spawn(SceneObject? prefab, Transform? parent, bool resetLocal)
    {
        if (prefab is null || !prefab.IsAlive())
        {
            Log.Error("Pool " + poolName + ": Spawn needs a template.");
            return null;
        }

        var sub = SpawnPrefabPool(prefab);
        if (sub is null)
        {
            return null;
        }

        var main = MainPool!;
        return resetLocal ? main.SpawnLocal(sub, parent) : main.Spawn(sub, parent);
    }

    public AudioSource? Spawn(AudioSource? audio, Transform? parent) =>
        audio is null ? null : Spawn(audio.SceneObject, parent)?.SceneObject.GetComponent<AudioSource>();

    public void Despawn(Transform? instance)
    {
        if (pool is { } p && instance is not null)
        {
            p.Despawn(instance, p.group);
        }
    }

    public void Despawn(SceneObject? instance) => Despawn(instance?.Transform);

    public void Despawn(Transform? instance, float seconds)
    {
        if (pool is { } p && instance is not null)
        {
            p.Despawn(instance, seconds, p.group);
        }
    }

    public void Despawn(AudioSource? audio) => Despawn(audio?.Transform);

    public bool IsSpawned(Transform? instance) => pool is { } p && instance is not null && p.IsSpawned(instance);

    public bool IsSpawned(SceneObject? instance) => IsSpawned(instance?.Transform);

    /// <summary>Puts every spawned instance away.</summary>
    public void Recycle()
    {
        if (pool is { } p)
        {
            p.DespawnAll(p.group);
        }
    }

    /// <summary>Destroys the spawn pool (with its object and instances when <paramref name="destroyGo"/>), then forgets it.</summary>
    public void Destroy(bool destroyGo)
    {
        if (pool is not null)
        {
            PoolManager.Destroy(poolName, destroyGo);
        }

        _pool = null;
    }
}
