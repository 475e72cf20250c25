namespace Vexa.Client.Data;

/// <summary>Eviction strategy of a bounded cache: may veto an eviction and disposes of leaving entries.</summary>
public class CacheDestroy<K, V>
{
    /// <summary>Whether the entry may be evicted now.</summary>
    public virtual bool CanDestroy(K key, V value) => true;

    /// <summary>Disposes of an entry that leaves the cache.</summary>
    public virtual void DestroyNode(K key, V value)
    {
    }
}
