using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Pooling;

namespace Vexa.Client.Data;

/// <summary>Owner of the one pool of objects the scripts make ("LuaObject").</summary>
public class LuaCachePool : CacheControl
{
    private static LuaCachePool? _cache;

    /// <summary>The one instance, made and initialised on first use.</summary>
    public static LuaCachePool cache
    {
        get
        {
            if (_cache is null)
            {
                _cache = new LuaCachePool();
                _cache.OnInit();
            }

            return _cache;
        }
    }

    public CachePoolAsync? luaPool { get; private set; }

    public override void OnInit()
    {
        base.OnInit();
        luaPool = new CachePoolAsync("LuaObject", null, 100, true, PoolSpawnMode.MoveOutOfScreen);
    }

    public override void Destroy()
    {
        base.Destroy();
        luaPool?.Destroy(false);
    }

    /// <summary>Spawns the template of <paramref name="assetName"/> (pooled, else from its bundle) under the parent at local (1, 1, 1).</summary>
    public static SceneObject? LoadPrefabDynamical(string assetName, Transform? parent)
    {
        var pool = cache.luaPool!;
        var template = ResourceManager.LoadCachePrefabBundle(pool, assetName);
        var instance = pool.Spawn(template, parent);
        if (instance is null)
        {
            return null;
        }

        instance.LocalPosition = Vector3.One;
        return instance.SceneObject;
    }

    /// <summary>Despawns an object of the pool; destroys any other object.</summary>
    public void DestroyFromLua(SceneObject? go)
    {
        if (go is null || !go.IsAlive())
        {
            return;
        }

        if (luaPool is not null && luaPool.IsSpawned(go))
        {
            luaPool.Despawn(go);
        }
        else
        {
            EngineObject.Destroy(go);
        }
    }

    /// <summary>Forgets the instance so a fresh world starts with a fresh owner.</summary>
    internal static void ResetForTests() => _cache = null;
}
