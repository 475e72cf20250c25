using Vexa.Client.Data;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The pool that static NPCs, monsters, drops, summoned objects, client NPCs and guards come from.</summary>
public class EntityCache : CacheControl
{
    private static EntityCache? _cache;
    private CachePoolAsync? _pool;

    public static EntityCache cache
    {
        get
        {
            if (_cache is null)
            {
                _cache = new EntityCache();
                _cache.OnInit();
            }

            return _cache;
        }
    }

    /// <summary>Drops the owner of another engine host's world without touching its objects.</summary>
    internal static void Forget() => _cache = null;

    public CachePoolAsync EntityPool => _pool ??= new CachePoolAsync("EntityCache", 30);

    /// <summary>Unregisters the owner and destroys the pool with its objects; the next use makes a new pool.</summary>
    public override void Destroy()
    {
        base.Destroy();
        _pool?.Destroy(true);
    }
}
