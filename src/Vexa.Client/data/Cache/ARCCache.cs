namespace Vexa.Client.Data;

/// <summary>
/// Adaptive replacement: a recency part (<see cref="LRUCache{K, V}"/>) for keys seen once and a frequency
/// part (<see cref="LFUCache{K, V}"/>) for keys seen again, each with a ghost list of keys it evicted. A
/// ghost hit moves one unit of capacity towards the part that lost the key, while that part stays below
/// 1.5 times the starting capacity.
/// </summary>
public sealed class ARCCache<K, V>
    where K : notnull
{
    private readonly int initialCapacity;
    private readonly LRUCache<K, V> recent;
    private readonly LFUCache<K, V> frequent;
    private readonly LRUCache<K, bool> recentGhost;
    private readonly LRUCache<K, bool> frequentGhost;

    public ARCCache(int capacity)
    {
        initialCapacity = capacity;
        recentGhost = new LRUCache<K, bool>(capacity);
        frequentGhost = new LRUCache<K, bool>(capacity);
        recent = new LRUCache<K, V>(capacity) { DestroyAction = n => recentGhost.Put(n.Key, true) };
        frequent = new LFUCache<K, V>(capacity);
        frequent.SetDestroyStrategy(new GhostStrategy(frequentGhost));
    }

    public int RecentCapacity => recent.Capactity;

    public int FrequentCapacity => frequent.CapacityMax;

    public int Count => recent.Size + frequent.Count;

    public bool ContainsKey(K key) => recent.ContainsKey(key) || frequent.ContainsKey(key);

    /// <summary>Whether the key sits in the frequency part.</summary>
    public bool IsFrequent(K key) => frequent.ContainsKey(key);

    /// <summary>The value; a second access moves the entry from the recency part to the frequency part.</summary>
    public V? Get(K key)
    {
        if (recent.ContainsKey(key))
        {
            var value = recent.GetValue(key)!;
            recent.Remove(key);
            frequent.Add(key, value);
            return value;
        }

        return frequent.ContainsKey(key) ? frequent[key] : default;
    }

    public void Put(K key, V value)
    {
        if (recent.ContainsKey(key))
        {
            recent.Remove(key);
            frequent.Add(key, value);
            return;
        }

        if (frequent.ContainsKey(key))
        {
            frequent.Add(key, value);
            return;
        }

        if (recentGhost.Remove(key))
        {
            Shift(grow: true);
            frequent.Add(key, value);
            return;
        }

        if (frequentGhost.Remove(key))
        {
            Shift(grow: false);
            frequent.Add(key, value);
            return;
        }

        recent.Put(key, value);
    }

    public void Clear()
    {
        recent.Clear();
        frequent.Clear();
        recentGhost.Clear();
        frequentGhost.Clear();
    }

    // One unit of capacity to the recency part (grow) or to the frequency part, within the 1.5× bound.
    private void Shift(bool grow)
    {
        var limit = initialCapacity * 1.5f;
        if (grow && recent.Capactity + 1 < limit && frequent.CapacityMax > 1)
        {
            recent.Capactity++;
            frequent.CapacityMax--;
        }
        else if (!grow && frequent.CapacityMax + 1 < limit && recent.Capactity > 1)
        {
            frequent.CapacityMax++;
            recent.Capactity--;
        }
    }

    private sealed class GhostStrategy : CacheDestroy<K, V>
    {
        private readonly LRUCache<K, bool> ghost;

        public GhostStrategy(LRUCache<K, bool> ghost) => this.ghost = ghost;

        public override void DestroyNode(K key, V value) => ghost.Put(key, true);
    }
}
