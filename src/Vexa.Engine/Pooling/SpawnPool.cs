using System.Collections;

namespace Vexa.Engine.Pooling;

/// <summary>
/// A named pool of instances, one <see cref="PrefabPool"/> per template name, kept on a scene object whose
/// transform is the group root. Made and found through <see cref="PoolManager"/>.
/// </summary>
public sealed class SpawnPool : Behaviour
{
    private readonly Dictionary<string, PrefabPool> _prefabPools = new(StringComparer.Ordinal);
    private readonly Dictionary<Transform, PrefabPool> _instances = new();
    private bool _dontDestroyOnLoad;

    public string poolName { get; internal set; } = string.Empty;

    /// <summary>The root transform of the pool (its own object).</summary>
    public Transform group => Transform;

    /// <summary>Whether log lines are written for spawns and despawns.</summary>
    public bool logMessages { get; set; }

    /// <summary>Keeps the pool object across single scene loads.</summary>
    public bool dontDestroyOnLoad
    {
        get => _dontDestroyOnLoad;
        set
        {
            _dontDestroyOnLoad = value;
            if (value && Transform.Parent is null)
            {
                SceneObject.MakePersistent(SceneObject);
            }
        }
    }

    public IReadOnlyDictionary<string, PrefabPool> prefabPools => _prefabPools;

    /// <summary>The sub-pool of a template name, or null.</summary>
    public PrefabPool? GetPrefabPool(string prefabName) => _prefabPools.GetValueOrDefault(prefabName);

    /// <summary>Adds a sub-pool; a second one with the same template name is refused.</summary>
    public bool CreatePrefabPool(PrefabPool prefabPool)
    {
        if (!_prefabPools.TryAdd(prefabPool.prefabName, prefabPool))
        {
            Log.Warning($"Pool {poolName}: a sub-pool named {prefabPool.prefabName} already exists.");
            return false;
        }

        prefabPool.Owner = this;
        return true;
    }

    /// <summary>An instance of the template under <paramref name="parent"/>, reused when one was put away.</summary>
    public Transform? Spawn(Transform prefab, Transform? parent = null)
    {
        var sub = GetPrefabPool(prefab.SceneObject.Name);
        if (sub is null)
        {
            sub = new PrefabPool(prefab);
            CreatePrefabPool(sub);
        }

        return Spawn(sub, parent);
    }

    /// <summary>An instance from one of this pool's sub-pools (found by the caller, e.g. by asset key).</summary>
    public Transform? Spawn(PrefabPool sub, Transform? parent = null) => Spawn(sub, parent, resetLocal: false);

    /// <summary>
    /// As <see cref="Spawn(PrefabPool, Transform?)"/>, with the instance placed once: under <paramref name="parent"/>
    /// at a reset local placement (no move, no turn, unit scale) instead of at the world origin.
    /// </summary>
    public Transform? SpawnLocal(PrefabPool sub, Transform? parent) => Spawn(sub, parent, resetLocal: true);

    private Transform? Spawn(PrefabPool sub, Transform? parent, bool resetLocal)
    {
        ArgumentNullException.ThrowIfNull(sub);
        if (sub.Owner != this)
        {
            throw new ArgumentException($"Pool {poolName}: the sub-pool {sub.prefabName} belongs to another pool", nameof(sub));
        }

        var instance = sub.Spawn(parent, resetLocal);
        if (logMessages && instance is not null)
        {
            Log.Info($"Pool {poolName}: spawned {instance.SceneObject.Name}");
        }

        return instance;
    }

    /// <summary>Puts an instance away under <paramref name="parent"/>; an object no sub-pool knows is destroyed.</summary>
    public void Despawn(Transform instance, Transform? parent)
    {
        if (_instances.TryGetValue(instance, out var sub) && sub.Knows(instance))
        {
            sub.Despawn(instance, parent);
            if (logMessages)
            {
                Log.Info($"Pool {poolName}: despawned {instance.SceneObject.Name}");
            }

            return;
        }

        Log.Warning($"Pool {poolName}: {instance.SceneObject.Name} was not spawned here and is destroyed.");
        Destroy(instance.SceneObject);
    }

    /// <summary>Puts an instance away after <paramref name="seconds"/> of game time.</summary>
    public void Despawn(Transform instance, float seconds, Transform? parent)
    {
        if (seconds <= 0f)
        {
            Despawn(instance, parent);
            return;
        }

        StartRoutine(DespawnLater(instance, seconds, parent));
    }

    private IEnumerator DespawnLater(Transform instance, float seconds, Transform? parent)
    {
        yield return new WaitForSeconds(seconds);
        if (!instance.IsDestroyed && IsSpawned(instance))
        {
            Despawn(instance, parent);
        }
    }

    /// <summary>Puts every spawned instance away.</summary>
    public void DespawnAll(Transform? parent)
    {
        foreach (var sub in _prefabPools.Values)
        {
            sub.DespawnAll(parent);
        }
    }

    public bool IsSpawned(Transform instance) => _instances.TryGetValue(instance, out var sub) && sub.IsSpawned(instance);

    internal void Track(Transform instance, PrefabPool sub) => _instances[instance] = sub;

    internal void DestroyAllInstances()
    {
        foreach (var sub in _prefabPools.Values)
        {
            sub.DestroyInstances();
        }

        _prefabPools.Clear();
        _instances.Clear();
    }

    protected internal override void OnDestroy() => PoolManager.Forget(this);
}
