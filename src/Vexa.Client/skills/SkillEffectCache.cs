using System.Collections;
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Skills;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Owner of the "SkillEffect" pool that skill, hit and buff effects come from and go back to.</summary>
public class SkillEffectCache : CacheControl
{
    public const string PoolName = "SkillEffect";

    private static SkillEffectCache? _cache;
    private CachePoolAsync? skillEffectPool;

    public static SkillEffectCache cache
    {
        get
        {
            if (_cache is null)
            {
                _cache = new SkillEffectCache();
                _cache.OnInit();
            }

            return _cache;
        }
    }

    public CachePoolAsync SkillEffectPool => skillEffectPool ??= new CachePoolAsync(PoolName, 30);

    public override void OnInit()
    {
        base.OnInit();
        skillEffectPool = new CachePoolAsync(PoolName, 30);
    }

    /// <summary>Unregisters the owner and destroys the pool's storage with its instances; the owner goes on serving.</summary>
    public override void Destroy()
    {
        base.Destroy();
        skillEffectPool?.Destroy(true);
    }

    /// <summary>Forgets the owner of another engine host's world.</summary>
    internal static void Forget() => _cache = null;

    /// <summary>Returns an effect to the pool when the pool spawned it, destroys it otherwise.</summary>
    public static void Release(SceneObject? effect)
    {
        if (effect is null || !effect.IsAlive())
        {
            return;
        }

        var pool = cache.SkillEffectPool;
        if (pool.IsSpawned(effect))
        {
            pool.Despawn(effect);
        }
        else
        {
            EngineObject.Destroy(effect);
        }
    }
}

/// <summary>Returns its effect to the skill effect pool after <see cref="m_delayTime"/> seconds of real time.</summary>
public class SkillAutoDestroy : Behaviour
{
    public float m_delayTime;
    public SkillTask? m_delayTask;
    public WaitForSecondsRealtime? m_WaitTime;

    /// <summary>Restarts the wait; one wait runs at a time.</summary>
    public void StartTask()
    {
        Clear();
        m_WaitTime = new WaitForSecondsRealtime(m_delayTime);
        m_delayTask = new SkillTask(DelayDestroy(m_WaitTime));
    }

    public void Clear()
    {
        m_delayTask?.Stop();
        m_delayTask = null;
    }

    private IEnumerator DelayDestroy(WaitForSecondsRealtime wait)
    {
        yield return wait;
        if (!this.IsAlive())
        {
            Clear();
            yield break;
        }

        var obj = SceneObject;
        if (obj is not null && obj.IsAlive())
        {
            var pool = SkillEffectCache.cache.SkillEffectPool;
            m_delayTask = null;
            Destroy(this);
            if (pool.IsSpawned(obj))
            {
                pool.Despawn(obj);
            }
            else
            {
                Destroy(obj);
            }
        }
    }

    protected override void OnDestroy() => Clear();

    /// <summary>The effect's component, added with the play time when missing, then started.</summary>
    public static SkillAutoDestroy Schedule(SceneObject effect, float playTime)
    {
        var auto = effect.GetComponent<SkillAutoDestroy>();
        if (auto is null)
        {
            auto = effect.AddComponent<SkillAutoDestroy>();
            auto.m_delayTime = playTime;
        }

        auto.StartTask();
        return auto;
    }
}
