/*
 * Keeps two separate registries: typed pools keyed by the type's short name and stored as plain
 * objects, and scene-object pools keyed by a name the caller picks. A pool must be created before
 * Get or Release can use it, since neither makes one. Scene pools share one root object, built on
 * first need under this manager's Transform.
 */
using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>Typed pools of plain objects, one per short type name, and named pools of scene objects.</summary>
public sealed class ObjectPoolManager : Singleton<ObjectPoolManager>
{
    private readonly Dictionary<string, object> _objectPools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObjectPool> _gameObjectPools = new(StringComparer.Ordinal);
    private Transform? _poolRootObject;

    /// <summary>
    /// A root that is no longer alive is replaced on the next read.
    /// </summary>
    internal Transform PoolRootObject
    {
        get
        {
            if (_poolRootObject is null || !_poolRootObject.IsAlive())
            {
                var root = new SceneObject("ObjectPool");
                root.Transform.SetParent(Transform, worldPositionStays: false);
                root.Transform.LocalScale = System.Numerics.Vector3.One;
                root.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                _poolRootObject = root.Transform;
            }

            return _poolRootObject;
        }
    }

    /// <summary>Makes a pool stored under T's short name, replacing any pool of that name.</summary>
    public ObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease)
        where T : class
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        // The namespace is not part of the key, so two types both named Item share one entry and
        // the later call wins.
        _objectPools[typeof(T).Name] = pool;
        return pool;
    }

    /// <summary>
    /// The cast yields null when the entry belongs to another type with the same short name, just
    /// as if no pool existed.
    /// </summary>
    public ObjectPool<T>? GetPool<T>()
        where T : class =>
        _objectPools.TryGetValue(typeof(T).Name, out var pool) ? pool as ObjectPool<T> : null;

    /// <summary>An element from T's pool, or null when there is no pool; an empty pool throws.</summary>
    public T? Get<T>()
        where T : class => GetPool<T>()?.Get();

    /// <summary>
    /// Does nothing, and logs nothing, when T has no pool.
    /// </summary>
    public void Release<T>(T obj)
        where T : class => GetPool<T>()?.Release(obj);

    /// <summary>
    /// All initSize copies are made during this call; 0 gives an empty pool.
    /// </summary>
    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, SceneObject prefab)
    {
        var pool = new GameObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        _gameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string poolName) => _gameObjectPools.GetValueOrDefault(poolName);

    /// <summary>
    /// Null means either an unknown name, logged as an error, or an exhausted pool, logged as
    /// warnings.
    /// </summary>
    public SceneObject? Get(string poolName)
    {
        if (!_gameObjectPools.TryGetValue(poolName, out var pool))
        {
            Log.Error("Invalid pool name specified: " + poolName);
            return null;
        }

        return pool.NextAvailableObject();
    }

    public void Release(string poolName, SceneObject go)
    {
        if (!_gameObjectPools.TryGetValue(poolName, out var pool))
        {
            Log.Warning("No pool available with name: " + poolName);
            return;
        }

        // CreatePool stores each pool under its own name, so the pool's name check passes here.
        pool.ReturnObjectToPool(poolName, go);
    }
}
