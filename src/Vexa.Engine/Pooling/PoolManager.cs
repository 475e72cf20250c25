namespace Vexa.Engine.Pooling;

/// <summary>The registry of live spawn pools by name, one per engine host.</summary>
public static class PoolManager
{
    private static Dictionary<string, SpawnPool> Pools =>
        EngineHost.Current.GetService(_ => new PoolRegistry()).Pools;

    /// <summary>Makes a pool on a new object named after the pool with "Pool"; null (logged) when the name is taken.</summary>
    public static SpawnPool? Create(string poolName)
    {
        if (IsTaken(poolName))
        {
            return null;
        }

        var obj = new SceneObject(poolName + "Pool");
        return Attach(obj, poolName);
    }

    /// <summary>Makes a pool on an existing object; null (logged) when the name is taken.</summary>
    public static SpawnPool? Create(string poolName, SceneObject owner)
    {
        if (IsTaken(poolName))
        {
            return null;
        }

        return Attach(owner, poolName);
    }

    public static bool TryGet(string poolName, out SpawnPool? pool)
    {
        if (Pools.TryGetValue(poolName, out var p) && p.IsAlive())
        {
            pool = p;
            return true;
        }

        pool = null;
        return false;
    }

    /// <summary>Removes a pool; with <paramref name="destroyObject"/> its object and every instance go too.</summary>
    public static bool Destroy(string poolName, bool destroyObject)
    {
        if (!Pools.Remove(poolName, out var pool) || !pool.IsAlive())
        {
            return false;
        }

        if (destroyObject)
        {
            pool.DestroyAllInstances();
            EngineObject.Destroy(pool.SceneObject);
        }
        else
        {
            EngineObject.DestroyImmediate(pool);
        }

        return true;
    }

    internal static void Forget(SpawnPool pool)
    {
        if (Pools.TryGetValue(pool.poolName, out var held) && held == pool)
        {
            Pools.Remove(pool.poolName);
        }
    }

    private static bool IsTaken(string poolName)
    {
        if (Pools.TryGetValue(poolName, out var existing) && existing.IsAlive())
        {
            Log.Error($"A spawn pool named {poolName} already exists; a second one is refused.");
            return true;
        }

        return false;
    }

    private static SpawnPool Attach(SceneObject obj, string poolName)
    {
        var pool = obj.AddComponent<SpawnPool>();
        pool.poolName = poolName;
        Pools[poolName] = pool;
        return pool;
    }

    private sealed class PoolRegistry
    {
        public Dictionary<string, SpawnPool> Pools { get; } = new(StringComparer.Ordinal);
    }
}
