using Vexa.Client.Core;

namespace Vexa.Client.Data;

/// <summary>The process-wide registry of pool owners, in registration order.</summary>
public class CacheManager : Singleton<CacheManager>
{
    public readonly List<CacheControl> caches = new();

    public static CacheManager? GetInstance() => Instance;

    public void AddCache(CacheControl cachePool)
    {
        if (!caches.Contains(cachePool))
        {
            caches.Add(cachePool);
        }
    }

    public void RemoveCache(CacheControl cachePool) => caches.Remove(cachePool);

    /// <summary>Calls Recycle on each owner; an owner may register or leave while this runs.</summary>
    public void RecycleAll()
    {
        for (var i = 0; i < caches.Count; i++)
        {
            caches[i].Recycle();
        }
    }
}
