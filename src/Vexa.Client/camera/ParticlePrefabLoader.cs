using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The effect spawner, as far as entities need it: effects return to one pool that a stage switch drops.</summary>
public class ParticlePrefabLoader : Behaviour
{
    private static CachePoolAsync? _pool;

    public static CachePoolAsync ParticlePool => _pool ??= new CachePoolAsync("ParticlePool");

    /// <summary>A pooled effect under the parent, or null (logged) when the asset is missing.</summary>
    public static SceneObject? LoadSceneParticleDynamical(string path, Transform? parent)
    {
        var template = Vexa.Engine.IO.SafePath.TryCombine("res", path, out _, out _) ? ResourceManager.LoadPrefabBundle(path) : null;
        if (template is null)
        {
            Log.Error("can't find asset: " + path);
            return null;
        }

        var t = ParticlePool.Spawn(template, parent);
        if (t is not null)
        {
            t.LocalPosition = System.Numerics.Vector3.One;
        }

        return t?.SceneObject;
    }

    /// <summary>Returns the effect to its pool.</summary>
    public static void ClearParticlePrefab(SceneObject? effect)
    {
        if (effect is null || !effect.IsAlive())
        {
            return;
        }

        if (_pool is not null && _pool.IsSpawned(effect))
        {
            _pool.Despawn(effect);
        }
        else
        {
            Destroy(effect);
        }
    }

    internal static void Forget() => _pool = null;

    /// <summary>Destroys the particle cache; the next use makes a new one.</summary>
    public static void Clear()
    {
        _pool?.Destroy(true);
        _pool = null;
    }
}
