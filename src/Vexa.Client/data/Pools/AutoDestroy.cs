using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>Returns its object to a pool, or destroys it, after a lifetime.</summary>
public class AutoDestroy : Behaviour
{
    /// <summary>Seconds until the object goes; 0 means no automatic timer.</summary>
    public float lifetime;

    public Action<SceneObject>? onDestroyCallback;

    public CachePoolAsync? cachePool;

    /// <summary>Schedules the recycle after <paramref name="lifeTime"/> seconds; the callback fires when the object is next disabled.</summary>
    public void InvokeAutoDestroy(float lifeTime, Action<SceneObject>? destroyCallback)
    {
        lifetime = lifeTime;
        onDestroyCallback = destroyCallback;
        Invoke(nameof(AutoRecycle), lifeTime);
    }

    /// <summary>An action that calls <paramref name="func"/> with this component's object, while the function is still valid.</summary>
    public Action<SceneObject> Action(Func<bool>? isValid, Action<SceneObject> func) => _ =>
    {
        if (isValid is null || isValid())
        {
            func(SceneObject);
        }
    };

    protected override void OnEnable()
    {
        if (lifetime != 0f)
        {
            Invoke(nameof(AutoRecycle), lifetime);
        }
    }

    public void AutoRecycle()
    {
        if (cachePool is not null)
        {
            cachePool.Despawn(SceneObject);
        }
        else
        {
            DestroyImmediate(SceneObject);
        }
    }

    protected override void OnDisable()
    {
        CancelInvoke(nameof(AutoRecycle));
        var callback = onDestroyCallback;
        onDestroyCallback = null;
        callback?.Invoke(SceneObject);
    }
}
