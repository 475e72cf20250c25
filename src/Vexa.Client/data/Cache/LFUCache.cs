using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Vexa.Client.Data;

/// <summary>
/// A bounded map that evicts its least-used entry. The order list stays sorted by use count (most used
/// first, the most recent first among equals); the tail goes first. The strategy may keep an entry past the
/// capacity; eviction is tried again on the next counted use.
/// </summary>
public class LFUCache<K, V> : IDictionary<K, V>
    where K : notnull
{
    private readonly Dictionary<K, LfuNode> _pool = new();
    private readonly List<LfuNode> _linked = new();
    private int _capacityMax;
    private CacheDestroy<K, V>? _destroy;

    public LFUCache(int max) => _capacityMax = max;

    public bool IsReadOnly => false;

    public int Count => _linked.Count;

    public bool Full => Count >= _capacityMax;

    /// <summary>The capacity; lowering it evicts from the tail without asking the strategy.</summary>
    public int CapacityMax
    {
        get => _capacityMax;
        set
        {
            _capacityMax = value;
            while (_linked.Count > _capacityMax && _linked.Count > 0)
            {
                var tail = _linked[^1];
                _destroy?.DestroyNode(tail.Key, tail.Value);
                _linked.RemoveAt(_linked.Count - 1);
                _pool.Remove(tail.Key);
            }
        }
    }

    public ICollection<K> Keys => _pool.Keys;

    public ICollection<V> Values => throw new NotImplementedException();

    /// <summary>Reading counts a use (and may evict); writing is not supported.</summary>
    public V this[K key]
    {
        get
        {
            if (!_pool.TryGetValue(key, out var node))
            {
                return default!;
            }

            Add(key, node.Value);
            return node.Value;
        }
        set => throw new NotImplementedException();
    }

    public void SetDestroyStrategy(CacheDestroy<K, V>? cacheDestroy) => _destroy = cacheDestroy;

    /// <summary>Adds an entry, or counts a use of an existing one (keeping its stored value).</summary>
    public void Add(K key, V value)
    {
        if (_pool.TryGetValue(key, out var node))
        {
            node.count++;
            _linked.Remove(node);
            _linked.Insert(0, node);

            // Stable, so entries of equal count keep their recency order.
            var sorted = _linked.OrderByDescending(n => n.count).ToList();
            _linked.Clear();
            _linked.AddRange(sorted);
        }
        else
        {
            // A new entry joins the front of the entries used once, so the tail is always the least used
            // (and, among those, the oldest) entry rather than whatever happened to be added earliest.
            node = new LfuNode(key, value);
            _pool[key] = node;
            var at = _linked.FindIndex(n => n.count <= 1);
            _linked.Insert(at < 0 ? _linked.Count : at, node);
        }

        if (_linked.Count > _capacityMax)
        {
            Evict(key);
        }
    }

    private void Evict(K protectedKey)
    {
        var comparer = EqualityComparer<K>.Default;
        for (var i = _linked.Count - 1; i >= 0; i--)
        {
            var node = _linked[i];
            if (comparer.Equals(node.Key, protectedKey))
            {
                continue;
            }

            if (_destroy is null)
            {
                _linked.RemoveAt(i);
                _pool.Remove(node.Key);
            }
            else if (_destroy.CanDestroy(node.Key, node.Value))
            {
                _destroy.DestroyNode(node.Key, node.Value);
                _linked.RemoveAt(i);
                _pool.Remove(node.Key);
            }

            if (_linked.Count <= _capacityMax)
            {
                return;
            }
        }
    }

    public bool TryGetValue(K key, [MaybeNullWhen(false)] out V value)
    {
        if (_pool.TryGetValue(key, out var node))
        {
            value = node.Value;
            return true;
        }

        value = default;
        return false;
    }

    public bool ContainsKey(K key) => _pool.ContainsKey(key);

    /// <summary>Removes and disposes of an entry; the strategy cannot veto it.</summary>
    public bool Remove(K key)
    {
        if (!_pool.TryGetValue(key, out var node))
        {
            return false;
        }

        _destroy?.DestroyNode(node.Key, node.Value);
        _pool.Remove(key);
        _linked.Remove(node);
        return true;
    }

    /// <summary>Disposes of every entry, then empties the cache.</summary>
    public void Destroy()
    {
        if (_destroy is not null)
        {
            foreach (var node in _pool.Values.ToList())
            {
                _destroy.DestroyNode(node.Key, node.Value);
            }
        }

        Clear();
    }

    /// <summary>Empties the cache without disposing of anything.</summary>
    public void Clear()
    {
        _pool.Clear();
        _linked.Clear();
    }

    /// <summary>The keys in order from the most used end, for inspection.</summary>
    public IReadOnlyList<K> OrderedKeys => _linked.Select(n => n.Key).ToList();

    /// <summary>The use count of a key, 0 when absent.</summary>
    public int UseCount(K key) => _pool.TryGetValue(key, out var n) ? n.count : 0;

    public bool Contains(KeyValuePair<K, V> item) => _pool.ContainsKey(item.Key);

    public void Add(KeyValuePair<K, V> item) => throw new NotImplementedException();

    public bool Remove(KeyValuePair<K, V> item) => throw new NotImplementedException();

    public void CopyTo(KeyValuePair<K, V>[] array, int arrayIndex) => throw new NotImplementedException();

    public IEnumerator<KeyValuePair<K, V>> GetEnumerator()
    {
        var copy = _linked.Select(n => new KeyValuePair<K, V>(n.Key, n.Value)).ToList();
        return copy.GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => _linked.ToList().GetEnumerator();

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var node in _linked)
        {
            sb.Append("key :").Append(node.Key).Append(" / ").Append(node.Value).Append("\r\n");
        }

        return sb.ToString();
    }

    /// <summary>One cached entry with its use count.</summary>
    public sealed class LfuNode
    {
        public LfuNode(K key, V value)
        {
            Key = key;
            Value = value;
            count = 1;
        }

        public K Key { get; }

        public V Value { get; }

        public int count { get; set; }
    }
}
