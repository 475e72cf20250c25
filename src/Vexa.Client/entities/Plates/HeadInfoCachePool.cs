using Vexa.Client.Data;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The name-plate pool that the NPC and monster title plates come from and go back to.</summary>
public class HeadInfoCachePool : CacheControl
{
    private static HeadInfoCachePool? _cache;
    private CachePoolAsync? _pool;

    public static HeadInfoCachePool cache
    {
        get
        {
            if (_cache is null)
            {
                _cache = new HeadInfoCachePool();
                _cache.OnInit();
            }

            return _cache;
        }
    }

    /// <summary>The pool "HeadInfo" under the name-plate layer; returned plates are parked off screen, not switched off.</summary>
    public CachePoolAsync HeadInfoPool =>
        _pool ??= new CachePoolAsync("HeadInfo", Vexa.Client.Combat.SkillDamage.Instance.HeadInfoPanel, 100, true, Vexa.Engine.Pooling.PoolSpawnMode.MoveOutOfScreen);

    internal static void Forget() => _cache = null;

    /// <summary>Unregisters the owner and drops the pool; the pooled plates are kept.</summary>
    public override void Destroy()
    {
        base.Destroy();
        _pool?.Destroy(false);
        _pool = null;
        _cache = null;
    }
}
